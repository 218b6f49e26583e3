using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Writes what the window shows now (the frame being drawn) to a PNG file.</summary>
internal static class Screenshot
{
    public static bool Capture(string path)
    {
        // Only into a folder that is there: a mistyped path must not leave folders behind.
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) return false;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        // Pending sprites are still in raylib's batch: draw them before reading the pixels back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
