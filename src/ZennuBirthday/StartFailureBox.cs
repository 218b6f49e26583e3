using System.Runtime.InteropServices;

namespace ZennuBirthday;

/// <summary>
/// The Windows build is a windowed program: started from Explorer it has no console, and what it
/// would print about a failed start would be lost. There the message is kept and shown in a box.
/// </summary>
internal static class StartFailureBox
{
    /// <summary>Where error messages go: the console's error stream, or a buffer when there is nowhere to print.</summary>
    public static TextWriter ErrorWriter(out StringWriter? held)
    {
        held = OperatingSystem.IsWindows() && !HasErrorStream() ? new StringWriter() : null;
        return held ?? Console.Error;
    }

    /// <summary>Shows what was held when the start failed.</summary>
    public static void ShowIfFailed(StringWriter? held, int exitCode)
    {
        var text = held?.ToString().Trim();
        if (exitCode == 0 || string.IsNullOrEmpty(text) || !OperatingSystem.IsWindows()) return;
        const uint IconError = 0x10;
        _ = MessageBoxW(IntPtr.Zero, text, "Zennu Birthday", IconError);
    }

    private static bool HasErrorStream()
    {
        var handle = GetStdHandle(-12);
        return handle != IntPtr.Zero && handle != new IntPtr(-1);
    }

    [DllImport("kernel32.dll")]
    private static extern IntPtr GetStdHandle(int which);

    [DllImport("user32.dll", CharSet = CharSet.Unicode)]
    private static extern int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
