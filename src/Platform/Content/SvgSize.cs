using System.Globalization;
using System.Xml;

namespace Platform;

/// <summary>
/// Reads the picture size of an SVG file from its root element alone, so that headless runs
/// know sprite bounds without drawing anything.
/// </summary>
internal static class SvgSize
{
    /// <summary>Larger pictures are refused: the renderer keeps each sprite in one texture.</summary>
    public const float MaxSide = 8192f;

    public static (float width, float height) Read(string path, string displayName)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreWhitespace = true,
            IgnoreProcessingInstructions = true,
        };
        string? width, height, viewBox;
        try
        {
            using var stream = File.OpenRead(path);
            using var reader = XmlReader.Create(stream, settings);
            if (reader.MoveToContent() != XmlNodeType.Element)
                throw Fail(displayName, "has no root element");
            if (reader.LocalName != "svg")
                throw Fail(displayName, $"has root element <{reader.LocalName}>, expected <svg>");
            width = reader.GetAttribute("width");
            height = reader.GetAttribute("height");
            viewBox = reader.GetAttribute("viewBox");
        }
        catch (ContentException) { throw; }
        catch (FileNotFoundException) { throw Fail(displayName, "is missing"); }
        catch (DirectoryNotFoundException) { throw Fail(displayName, "is missing"); }
        catch (XmlException ex) { throw Fail(displayName, $"is not readable SVG: {ex.Message}"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw Fail(displayName, $"cannot be read: {ex.Message}"); }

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
