using Platform.Desktop;

namespace Desktop.Tests;

public sealed class AudioDeviceTests
{
    [Theory]
    [InlineData("unix:/tmp/pulse", null, false, false, true)]
    [InlineData(null, "/run/user/0", true, false, true)]
    [InlineData(null, null, false, true, true)]
    [InlineData(null, "/run/user/0", false, false, false)]
    [InlineData(null, null, false, false, false)]
    public void The_device_is_only_tried_when_a_sound_server_or_card_is_there(string? pulseServer, string? runtimeDir, bool socket, bool card, bool expected)
    {
        var result = RaylibAudioDevice.OutputMayExist(
            name => name switch { "PULSE_SERVER" => pulseServer, "XDG_RUNTIME_DIR" => runtimeDir, _ => null },
            path => socket && path == "/run/user/0/pulse/native",
            () => card ? ["/dev/snd/pcmC0D0p"] : []);
        Assert.Equal(expected, result);
    }
}
