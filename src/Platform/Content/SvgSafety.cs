using System.Xml;

namespace Platform;

/// <summary>
/// Checks an SVG file before any drawing library reads it: a picture must be small enough to
/// draw in reasonable time and memory, and may refer only to its own parts (#id) and inline
/// data: images. Anything else (a web address, another file, a DTD with entities, a style sheet
/// that imports) is refused, so a sprite can never reach the network or read other files.
/// </summary>
/// <remarks>
/// The game's largest sprite is about 30 KB with 350 elements nested 7 deep; the limits leave
/// a wide margin over that and stop the pictures that take minutes or gigabytes.
/// </remarks>
public static class SvgSafety
{
    public const int MaxFileBytes = 1 << 20;
    public const int MaxElements = 20_000;
    public const int MaxDepth = 32;

    /// <summary>Raster image types an inline data: image may have (an SVG inside one would escape these checks).</summary>
    private static readonly string[] InlineImageTypes = ["image/png", "image/jpeg", "image/jpg", "image/gif", "image/webp", "image/bmp"];

    /// <summary>The attributes of the root element that give the picture's size.</summary>
    public readonly record struct Root(string? Width, string? Height, string? ViewBox);

    /// <summary>
    /// The bytes of the SVG at <paramref name="path"/>, refused before reading when the file is
    /// larger than <see cref="MaxFileBytes"/>; errors name <paramref name="displayName"/>.
    /// </summary>
    public static byte[] ReadFile(string path, string displayName)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            var length = stream.Length;
            if (length > MaxFileBytes) throw Fail(displayName, $"is {length:N0} bytes; a picture may have at most {MaxFileBytes:N0}");
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw Fail(displayName, "is missing");
        }
        catch (EndOfStreamException)
        {
            throw Fail(displayName, "cannot be read: it became shorter while it was read");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Fail(displayName, $"cannot be read: {ex.Message}");
        }
    }

    /// <summary>Reads the whole document once and throws a <see cref="ContentException"/> at the first thing not allowed.</summary>
    public static Root Check(byte[] bytes, string displayName)
    {
        if (bytes.Length > MaxFileBytes) throw Fail(displayName, $"is {bytes.Length:N0} bytes; a picture may have at most {MaxFileBytes:N0}");
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersFromEntities = 0,
            IgnoreComments = true,
            IgnoreWhitespace = true,
        };
        Root? root = null;
        var elements = 0;
        var styleDepth = -1;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var reader = XmlReader.Create(stream, settings);
            var lines = reader as IXmlLineInfo;
            int? Line() => lines is { } l && l.HasLineInfo() ? l.LineNumber : null;
            while (reader.Read())
            {
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element:
                        if (++elements > MaxElements) throw Fail(displayName, $"has more than {MaxElements:N0} elements", Line());
                        if (reader.Depth + 1 > MaxDepth) throw Fail(displayName, $"nests elements more than {MaxDepth} deep", Line());
                        if (root is null)
                        {
                            if (reader.LocalName != "svg") throw Fail(displayName, $"has root element <{reader.LocalName}>, expected <svg>", Line());
                            root = new Root(reader.GetAttribute("width"), reader.GetAttribute("height"), reader.GetAttribute("viewBox"));
                        }
                        var name = reader.LocalName;
                        if (name == "style" && !reader.IsEmptyElement) styleDepth = reader.Depth;
                        while (reader.MoveToNextAttribute())
                            if (AttributeProblem(reader.LocalName, reader.NamespaceURI, reader.Value) is { } problem)
                                throw Fail(displayName, $"<{name}> {problem}", Line());
                        break;
                    case XmlNodeType.EndElement:
                        if (reader.Depth == styleDepth) styleDepth = -1;
                        break;
                    case XmlNodeType.Text or XmlNodeType.CDATA when styleDepth >= 0:
                        if (StyleProblem(reader.Value) is { } css) throw Fail(displayName, $"<style> {css}", Line());
                        break;
                    case XmlNodeType.ProcessingInstruction when reader.LocalName.Equals("xml-stylesheet", StringComparison.OrdinalIgnoreCase):
                        throw Fail(displayName, $"links a style sheet ({Quote(reader.Value)}); pictures may not use outside files", Line());
                }
            }
        }
        catch (XmlException ex) when (ex.Message.Contains("DTD", StringComparison.Ordinal))
        {
            throw Fail(displayName, "has a DOCTYPE: DTDs and entities can name outside files and are not allowed", ex.LineNumber);
        }
        catch (XmlException ex)
        {
            throw Fail(displayName, $"is not readable SVG: {ex.Message}", ex.LineNumber > 0 ? ex.LineNumber : null);
        }
        return root ?? throw Fail(displayName, "has no root element");
    }

    private static string? AttributeProblem(string name, string ns, string value)
    {
        if (name == "base" && ns == "http://www.w3.org/XML/1998/namespace")
            return $"sets xml:base {Quote(value)}; pictures may not use outside files";
        if (name is "href" or "src" && !IsOwnReference(value))
            return $"refers outside the picture: {name}={Quote(value)}; only #id and inline data: images are allowed";
        return StyleProblem(value);
    }

    private static bool IsOwnReference(string value)
    {
        var v = value.Trim();
        if (v.Length == 0 || v[0] == '#') return true;
        if (!v.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return false;
        var type = v[5..].TrimStart();
        foreach (var t in InlineImageTypes)
            if (type.StartsWith(t, StringComparison.OrdinalIgnoreCase) && type.Length > t.Length && type[t.Length] is ';' or ',')
                return true;
        return false;
    }

    /// <summary>CSS in an attribute or a style element: every url() must point into the picture, and nothing may be imported.</summary>
    private static string? StyleProblem(string css)
    {
        if (css.Contains("@import", StringComparison.OrdinalIgnoreCase))
            return $"imports a style sheet ({Quote(css)}); pictures may not use outside files";
        // An escaped letter could spell url( or @import past the checks above.
        if (css.Contains('\\')) return $"holds a CSS escape ({Quote(css)}), which is not allowed";
        for (var at = css.IndexOf("url(", StringComparison.OrdinalIgnoreCase); at >= 0; at = css.IndexOf("url(", at + 4, StringComparison.OrdinalIgnoreCase))
        {
            var target = css[(at + 4)..].TrimStart().TrimStart('\'', '"').TrimStart();
            if (!target.StartsWith('#'))
            {
                var end = css.IndexOf(')', at);
                return $"refers outside the picture: {Quote(end < 0 ? css[at..] : css[at..(end + 1)])}; only url(#id) is allowed";
            }
        }
        return null;
    }

    private static string Quote(string text)
    {
        var t = text.Trim();
        return "'" + (t.Length > 120 ? t[..120] + "..." : t) + "'";
    }

    private static ContentException Fail(string file, string what, int? line = null)
        => new([new ContentError(file, "", $"SVG file {what}", line)]);
}
