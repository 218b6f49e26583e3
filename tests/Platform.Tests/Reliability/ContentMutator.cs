/*
 * Feeds tests with broken content: Mutate draws a kind of damage, applies it and returns the new
 * bytes with a short description for the failure message. Byte damage works on a copy of the raw
 * file, while the other kinds parse it into a JNode tree, change that tree in place and write it
 * out again. JNode nodes do not know their parents, so a change overwrites a node's content, and
 * whatever is put in must be cloned or newly built to keep the tree free of loops. Names gathers
 * keys and strings from real files, which can serve as the list of known names. The order and
 * number of random draws are part of what a seed replays.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform.Tests.Reliability;

/// <summary>
/// Makes damaged copies of one content file: bytes, JSON structure, field values and references.
/// Everything it does comes from the <see cref="Random"/> it is given, so a seed replays a run.
/// </summary>
internal sealed class ContentMutator(Random random, IReadOnlyList<string> knownNames)
{
    /// <summary>
    /// Accepts comments, trailing commas and nesting down to 256 levels, so hand-edited files still
    /// become a tree. Comments are skipped while parsing and are therefore missing from the mutated
    /// output.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>
    /// Kept as text and passed to JNode.Raw, so entries must be valid JSON numbers. Several sit
    /// just past a limit: 2147483648 is one more than int.MaxValue, 3.5e38 is above the largest
    /// float, 1e-46 rounds to zero as a float, and 1E400 is too big for a double.
    /// </summary>
    private static readonly string[] OddNumbers =
    [
        "0", "-0.0", "-1", "-100000", "2147483647", "2147483648", "-2147483649", "9223372036854775808",
        "1e39", "-1e39", "3.5e38", "1e308", "-1e308", "1e-46", "5e-324", "0.1e1", "1E400", "123456789012345678901234567890",
    ];

    /// <summary>
    /// Plain C# strings that JNode.String quotes and escapes, so "0", "true" and "[]" arrive as
    /// JSON strings and not as the values they look like. They also serve as replacement key names.
    /// </summary>
    private static readonly string[] OddStrings =
    [
        "", " ", "\u0000", "NaN", "Infinity", "-Infinity", "#", "#GGGGGG", "#FFFFFFFFF", "#fff", "\u202Eabc", "🎂🎂",
        "null", "true", "0", "[]", "{}", "Default ", "a\nb", "\\", "\"", "'", "%s%s%n", "\uD800", "x\uDFFFy",
    ];

    /// <summary>
    /// Mixes paths that climb out of a folder or are absolute, node paths with empty or dot
    /// segments, and type names that may exist but be unsuitable where they land.
    /// </summary>
    private static readonly string[] OddReferences =
    [
        "nope_missing", "../sprites/title/title_name", "../../../../etc/passwd", "/etc/passwd", "C:\\Windows\\win.ini",
        "\\\\server\\share", "sprites/title/title_name", "..", ".", "a/../b", "#", "#missing", "#Main Camera", "Main Camera/",
        "/Main Camera", "Main Camera//Picture", "Main Camera/Picture/../x", "file:///etc/passwd", "templates/BackButton",
        "BackButton.json", "Platform.Component", "Component", "System.Object", "Platform.Node", "Collider2D", "Birthday.Shell.AudioManager",
    ];

    /// <summary>
    /// Complete JSON values for JNode.Raw, which parses strictly: a trailing comma or a comment in
    /// an entry would throw there.
    /// </summary>
    private static readonly string[] OddJson =
    [
        "null", "true", "false", "0", "-1", "1e308", "\"\"", "\"x\"", "[]", "{}", "[1, 2, 3]", "{\"a\": 1}", "[[[]]]",
        "{\"node\": \"Main Camera\"}", "{\"template\": \"BackButton\"}", "{\"node\": \"#x\", \"template\": \"y\"}",
        "[{\"type\": \"Camera\"}]", "{\"name\": \"n\", \"children\": [{\"name\": \"m\"}]}",
    ];

    public (byte[] Bytes, string What) Mutate(byte[] original)
    {
        // Out of 100 draws, 0 to 24 damage bytes, 25 to 59 structure, 60 to 79 a value and 80 to
        // 99 a reference.
        var family = random.Next(100);
        if (family < 25) return MutateBytes(original);
        var tree = Parse(original);
        // A file that is not JSON has no tree to change, so it gets byte damage whatever family
        // was drawn.
        if (tree is null) return MutateBytes(original);
        var what = family switch
        {
            < 60 => MutateStructure(tree),
            < 80 => MutateValue(tree),
            _ => MutateReference(tree),
        };
        // The whole tree is written anew, so spacing and comments differ from the input even when
        // the description says "nothing".
        return (Encoding.UTF8.GetBytes(tree.ToJson()), what);
    }

    // ---------------------------------------------------------------- bytes

    internal (byte[], string) MutateBytes(byte[] original)
    {
        // Works on a copy; the caller's array stays as it was and can be mutated again.
        var bytes = original.ToList();
        // A valid index, or 0 for an empty file. The cases below rely on at never exceeding the
        // count, which keeps their ranges legal.
        var at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
        switch (random.Next(9))
        {
            case 0:
                var flips = random.Next(1, 9);
                // The same bit may be drawn twice, which undoes the first flip.
                for (var i = 0; i < flips && bytes.Count > 0; i++) bytes[random.Next(bytes.Count)] ^= (byte)(1 << random.Next(8));
                return (bytes.ToArray(), $"{flips} bit flips");
            case 1:
                return (bytes.Take(at).ToArray(), $"truncated at {at}");
            case 2:
                // Clamped to what is left: at 90 of 100 bytes, a draw of 150 removes 10. An empty
                // file gives 0.
                var n = Math.Min(random.Next(1, 200), bytes.Count - at);
                bytes.RemoveRange(at, n);
                return (bytes.ToArray(), $"{n} bytes removed at {at}");
            case 3:
                var m = Math.Min(random.Next(1, 400), bytes.Count - at);
                // GetRange makes a separate list first, so the inserted copy stands directly
                // before the bytes it repeats.
                bytes.InsertRange(at, bytes.GetRange(at, m));
                return (bytes.ToArray(), $"{m} bytes repeated at {at}");
            case 4:
                // Takes the first one to seven bytes. Even the shortest cut holds 0xFF, which
                // cannot occur in UTF-8; the longer ones add a lead byte without its continuation
                // and an encoded surrogate.
                bytes.InsertRange(at, new byte[] { 0xFF, 0xFE, 0xC3, 0x28, 0xED, 0xA0, 0x80 }.Take(random.Next(1, 8)));
                return (bytes.ToArray(), $"invalid UTF-8 at {at}");
            case 5:
                bytes.InsertRange(at, random.Next(3) switch { 0 => "/*"u8.ToArray(), 1 => "//"u8.ToArray(), _ => "\uFEFF"u8.ToArray() });
                return (bytes.ToArray(), $"comment opener or BOM at {at}");
            case 6:
                // The bound is drawn again on every pass, so the number of draws varies too.
                // Between 1 and 63 bytes are cleared, fewer if the file ends first.
                for (var i = 0; i < random.Next(1, 64) && at + i < bytes.Count; i++) bytes[at + i] = 0;
                return (bytes.ToArray(), $"zeros at {at}");
            case 7:
                // The bound 8 is the number of characters in the string, with the escaped quote
                // and backslash counting as one each; change both together.
                var ch = (byte)"{}[]\":,\\"[random.Next(8)];
                bytes.Insert(at, ch);
                return (bytes.ToArray(), $"'{(char)ch}' inserted at {at}");
            default:
                for (var i = 0; i < random.Next(1, 16) && bytes.Count > 0; i++) bytes[random.Next(bytes.Count)] = (byte)random.Next(256);
                return (bytes.ToArray(), "random bytes");
        }
    }

    // ---------------------------------------------------------------- structure

    private string MutateStructure(JNode tree)
    {
        // Lists are taken before anything changes. Empty objects are left out because the key
        // cases index into Props, while empty arrays stay in and are handled where they are
        // picked.
        var objects = tree.All().Where(n => n.Props is { Count: > 0 }).ToList();
        var arrays = tree.All().Where(n => n.Items is not null).ToList();
        // A case whose guard fails falls through to default, so a tree without usable objects or
        // arrays still gets a result there, if just "nothing".
        switch (random.Next(8))
        {
            case 0 when objects.Count > 0:
            {
                var o = Pick(objects);
                var i = random.Next(o.Props!.Count);
                var key = o.Props[i].Key;
                o.Props.RemoveAt(i);
                return $"dropped key '{key}'";
            }
            case 1 when objects.Count > 0:
            {
                var o = Pick(objects);
                var p = Pick(o.Props!);
                // Either the same value again or a copy of any value in the tree. The clone
                // matters: the picked node may be the root, and inserting it uncloned would make
                // the tree contain itself.
                var value = random.Next(2) == 0 ? p.Value.Clone() : Pick(tree.All().ToList()).Clone();
                // The copy may land before or after the first entry, so both readers that keep the
                // first duplicate and readers that keep the last can meet a changed value.
                o.Props!.Insert(random.Next(o.Props.Count + 1), new(p.Key, value));
                return $"duplicated key '{p.Key}'";
            }
            case 2:
            {
                // All yields the root first, and the root contains every other node, so it could
                // not be swapped with any of them.
                var all = tree.All().Skip(1).ToList();
                if (all.Count < 2) return "nothing";
                var a = Pick(all);
                var b = Pick(all);
                // Swapping a node with its own ancestor would lose one and repeat the other.
                // Contains counts the node itself, so picking the same node twice ends here as
                // well.
                if (a.Contains(b) || b.Contains(a)) return "nothing swapped";
                a.SwapWith(b);
                return "swapped two values";
            }
            case 3 when objects.Count > 0:
            {
                var o = Pick(objects);
                var i = random.Next(o.Props!.Count);
                var old = o.Props[i].Key;
                // The new name may be one the object already has, which gives a duplicate key, or
                // even the old name unchanged.
                var name = random.Next(3) switch { 0 => Pick(knownNames), 1 => Pick(o.Props).Key, _ => Pick(OddStrings) };
                o.Props[i] = new(name, o.Props[i].Value);
                return $"renamed key '{old}' to '{name}'";
            }
            case 4:
            {
                var target = Pick(tree.All().ToList());
                // One time in three a copy of another part of the tree, otherwise a ready-made
                // fragment. The target may be the root, in which case the whole document is
                // replaced.
                var replacement = random.Next(3) == 0 ? Pick(tree.All().ToList()).Clone() : JNode.Raw(Pick(OddJson));
                target.ReplaceWith(replacement);
                return "replaced a value with another kind";
            }
            case 5:
            {
                var target = Pick(tree.All().ToList());
                // Clusters around 64, the default depth limit of System.Text.Json, because the
                // value's own depth in the file adds to the number drawn; 3000 goes far beyond it.
                var depth = Pick(new[] { 8, 60, 62, 63, 64, 65, 100, 3000 });
                // The wrappers end up inside target itself, so the innermost value must be a copy,
                // or target would contain itself. With depth 2 and arrays, 5 becomes [[5]].
                var inner = target.Clone();
                var asObject = random.Next(2) == 0;
                for (var i = 0; i < depth; i++)
                    inner = asObject ? JNode.Object([new("a", inner)]) : JNode.Array([inner]);
                target.ReplaceWith(inner);
                return $"nested a value {depth} {(asObject ? "objects" : "arrays")} deep";
            }
            case 6 when arrays.Count > 0:
            {
                var a = Pick(arrays);
                if (a.Items!.Count == 0) return "nothing";
                var i = random.Next(a.Items.Count);
                switch (random.Next(3))
                {
                    case 0: a.Items.Insert(i, a.Items[i].Clone()); return "duplicated an array element";
                    case 1: a.Items.RemoveAt(i); return "removed an array element";
                    default:
                        var copies = random.Next(2, 300);
                        // Copies go to the end, so index i keeps pointing at the same element
                        // throughout the loop.
                        for (var c = 0; c < copies; c++) a.Items.Add(a.Items[i].Clone());
                        return $"repeated an array element {copies} times";
                }
            }
            default:
            {
                // A subtree grafted where another kind of thing belongs (a node among components, ...).
                if (arrays.Count == 0) return "nothing";
                var a = Pick(arrays);
                // The upper bound of Count + 1 allows appending and makes an empty array usable.
                // The subtree is cloned before the insertion, since it may contain this very
                // array.
                a.Items!.Insert(random.Next(a.Items.Count + 1), Pick(tree.All().ToList()).Clone());
                return "grafted a subtree into an array";
            }
        }
    }

    // ---------------------------------------------------------------- values

    private string MutateValue(JNode tree)
    {
        var numbers = tree.All().Where(n => n.Kind == JsonValueKind.Number).ToList();
        var strings = tree.All().Where(n => n.Kind == JsonValueKind.String).ToList();
        // With both kinds present, numbers are chosen two times in three. With one kind present,
        // that kind is used.
        if (numbers.Count > 0 && (strings.Count == 0 || random.Next(3) > 0))
        {
            var n = Pick(numbers);
            var before = n.Text;
            // A leading minus is removed instead of doubled, since --5 is not JSON: -5 becomes 5
            // and 5 becomes -5. The first choice puts a string where a number stood.
            var value = random.Next(4) switch
            {
                0 => JNode.String(Pick(new[] { "NaN", "Infinity", "-Infinity", "1e400", "" })),
                1 => JNode.Raw(before.StartsWith('-') ? before[1..] : "-" + before),
                2 => JNode.Raw(before + "e" + Pick(new[] { "6", "30", "38", "39", "-40", "308" })),
                _ => JNode.Raw(Pick(OddNumbers)),
            };
            n.ReplaceWith(value);
            return $"number {before} became {value.Text}";
        }
        if (strings.Count == 0) return "nothing";
        var s = Pick(strings);
        // One time in five a very long string, up to a million characters; the middle length lies
        // above 65,535.
        var text = random.Next(5) == 0 ? new string('x', Pick(new[] { 300, 70_000, 1_000_000 })) : Pick(OddStrings);
        s.ReplaceWith(JNode.String(text));
        // Long text is cut to 20 characters so that the description stays readable in a test log.
        return $"string became \"{(text.Length > 20 ? text[..20] + "..." : text)}\"";
    }

    // ---------------------------------------------------------------- references

    private string MutateReference(JNode tree)
    {
        // Names: node paths, ids, templates, instances, sprites, clips, component types.
        var strings = tree.All().Where(n => n.Kind == JsonValueKind.String && n.Text.Length > 2).ToList();
        // The length test above counts the quotes that are part of Text, so it leaves out just the
        // empty string, whose text is two characters long.
        if (strings.Count == 0) return "nothing";
        var s = Pick(strings);
        // The last choice puts an odd reference in front of the old one, such as ".." before "a/b"
        // giving "../a/b". Text is escaped JSON, so it is decoded before joining and encoded again
        // by JNode.String.
        var replacement = random.Next(3) switch
        {
            0 => Pick(knownNames),
            1 => Pick(OddReferences),
            _ => Pick(OddReferences) + "/" + JsonSerializer.Deserialize<string>(s.Text),
        };
        s.ReplaceWith(JNode.String(replacement));
        return $"reference became \"{replacement}\"";
    }

    /// <summary>
    /// The list must not be empty: random.Next(0) returns 0 and the index then fails. That goes for
    /// knownNames as well.
    /// </summary>
    private T Pick<T>(IReadOnlyList<T> items) => items[random.Next(items.Count)];

    private static JNode? Parse(byte[] bytes)
    {
        try
        {
            // The tree copies names and raw text out as strings, so it stays usable after the
            // document is disposed.
            using var doc = JsonDocument.Parse(bytes, Lenient);
            return JNode.From(doc.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Every key and every string value of the content, for plausible wrong names.</summary>
    public static List<string> Names(IEnumerable<byte[]> files)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bytes in files)
        {
            var tree = Parse(bytes);
            if (tree is null) continue;
            foreach (var n in tree.All())
            {
                if (n.Props is not null) foreach (var p in n.Props) names.Add(p.Key);
                if (n.Kind == JsonValueKind.String) names.Add(JsonSerializer.Deserialize<string>(n.Text)!);
            }
        }
        // Sorted so that the result does not depend on file order or hashing; Pick chooses by
        // index, and a seed replays just when the list is the same.
        return names.Order(StringComparer.Ordinal).ToList();
    }
}

/// <summary>A JSON tree that, unlike the library's, keeps duplicate keys and writes numbers as they were written.</summary>
internal sealed class JNode
{
    /// <summary>
    /// Decides which member holds the content: Props for an object, Items for an array, Text for
    /// the rest. An empty object or array has an empty list, not null.
    /// </summary>
    public JsonValueKind Kind { get; private set; }
    /// <summary>The JSON text of a number, string, true, false or null.</summary>
    public string Text { get; private set; } = "";
    public List<KeyValuePair<string, JNode>>? Props { get; private set; }
    public List<JNode>? Items { get; private set; }

    public static JNode From(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => Object(e.EnumerateObject().Select(p => new KeyValuePair<string, JNode>(p.Name, From(p.Value)))),
        JsonValueKind.Array => Array(e.EnumerateArray().Select(From)),
        _ => new JNode { Kind = e.ValueKind, Text = e.GetRawText() },
    };

    /// <summary>
    /// ToList runs the lazy query at once, which From needs because its elements can be read only
    /// while their JsonDocument is open.
    /// </summary>
    public static JNode Object(IEnumerable<KeyValuePair<string, JNode>> props) => new() { Kind = JsonValueKind.Object, Props = props.ToList() };
    public static JNode Array(IEnumerable<JNode> items) => new() { Kind = JsonValueKind.Array, Items = items.ToList() };
    public static JNode String(string s) => new() { Kind = JsonValueKind.String, Text = JsonSerializer.Serialize(s) };

    public static JNode Raw(string json)
    {
        // Strict parsing of a single value: anything else throws a JsonException.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 512 });
        var root = doc.RootElement;
        // Numbers keep their own spelling, even one too big for any number type.
        return root.ValueKind == JsonValueKind.Number ? new JNode { Kind = JsonValueKind.Number, Text = json } : From(root);
    }

    /// <summary>
    /// Walks with its own stack, so deep nesting costs no call stack. A node comes before its
    /// children, and the last child comes first: {"a": 1, "b": 2} yields the object, 2, then 1. The
    /// walk is lazy, so callers that change the tree take a list first.
    /// </summary>
    public IEnumerable<JNode> All()
    {
        var stack = new Stack<JNode>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            if (n.Props is not null) foreach (var p in n.Props) stack.Push(p.Value);
            if (n.Items is not null) foreach (var i in n.Items) stack.Push(i);
        }
    }

    /// <summary>
    /// Compares identity and not content, and a node contains itself.
    /// </summary>
    public bool Contains(JNode other) => All().Any(n => ReferenceEquals(n, other));

    /// <summary>
    /// Copies the whole subtree with new lists, so later changes to either tree do not reach the
    /// other.
    /// </summary>
    public JNode Clone() => new()
    {
        Kind = Kind,
        Text = Text,
        Props = Props?.Select(p => new KeyValuePair<string, JNode>(p.Key, p.Value.Clone())).ToList(),
        Items = Items?.Select(i => i.Clone()).ToList(),
    };

    /// <summary>Takes on the other node's content in place, so parents need not be known.</summary>
    public void ReplaceWith(JNode other)
    {
        // The lists are taken over, not copied. Pass a clone or a fresh node; otherwise two places
        // share children, and passing an ancestor makes an endless tree.
        Kind = other.Kind;
        Text = other.Text;
        Props = other.Props;
        Items = other.Items;
    }

    public void SwapWith(JNode other)
    {
        // Saved first because the next line overwrites this node. Neither node may contain the
        // other, which the caller checks.
        var mine = Clone();
        ReplaceWith(other.Clone());
        other.ReplaceWith(mine);
    }

    public string ToJson()
    {
        var sb = new StringBuilder();
        Write(sb);
        return sb.ToString();
    }

    private void Write(StringBuilder sb)
    {
        // Iterative over depth would be nicer; nesting here stays in the low thousands.
        switch (Kind)
        {
            case JsonValueKind.Object:
                sb.Append('{');
                for (var i = 0; i < Props!.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    // Keys are stored decoded and need quoting here, whereas Text is already JSON
                    // and is appended unchanged below.
                    sb.Append(JsonSerializer.Serialize(Props[i].Key)).Append(": ");
                    Props[i].Value.Write(sb);
                }
                sb.Append('}');
                break;
            case JsonValueKind.Array:
                sb.Append('[');
                for (var i = 0; i < Items!.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    Items[i].Write(sb);
                }
                sb.Append(']');
                break;
            default:
                sb.Append(Text);
                break;
        }
    }

    public override string ToString() => Kind.ToString().ToLower(CultureInfo.InvariantCulture);
}
