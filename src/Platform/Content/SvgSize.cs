using System.Globalization;

namespace Platform;

/// <summary>
/// Reads the picture size of an SVG file from its root element alone, so that headless runs
/// know sprite bounds without drawing anything.
/// </summary>
internal static class SvgSize
{
    /// <summary>Larger pictures are refused: the renderer keeps each sprite in one texture.</summary>
    public const float MaxSide = 8192f;

    /// <summary>
    /// The picture's size; the whole file is checked on the way (see <see cref="SvgSafety"/>), so
    /// a picture the window would refuse to draw is refused here too, also headless.
    /// </summary>
    public static (float width, float height) Read(string path, string displayName)
    {
        var (width, height, viewBox) = SvgSafety.Check(SvgSafety.ReadFile(path, displayName), displayName);
        float w = ParseLength(width), h = ParseLength(height);
        if (float.IsNaN(w) || float.IsNaN(h))
        {
            var box = ParseViewBox(viewBox);
            if (box is null)
                throw Fail(displayName, "has no usable size: expected width and height in px (or unitless), or a viewBox");
            if (float.IsNaN(w)) w = box.Value.w;
            if (float.IsNaN(h)) h = box.Value.h;
        }
        if (!(w > 0 && h > 0) || w > MaxSide || h > MaxSide)
            throw Fail(displayName, $"has size {w.ToString(CultureInfo.InvariantCulture)}x{h.ToString(CultureInfo.InvariantCulture)}; expected each side above 0 and at most {MaxSide} px");
        return (w, h);
    }

    private static ContentException Fail(string file, string what) => new(file, "", $"SVG file {what}");

    /// <summary>A number with "px" or no unit; NaN for anything else (other units fall back to the viewBox).</summary>
    private static float ParseLength(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return float.NaN;
        var t = text.Trim();
        if (t.EndsWith("px", StringComparison.Ordinal)) t = t[..^2].TrimEnd();
        return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : float.NaN;
    }

    private static (float w, float h)? ParseViewBox(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return null;
        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var w)) return null;
        if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var h)) return null;
        return (w, h);
    }
}
