/*
 * Maps each JSON path in a UTF-8 text to the 1-based line where it starts, so an error that knows
 * only a path can name a line. Lines reads the tokens once, keeping a stack of the open objects
 * and arrays to build each path. Find then looks a path up in that dictionary, falling back to its
 * enclosing paths.
 */
using System.Text.Json;

namespace Platform;

/// <summary>Finds the line of a JSON path in a file's text, for error messages.</summary>
internal static class JsonLocator
{
    public static Dictionary<string, int> Lines(ReadOnlyMemory<byte> json)
    {
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(json.Span, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var stack = new Stack<(string path, bool array, int index)>();
        string? property = null;
        var newlineCount = 0;
        var scanned = 0;
        int LineAt(long offset)
        {
            var span = json.Span;
            for (; scanned < offset && scanned < span.Length; scanned++)
                if (span[scanned] == (byte)'\n') newlineCount++;
            return newlineCount + 1;
        }
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    property = reader.GetString();
                    var (parentPath, _, _) = stack.Peek();
                    // The name is recorded before its value, and TryAdd keeps the first entry, so
                    // a value starting further down still reports its name's line.
                    lines.TryAdd(ContentReader.Child(parentPath, property ?? ""), LineAt(reader.TokenStartIndex));
                    continue;
                }
                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    stack.Pop();
                    continue;
                }
                string path;
                if (stack.Count == 0) path = "$";
                else
                {
                    // The tuple is a copy, so the raised index counts only once pushed back;
                    // otherwise each element would be [0].
                    var top = stack.Pop();
                    if (top.array)
                    {
                        path = $"{top.path}[{top.index}]";
                        top.index++;
                    }
                    else path = ContentReader.Child(top.path, property ?? "");
                    stack.Push(top);
                }
                lines.TryAdd(path, LineAt(reader.TokenStartIndex));
                if (reader.TokenType == JsonTokenType.StartObject) stack.Push((path, false, 0));
                else if (reader.TokenType == JsonTokenType.StartArray) stack.Push((path, true, 0));
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // Only well-formed files get here; anything odd just leaves lines unknown.
        }
        return lines;
    }

    /// <summary>Line of the path, or of its nearest enclosing element that has one.</summary>
    public static int? Find(Dictionary<string, int> lines, string path)
    {
        var p = path;
        while (p.Length > 0)
        {
            if (lines.TryGetValue(p, out var line)) return line;
            // Drops the last step: "$[1][0]" becomes "$[1]", then "$", which has no separator and
            // ends the search with null.
            var cut = Math.Max(p.LastIndexOf('.'), p.LastIndexOf('['));
            if (cut <= 0) break;
            p = p[..cut];
        }
        return null;
    }
}
