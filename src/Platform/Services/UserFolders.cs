namespace Platform;

/// <summary>What the game keeps for a user, each in the place the user's system has for it.</summary>
public enum UserFolder
{
    /// <summary>The parents' settings.</summary>
    Preferences,
    /// <summary>The device id.</summary>
    Data,
    /// <summary>Pictures drawn once and kept to start faster; may be deleted at any time.</summary>
    Cache,
}

/// <summary>
/// Where the game's folders are on each system: Windows' roaming and local application data,
/// macOS' Application Support and Caches, the XDG base directories on Linux and other Unix
/// desktops. Null when the environment names no such place (the game then keeps nothing).
/// </summary>
public static class UserFolders
{
    public static string? Find(UserFolder folder) => Find(folder, RuntimePlatforms.Current(), Environment.GetEnvironmentVariable);

    public static string? Find(UserFolder folder, RuntimePlatform platform, Func<string, string?> environment) => platform switch
    {
        RuntimePlatform.WindowsPlayer => folder switch
        {
            UserFolder.Preferences => WindowsFolder(environment, "APPDATA", "Roaming"),
            UserFolder.Data => WindowsFolder(environment, "LOCALAPPDATA", "Local"),
            _ => Join('\\', WindowsFolder(environment, "LOCALAPPDATA", "Local"), "cache"),
        },
        RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => MacFolder(environment, folder == UserFolder.Cache ? "Caches" : "Application Support"),
        _ => folder switch
        {
            UserFolder.Preferences => ServiceFiles.XdgFolder(environment, "XDG_CONFIG_HOME", ".config"),
            UserFolder.Data => ServiceFiles.XdgFolder(environment, "XDG_DATA_HOME", Path.Combine(".local", "share")),
            _ => ServiceFiles.XdgFolder(environment, "XDG_CACHE_HOME", ".cache"),
        },
    };

    /// <summary>Why <see cref="Find(UserFolder)"/> found nothing on this system, for the warning that follows.</summary>
    public static string MissingReason(UserFolder folder) => MissingReason(folder, RuntimePlatforms.Current());

    public static string MissingReason(UserFolder folder, RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.WindowsPlayer => $"neither {(folder == UserFolder.Preferences ? "APPDATA" : "LOCALAPPDATA")} nor USERPROFILE is set",
        RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => "HOME is not set",
        _ => $"neither {folder switch { UserFolder.Preferences => "XDG_CONFIG_HOME", UserFolder.Data => "XDG_DATA_HOME", _ => "XDG_CACHE_HOME" }} nor HOME is set",
    };

    // %APPDATA% or %LOCALAPPDATA%, else the same place under the user's profile.
    private static string? WindowsFolder(Func<string, string?> environment, string variable, string underAppData)
    {
        var set = environment(variable);
        if (IsWindowsRooted(set)) return Join('\\', set, ServiceFiles.GameFolderName);
        var profile = environment("USERPROFILE");
        return IsWindowsRooted(profile) ? Join('\\', profile, "AppData", underAppData, ServiceFiles.GameFolderName) : null;
    }

    private static string? MacFolder(Func<string, string?> environment, string library)
    {
        var home = environment("HOME");
        return home is ['/', ..] ? Join('/', home, "Library", library, ServiceFiles.GameFolderName) : null;
    }

    // Drive-rooted (C:\ or C:/) or a share (\\server\share); a relative value would follow the current folder.
    private static bool IsWindowsRooted(string? path) =>
        (path is [_, ':', '\\' or '/', ..] && char.IsAsciiLetter(path[0])) || path is ['\\', '\\', ..];

    // Joined with the separator of the system the path is for, which need not be this one in a test.
    private static string? Join(char separator, string? first, params string[] rest) =>
        first is null ? null : string.Join(separator, [first.TrimEnd('\\', '/'), .. rest]);
}
