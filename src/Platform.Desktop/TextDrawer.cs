using System.Numerics;
using Raylib_cs;
using RFont = Raylib_cs.Font;

namespace Platform.Desktop;

/// <summary>
/// UI text through raylib's font atlases: one atlas per typeface and pixel size (sizes are
/// rounded, so a handful exist), lines broken at '\n' and wrapped at word gaps to the rectangle's
/// width, and placed by the text's alignment.
/// </summary>
internal sealed class TextDrawer : IDisposable
{
    public const int MinSize = 6;
    public const int MaxSize = 256;
    private const float LineHeight = 1.2f;

    private readonly Log log;
    private readonly string? contentRoot;
    private readonly string? defaultFontPath;
    private readonly Dictionary<(string? path, int size), RFont> fonts = new();
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    /// <summary>The checked bytes of each font file; null when it is damaged (and said so once).</summary>
    private readonly Dictionary<string, byte[]?> files = new(StringComparer.Ordinal);
    private readonly List<string> lines = new();
    private int[]? codepoints;

    public TextDrawer(Log log, string? contentRoot, string? defaultFontPath)
    {
        this.log = log;
        this.contentRoot = contentRoot;
        this.defaultFontPath = defaultFontPath;
    }

    public void Draw(in UiDrawItem item, int screenHeight)
    {
        var size = Math.Clamp((int)MathF.Round(item.FontSize), MinSize, MaxSize);
        var font = FontFor(item.Font, size);
        var spacing = 0f;
        var r = item.Rect;
        Wrap(font, item.Text!, size, spacing, r.Width);

        var lineHeight = size * LineHeight;
        var blockHeight = lines.Count * lineHeight - (lineHeight - size);
        // Screen pixels, y down: the top of the block.
        var rectTop = screenHeight - (r.Y + r.Height);
        var top = item.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => rectTop,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => rectTop + r.Height - blockHeight,
            _ => rectTop + (r.Height - blockHeight) * 0.5f,
        };
        var pivot = new Vector2(item.PivotPoint.X, screenHeight - item.PivotPoint.Y);
        var tint = DesktopRenderer.Straight(item.Color);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var width = Raylib.MeasureTextEx(font, line, size, spacing).X;
            var left = item.Alignment switch
            {
                TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => r.X,
                TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => r.X + r.Width - width,
                _ => r.X + (r.Width - width) * 0.5f,
            };
            var at = new Vector2(left, top + i * lineHeight);
            if (item.Rotation == 0f) Raylib.DrawTextEx(font, line, at, size, spacing, tint);
            else Raylib.DrawTextPro(font, line, pivot, pivot - at, -item.Rotation, size, spacing, tint);
        }
        lines.Clear();
    }

    /// <summary>Splits at line breaks, then at spaces where a line would be wider than <paramref name="maxWidth"/> (0: no wrapping).</summary>
    private void Wrap(RFont font, string content, int size, float spacing, float maxWidth)
    {
        lines.Clear();
        foreach (var raw in content.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0f || raw.IndexOf(' ') < 0 || Raylib.MeasureTextEx(font, raw, size, spacing).X <= maxWidth)
            {
                lines.Add(raw);
                continue;
            }
            var current = "";
            foreach (var word in raw.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > maxWidth)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
    }

    private RFont FontFor(Font? font, int size)
    {
        var path = font?.SourcePath is { Length: > 0 } p
            ? (contentRoot is null ? p : Path.Combine(contentRoot, p))
            : defaultFontPath;
        if (fonts.TryGetValue((path, size), out var loaded)) return loaded;
        loaded = Load(path, size, font?.Name);
        fonts[(path, size)] = loaded;
        return loaded;
    }

    private RFont Load(string? path, int size, string? name)
    {
        if (path is not null)
        {
            if (File.Exists(path))
            {
                codepoints ??= Codepoints();
                if (Checked(path) is not { } bytes) return Raylib.GetFontDefault();
                // The checked bytes themselves, so the file cannot change between the check and the load.
                var f = Raylib.LoadFontFromMemory(Path.GetExtension(path).ToLowerInvariant(), bytes, size, codepoints, codepoints.Length);
                if (Raylib.IsFontValid(f) && f.Texture.Id != 0)
                {
                    Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                    return f;
                }
                if (reported.Add(path)) log.Error($"font file {path} is not a readable TrueType/OpenType font; text uses the built-in font");
            }
            else if (reported.Add(path)) log.Error($"font {(name is null ? "" : $"'{name}' ")}file {path} is missing; text uses the built-in font");
        }
        return Raylib.GetFontDefault();
    }

    /// <summary>
    /// The font's bytes when the native loader can read them safely. Raylib trusts every offset
    /// in the file, so a damaged font would crash the game instead of failing.
    /// </summary>
    private byte[]? Checked(string path)
    {
        if (files.TryGetValue(path, out var known)) return known;
        string? problem;
        byte[]? bytes = null;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > FontCheck.MaxFileBytes) problem = $"it is {length:N0} bytes, more than {FontCheck.MaxFileBytes:N0}";
            else problem = FontCheck.Problem(bytes = File.ReadAllBytes(path), codepoints!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read: {ex.Message}";
        }
        if (problem is not null)
        {
            bytes = null;
            if (reported.Add(path)) log.Error($"font file {path} is damaged: {problem}; text uses the built-in font");
        }
        files[path] = bytes;
        return bytes;
    }

    /// <summary>Latin letters with accents and the usual punctuation: what the game's texts use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return list.ToArray();
    }

    public void Dispose()
    {
        var fallback = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in fonts.Values)
            if (f.Texture.Id != fallback) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
