using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Writes every frame the window shows to a folder as a binary PPM (P6: "P6\n{w} {h}\n255\n",
/// then the RGB bytes, top row first), named frame-000001.ppm on. Each file appears whole (it
/// is written under another name, then renamed), so a reader can take frames while the game
/// runs. A frame the window keeps showing is written again.
/// </summary>
internal sealed class FrameRecorder(string folder)
{
    private byte[]? last;
    private long count;

    public string Folder { get; } = folder;

    /// <summary>Set once a frame could not be written; nothing more is written after it.</summary>
    public string? Problem { get; private set; }

    /// <summary>Reads the frame being drawn (call before it is shown) and writes it.</summary>
    public unsafe void Capture()
    {
        if (Problem is not null) return;
        // Pending sprites are still in raylib's batch: draw them before reading the pixels back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width <= 0 || image.Height <= 0)
            {
                Problem = $"the window's pixels came back as {image.Format} {image.Width}x{image.Height}";
                return;
            }
            var header = System.Text.Encoding.ASCII.GetBytes($"P6\n{image.Width} {image.Height}\n255\n");
            var pixels = image.Width * image.Height;
            if (last is null || last.Length != header.Length + pixels * 3) last = new byte[header.Length + pixels * 3];
            header.CopyTo(last, 0);
            var rgba = new ReadOnlySpan<byte>(image.Data, pixels * 4);
            var rgb = last.AsSpan(header.Length);
            for (int i = 0, o = 0; i < rgba.Length; i += 4, o += 3)
            {
                rgb[o] = rgba[i];
                rgb[o + 1] = rgba[i + 1];
                rgb[o + 2] = rgba[i + 2];
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Write();
    }

    /// <summary>The window keeps its last frame: it is recorded again, so the files keep time with the frames.</summary>
    public void Repeat()
    {
        if (Problem is null && last is not null) Write();
    }

    private void Write()
    {
        var path = Path.Combine(Folder, $"frame-{++count:D6}.ppm");
        try
        {
            File.WriteAllBytes(path + ".part", last!);
            File.Move(path + ".part", path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Problem = $"frame {count} could not be written to {path}: {ex.Message}";
        }
    }
}
