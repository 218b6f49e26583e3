/*
 * Checks which folder UserFolders.Find gives for preferences, data and cache on Windows, macOS and
 * Linux. The platform and the environment lookup are both passed in, so the cases do not depend on
 * the machine or its real variables. Each row also sets variables that the system should ignore or
 * fall back from, and expects null where no usable base folder is left.
 */
namespace Platform.Tests.Services;

public sealed class UserFoldersTests
{
    // Each case: the system, its environment ("NAME=value;..."), then where preferences, the id and the cache go.
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, @"APPDATA=C:\Users\kid\AppData\Roaming;LOCALAPPDATA=C:\Users\kid\AppData\Local;USERPROFILE=C:\Users\kid",
        @"C:\Users\kid\AppData\Roaming\zennu-birthday", @"C:\Users\kid\AppData\Local\zennu-birthday", @"C:\Users\kid\AppData\Local\zennu-birthday\cache")]
    [InlineData(RuntimePlatform.WindowsPlayer, @"USERPROFILE=D:\kid\",
        @"D:\kid\AppData\Roaming\zennu-birthday", @"D:\kid\AppData\Local\zennu-birthday", @"D:\kid\AppData\Local\zennu-birthday\cache")]
    [InlineData(RuntimePlatform.WindowsPlayer, @"APPDATA=\\server\home\kid;LOCALAPPDATA=relative;USERPROFILE=C:/Users/kid",
        @"\\server\home\kid\zennu-birthday", @"C:/Users/kid\AppData\Local\zennu-birthday", @"C:/Users/kid\AppData\Local\zennu-birthday\cache")]
    [InlineData(RuntimePlatform.WindowsPlayer, "HOME=/home/kid;XDG_CONFIG_HOME=/xdg", null, null, null)]
    [InlineData(RuntimePlatform.OSXPlayer, "HOME=/Users/kid;XDG_CONFIG_HOME=/xdg",
        "/Users/kid/Library/Application Support/zennu-birthday", "/Users/kid/Library/Application Support/zennu-birthday", "/Users/kid/Library/Caches/zennu-birthday")]
    [InlineData(RuntimePlatform.OSXPlayer, "HOME=relative", null, null, null)]
    [InlineData(RuntimePlatform.LinuxPlayer, "HOME=/home/kid",
        "/home/kid/.config/zennu-birthday", "/home/kid/.local/share/zennu-birthday", "/home/kid/.cache/zennu-birthday")]
    [InlineData(RuntimePlatform.LinuxPlayer, "HOME=/home/kid;XDG_CONFIG_HOME=/c;XDG_DATA_HOME=/d;XDG_CACHE_HOME=/k;APPDATA=C:\\x",
        "/c/zennu-birthday", "/d/zennu-birthday", "/k/zennu-birthday")]
    [InlineData(RuntimePlatform.LinuxPlayer, "APPDATA=C:\\x", null, null, null)]
    public void Each_system_keeps_the_games_files_in_its_own_places(RuntimePlatform platform, string environment, string? preferences, string? data, string? cache)
    {
        // Splitting at the first = only keeps any later = inside the value.
        var variables = environment.Split(';').Select(pair => pair.Split('=', 2)).ToDictionary(p => p[0], p => (string?)p[1]);
        // A variable absent from the row reads as null, like an unset one.
        string? Env(string name) => variables.GetValueOrDefault(name);

        // Comparing tuples checks the three folders in one assertion. In the third Windows row the
        // relative LOCALAPPDATA is passed over and the path is built from USERPROFILE, while the
        // network path in APPDATA is accepted.
        Assert.Equal(
            (preferences, data, cache),
            (UserFolders.Find(UserFolder.Preferences, platform, Env), UserFolders.Find(UserFolder.Data, platform, Env), UserFolders.Find(UserFolder.Cache, platform, Env)));
        // Where nothing was found, the reason must name the variable to set: APPDATA on Windows,
        // HOME elsewhere.
        if (preferences is null) Assert.Contains(platform == RuntimePlatform.WindowsPlayer ? "APPDATA" : "HOME", UserFolders.MissingReason(UserFolder.Preferences, platform));
    }
}
