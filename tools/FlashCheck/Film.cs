namespace FlashCheck;

/// <summary>The frames the game records with --record: binary PPM files (P6, 8 bits) named in film order.</summary>
public static class Film
{
    /// <summary>Width, height and the RGB bytes of one PPM file; a clear message when it is not one.</summary>
    public static (int Width, int Height, byte[] Rgb) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var at = 0;
        string Token()
        {
            while (at < bytes.Length && char.IsWhiteSpace((char)bytes[at])) at++;
            var start = at;
            while (at < bytes.Length && !char.IsWhiteSpace((char)bytes[at])) at++;
            return System.Text.Encoding.ASCII.GetString(bytes, start, at - start);
        }
        if (Token() != "P6" || !int.TryParse(Token(), out var w) || !int.TryParse(Token(), out var h) || Token() != "255" || w <= 0 || h <= 0)
            throw new InvalidDataException($"{path}: not an 8-bit binary PPM (P6) frame");
        at++; // the one whitespace byte after the header
        if ((long)w * h * 3 > bytes.Length - at) throw new InvalidDataException($"{path}: a {w}x{h} frame is cut short");
        return (w, h, bytes[at..(at + w * h * 3)]);
    }

    /// <summary>The frames of a folder in film order.</summary>
    public static string[] Frames(string folder) =>
        Directory.GetFiles(folder, "frame-*.ppm").Order(StringComparer.Ordinal).ToArray();
}
