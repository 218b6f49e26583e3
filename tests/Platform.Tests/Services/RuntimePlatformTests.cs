/*
 * Pins down the numeric value of one platform member and the choice of desktop player. Pick is
 * tested with plain flags, which covers all three systems on whichever one runs the tests; Current
 * is then only checked to give one of the three players.
 */
namespace Platform.Tests.Services;

public sealed class RuntimePlatformTests
{
    [Fact]
    public void The_editor_on_a_macOS_desktop_is_zero()
    {
        Assert.Equal(0, (int)RuntimePlatform.OSXEditor);
    }

    [Theory]
    [InlineData(true, false, false, RuntimePlatform.LinuxPlayer)]
    [InlineData(false, true, false, RuntimePlatform.WindowsPlayer)]
    [InlineData(false, false, true, RuntimePlatform.OSXPlayer)]
    [InlineData(false, false, false, RuntimePlatform.LinuxPlayer)]
    public void The_desktop_player_follows_the_operating_system(bool linux, bool windows, bool macOS, RuntimePlatform expected)
    {
        // When no flag is set the answer is still LinuxPlayer, so an unrecognised system gets a
        // player and not an error.
        Assert.Equal(expected, RuntimePlatforms.Pick(linux, windows, macOS));
    }

    [Fact]
    public void Current_is_a_desktop_player()
    {
        Assert.Contains(RuntimePlatforms.Current(),
            new[] { RuntimePlatform.LinuxPlayer, RuntimePlatform.WindowsPlayer, RuntimePlatform.OSXPlayer });
    }
}
