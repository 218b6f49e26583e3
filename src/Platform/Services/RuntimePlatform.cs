namespace Platform;

/// <summary>Where the game runs. 0 is the authoring editor on a macOS desktop.</summary>
public enum RuntimePlatform
{
    OSXEditor = 0,
    IPhonePlayer,
    Android,
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
}

public static class RuntimePlatforms
{
    /// <summary>The desktop player of the operating system this process runs on.</summary>
    public static RuntimePlatform Current() =>
        Pick(OperatingSystem.IsLinux(), OperatingSystem.IsWindows(), OperatingSystem.IsMacOS());

    /// <summary>Other Unix-like systems share the Linux desktop's ways (XDG folders, xdg-open).</summary>
    public static RuntimePlatform Pick(bool isLinux, bool isWindows, bool isMacOS) =>
        isWindows ? RuntimePlatform.WindowsPlayer
        : isMacOS ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;
}
