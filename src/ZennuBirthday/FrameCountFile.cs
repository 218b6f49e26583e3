using System.Globalization;

namespace ZennuBirthday;

/// <summary>
/// Keeps the number of frames shown so far in a file, for scripts that drive the window and
/// must act at a frame rather than after a guessed delay. Each number replaces the last one
/// whole (written beside it, then renamed over it), so a reader never sees half of one.
/// </summary>
public sealed class FrameCountFile
{
    private readonly string path;
    private readonly string written;
    private readonly TextWriter error;
    private bool failed;

    private FrameCountFile(string path, TextWriter error)
    {
        this.path = path;
        written = path + ".new";
        this.error = error;
    }

    /// <summary>The file, holding 0; null when it cannot be written, which is said on <paramref name="error"/>.</summary>
    public static FrameCountFile? Start(string path, TextWriter error)
    {
        var file = new FrameCountFile(Path.GetFullPath(path), error);
        try
        {
            file.Write(0);
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"zennu-birthday: --frame-file {path} cannot be written: {ex.Message}");
            return null;
        }
    }

    /// <summary>Frame <paramref name="frame"/> is on screen. A file that stops taking writes is reported once and the game goes on.</summary>
    public void Presented(long frame)
    {
        if (failed) return;
        try
        {
            Write(frame);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failed = true;
            error.WriteLine($"zennu-birthday: --frame-file {path} stopped at frame {frame - 1}: {ex.Message}");
        }
    }

    private void Write(long frame)
    {
        File.WriteAllText(written, frame.ToString(CultureInfo.InvariantCulture));
        File.Move(written, path, overwrite: true);
    }
}
