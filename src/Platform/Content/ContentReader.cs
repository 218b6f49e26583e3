/*
 * Turns one JSON content file into node definitions in two passes. The first pass checks the
 * structure, builds the node trees and parks raw field values in a pending list per scope; the
 * second, Finalize, expands template instances and then converts those values, because a reference
 * may name a node that appears later in the file. Run wraps both passes: it loads and parses the
 * bytes, and it throws the collected errors at the end. Most mistakes are added to the shared
 * error list and reading goes on, so one run reports many. A reader holds the state of a single
 * file, so each entry point creates a new one.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Reads one content file (a scene or a shared template) into node definitions: checks its
/// structure, expands template instances, converts every field value and resolves every
/// reference. Collects all problems of the file and throws them together.
/// </summary>
internal sealed partial class ContentReader
{
    /// <summary>
    /// Nesting deeper than 64 levels makes the parser throw, which Run reports as malformed JSON.
    /// The limit also bounds the recursion in CheckStrings and ReadNode.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    private readonly ContentLibrary library;
    /// <summary>
    /// The display name, not the path used to open the file. Run compares it with the File of each
    /// error to tell this file's own errors from those of shared templates.
    /// </summary>
    private readonly string file;
    private ErrorList errors = new();
    /// <summary>
    /// Ids are unique across the whole file, so a local template and the scene cannot both use the
    /// same one. Copies made by CopyTree get no entry here: an id keeps pointing to the node it was
    /// written on.
    /// </summary>
    private readonly Dictionary<string, NodeDef> ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled completely before the first Finalize, so local templates may refer to one another in
    /// any order.
    /// </summary>
    private readonly Dictionary<string, NodeScope> localTemplates = new(StringComparer.Ordinal);
    /// <summary>
    /// ReadSceneRoot adds the local templates first and the scene itself last; ReadScene finalizes
    /// in that order.
    /// </summary>
    private readonly List<NodeScope> scopes = new();
    /// <summary>
    /// Raw field values by the scope whose nodes carry them. Finalize removes a scope's list as it
    /// converts it, so no value is converted twice.
    /// </summary>
    private readonly Dictionary<NodeScope, List<PendingField>> pending = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Run calls these after the read callback has returned, when the scopes are finalized, and
    /// before it looks at the error list, so errors they add still make the read fail.
    /// </summary>
    private readonly List<Action> deferredChecks = new();
    private byte[] bytes = [];

    /// <summary>
    /// Value points into the parsed JsonDocument, so it must be converted before Run disposes of
    /// that document.
    /// </summary>
    private sealed record PendingField(ComponentDef Component, MemberInfo Member, Type MemberType, JsonElement Value, string Path);

    private ContentReader(ContentLibrary library, string file)
    {
        this.library = library;
        this.file = file;
    }

    // ---------------------------------------------------------------- entry points

    public static PreparedScene ReadScene(ContentLibrary library, string display, string fullPath, int number, Action<float>? progress)
    {
        var reader = new ContentReader(library, display);
        return reader.Run(fullPath, doc =>
        {
            progress?.Invoke(0.2f);
            var scene = reader.ReadSceneRoot(doc.RootElement, number);
            var total = reader.scopes.Count;
            var done = 0;
            foreach (var s in reader.scopes.ToArray())
            {
                // A template that an earlier scope already needed is in state 2 by now and returns
                // at once, yet it still counts as a step of progress. With three scopes the
                // reports are 0.45, 0.7 and 0.95.
                reader.Finalize(s, null);
                progress?.Invoke(0.2f + 0.75f * ++done / Math.Max(total, 1));
            }
            return scene;
        });
    }

    /// <summary>
    /// The whole file is the template's root node, which takes the template's name if it writes
    /// none. If the root cannot be read, ReadNode has logged an error, so Run throws and the empty
    /// scope is not returned.
    /// </summary>
    public static NodeScope ReadTemplateFile(ContentLibrary library, string name, string display, string fullPath)
    {
        var reader = new ContentReader(library, display);
        return reader.Run(fullPath, doc =>
        {
            var scope = new NodeScope(name, display, isTemplate: true);
            reader.scopes.Add(scope);
            var root = reader.ReadNode(doc.RootElement, "$", scope, null, defaultName: name);
            if (root is not null) scope.Roots.Add(root);
            if (scope.Roots.Count == 1) reader.Finalize(scope, null);
            return scope;
        });
    }

    /// <summary>
    /// Returns a result only if the error list is still empty after reading and the deferred
    /// checks; otherwise it throws them all as one ContentException. A file that cannot be opened,
    /// decoded or parsed throws earlier, since there is no document to go on with.
    /// </summary>
    private T Run<T>(string fullPath, Func<JsonDocument, T> read)
    {
        try
        {
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException(file, "", "file is missing");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "", $"file cannot be read: {ex.Message}");
        }

        var text = bytes.AsMemory();
        // The parser rejects a byte order mark, so it is cut off first. Lines and positions in
        // errors are therefore counted from the byte after it.
        if (text.Span.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
        if (NotUtf8(file, text.Span) is { } notText) throw new ContentException([notText]);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException ex)
        {
            var line = ex.LineNumber is { } l ? (int)l + 1 : (int?)null;
            var col = ex.BytePositionInLine is { } c ? $", position {c + 1}" : "";
            throw new ContentException([new ContentError(file, ex.Path ?? "$", $"malformed JSON at line {line}{col}: {FirstSentence(ex.Message)}", line)]);
        }

        using (doc)
        {
            T result;
            try
            {
                // Must come before read, which takes names and strings from the document without
                // catching the exception a bad escape raises. If it finds any, the file is not
                // read further.
                CheckStrings(doc.RootElement, "$");
                if (errors.Any) result = default!;
                else
                {
                    result = read(doc);
                    foreach (var check in deferredChecks) check();
                }
            }
            catch (ContentException ex)
            {
                // Merges the thrown errors with those collected so far, so neither set is lost and
                // both get line numbers below.
                errors.AddRange(ex.Errors);
                result = default!;
            }
            catch (Exception ex)
            {
                // An unexpected exception becomes an ordinary error at the document root, so
                // callers have one exception type to handle.
                errors.Add(file, "$", $"reading failed: {ex.GetType().Name}: {ex.Message}");
                result = default!;
            }
            if (errors.Any)
            {
                // The line table is built only when there is something to report. Errors of other
                // files keep the line they came with, because this text says nothing about them.
                var lines = JsonLocator.Lines(text);
                var located = errors.Items.Select(e => e.File == file && e.Line is null ? e with { Line = JsonLocator.Find(lines, e.JsonPath) } : e)
                    .OrderBy(e => e.File != file).ThenBy(e => e.File == file ? e.Line ?? int.MaxValue : 0)
                    .ToArray();
                throw new ContentException(located);
            }
            return result;
        }
    }

    /// <summary>Null for UTF-8 text; otherwise the first byte that starts no character, by line and position.</summary>
    internal static ContentError? NotUtf8(string file, ReadOnlySpan<byte> text)
    {
        if (System.Text.Unicode.Utf8.IsValid(text)) return null;
        var offset = 0;
        // Steps over whole characters until one fails to decode. The text is known to be invalid,
        // so the loop stops before the end and text[offset] below is in range; a sequence cut
        // short at the end of the file stops it too.
        while (offset < text.Length && System.Text.Rune.DecodeFromUtf8(text[offset..], out _, out var used) == System.Buffers.OperationStatus.Done)
            offset += used;
        var before = text[..offset];
        var line = before.Count((byte)'\n') + 1;
        var position = offset - before.LastIndexOf((byte)'\n');
        return new ContentError(file, "", $"file is not UTF-8 text: byte 0x{text[offset]:X2} at line {line}, position {position} does not start a character", line);
    }

    // Escapes such as "\uD800" are well-formed JSON yet name no character, and reading them throws.
    private void CheckStrings(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    string name;
                    // Reading the name is what throws. Without a name there is no child path, so
                    // the error goes to the enclosing object and the value under that key is not
                    // visited.
                    try { name = property.Name; }
                    catch (InvalidOperationException)
                    {
                        Error(path, "a key holds an escape that is no character (a lone surrogate such as \\uD800)");
                        continue;
                    }
                    CheckStrings(property.Value, Child(path, name));
                }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray()) CheckStrings(item, $"{path}[{i++}]");
                break;
            case JsonValueKind.String:
                // The result is dropped; the call is made for the exception it raises on a bad
                // escape.
                try { element.GetString(); }
                catch (InvalidOperationException) { Error(path, "the string holds an escape that is no character (a lone surrogate such as \\uD800)"); }
                break;
        }
    }

    private static string FirstSentence(string message)
    {
        // The parser appends its own path, line and byte position to the message. They are cut off
        // because the error already states them, counted from one.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut].TrimEnd() : message;
    }

    private void Error(string path, string message) => errors.Add(file, path, message);

    // ---------------------------------------------------------------- structure

    private PreparedScene ReadSceneRoot(JsonElement root, int number)
    {
        // A provisional scope named after the file, needed for the early return and as the default
        // name. It is replaced below once the name is known, since a scope's name cannot be
        // changed.
        var scope = new NodeScope(Path.GetFileNameWithoutExtension(file), file, isTemplate: false);
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error("$", $"expected a scene object with \"name\" and \"nodes\", got {Kind(root)}");
            return new PreparedScene(number, scope.Name, file, scope);
        }
        var name = scope.Name;
        // Held back until all keys are seen, because keys may come in any order and the nodes need
        // the scope that carries the final scene name.
        JsonElement? nodes = null, templates = null;
        foreach (var (key, value, path) in Properties(root, "$"))
        {
            switch (key)
            {
                case "name":
                    if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } n) name = n;
                    else Error(path, $"expected the scene name as a non-empty string, got {Kind(value)}");
                    break;
                case "nodes": nodes = value; break;
                case "templates": templates = value; break;
                default: Error(path, $"unknown key '{key}' (expected \"name\", \"templates\" or \"nodes\")"); break;
            }
        }

        scope = new NodeScope(name, file, isTemplate: false);
        if (templates is { } t)
        {
            if (t.ValueKind != JsonValueKind.Object)
                Error("$.templates", $"expected an object of templates by name, got {Kind(t)}");
            else
            {
                foreach (var (key, value, path) in Properties(t, "$.templates"))
                {
                    // Each template gets its own scope, so its pending fields and root paths stay
                    // apart from the scene's. The key serves as the root node's name if none is
                    // written.
                    var ts = new NodeScope(key, file, isTemplate: true);
                    var rootDef = ReadNode(value, path, ts, null, defaultName: key);
                    if (rootDef is null) continue;
                    ts.Roots.Add(rootDef);
                    localTemplates[key] = ts;
                    scopes.Add(ts);
                }
            }
        }

        // A null here means the key is absent. A written JSON null has a value and falls to the
        // next branch, while an empty array is accepted and gives a scene without nodes.
        if (nodes is not { } list) Error("$", "missing \"nodes\": expected an array of node objects");
        else if (list.ValueKind != JsonValueKind.Array) Error("$.nodes", $"expected an array of node objects, got {Kind(list)}");
        else
        {
            var i = 0;
            foreach (var item in list.EnumerateArray())
            {
                var def = ReadNode(item, $"$.nodes[{i++}]", scope, null, defaultName: null);
                if (def is not null) scope.Roots.Add(def);
            }
        }
        scopes.Add(scope);
        return new PreparedScene(number, name, file, scope);
    }

    /// <summary>
    /// Returns null, with an error logged, when the node is unusable: not an object, a bad template
    /// name, or no name and no default. Callers then leave the node out and go on. A mistake in a
    /// single other key only leaves that property at its default.
    /// </summary>
    private NodeDef? ReadNode(JsonElement el, string path, NodeScope scope, NodeDef? parent, string? defaultName)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            Error(path, $"expected a node object, got {Kind(el)}");
            return null;
        }
        var def = new NodeDef(scope, path) { Parent = parent };
        // Looked up before the loop because it decides which keys are allowed, wherever "instance"
        // stands in the object.
        var isInstance = el.TryGetProperty("instance", out var instanceEl);
        InstanceRequest? request = null;
        if (isInstance)
        {
            if (instanceEl.ValueKind == JsonValueKind.String && instanceEl.GetString() is { Length: > 0 } tn)
                request = new InstanceRequest { Template = tn, JsonPath = Child(path, "instance") };
            else Error(Child(path, "instance"), $"expected a template name, got {Kind(instanceEl)}");
        }

        string? name = null;
        foreach (var (key, value, p) in Properties(el, path))
        {
            switch (key)
            {
                case "instance": break;
                case "name":
                    if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } n) name = n;
                    else Error(p, $"expected the node name as a non-empty string, got {Kind(value)}");
                    break;
                case "id":
                    if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } id)
                    {
                        if (ids.TryGetValue(id, out var other)) Error(p, $"duplicate id '{id}' (already used at {other.JsonPath})");
                        else
                        {
                            ids[id] = def;
                            def.Id = id;
                        }
                    }
                    else Error(p, $"expected the id as a non-empty string, got {Kind(value)}");
                    break;
                case "tag":
                    if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } tag)
                    {
                        def.Tag = tag;
                        // The request records what was actually written, which the node cannot
                        // show: "active": true on an instance overrides a template root that is
                        // inactive, while leaving the key out keeps it inactive.
                        if (request is not null) request.Tag = tag;
                    }
                    else Error(p, $"expected the tag as a non-empty string, got {Kind(value)}");
                    break;
                case "active":
                    if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        def.Active = value.GetBoolean();
                        if (request is not null) request.Active = def.Active;
                    }
                    else Error(p, $"expected true or false, got {Kind(value)}");
                    break;
                case "position":
                    if (ReadVector(value, p, 2, 3, 0f) is { } pos)
                    {
                        def.Position = pos;
                        if (request is not null) request.Position = pos;
                    }
                    break;
                case "rotation":
                    if (ReadRotation(value, p) is { } rot)
                    {
                        def.Rotation = rot;
                        if (request is not null) request.Rotation = rot;
                    }
                    break;
                case "scale":
                    if (ReadScale(value, p) is { } scale)
                    {
                        def.Scale = scale;
                        if (request is not null) request.Scale = scale;
                    }
                    break;
                // On an instance this key and "children" fall through to the unknown-key error,
                // because expansion supplies both from the template.
                case "components" when !isInstance:
                    ReadComponents(value, p, def);
                    break;
                case "children" when !isInstance:
                    if (value.ValueKind != JsonValueKind.Array) Error(p, $"expected an array of node objects, got {Kind(value)}");
                    else
                    {
                        var i = 0;
                        foreach (var c in value.EnumerateArray())
                        {
                            var child = ReadNode(c, $"{p}[{i++}]", scope, def, null);
                            if (child is not null) def.Children.Add(child);
                        }
                    }
                    break;
                default:
                    Error(p, isInstance
                        ? $"unknown key '{key}' on a template instance (expected \"instance\", \"name\", \"id\", \"tag\", \"active\", \"position\", \"rotation\" or \"scale\")"
                        : $"unknown key '{key}' (expected \"name\", \"id\", \"tag\", \"active\", \"position\", \"rotation\", \"scale\", \"components\", \"children\" or \"instance\")");
                    break;
            }
        }

        if (isInstance)
        {
            if (request is null) return null;
            request.Name = name;
            def.Instance = request;
            // A temporary name. Expand replaces it with the written name or, failing that, the
            // name of the template's root.
            def.Name = name ?? request.Template;
            return def;
        }
        if (name is null)
        {
            if (defaultName is null)
            {
                Error(path, "missing \"name\": every node needs a name");
                return null;
            }
            name = defaultName;
        }
        def.Name = name;
        return def;
    }

    /// <summary>
    /// Resolves component types and field names now but leaves the values for Finalize. A component
    /// with a bad type is skipped together with its fields, while an unknown field costs just that
    /// field.
    /// </summary>
    private void ReadComponents(JsonElement value, string path, NodeDef node)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            Error(path, $"expected an array of component objects, got {Kind(value)}");
            return;
        }
        var i = 0;
        foreach (var c in value.EnumerateArray())
        {
            var p = $"{path}[{i++}]";
            if (c.ValueKind != JsonValueKind.Object)
            {
                Error(p, $"expected a component object {{\"type\": ...}}, got {Kind(c)}");
                continue;
            }
            if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String || typeEl.GetString() is not { Length: > 0 } typeName)
            {
                Error(Child(p, "type"), "expected the component type name as a string");
                continue;
            }
            if (!library.ComponentTypes.TryResolve(typeName, out var type, out var problem))
            {
                Error(Child(p, "type"), problem);
                continue;
            }
            var def = new ComponentDef(type!, file, p);
            node.Components.Add(def);
            var members = library.MembersOf(type!);
            foreach (var (key, fieldValue, fp) in Properties(c, p))
            {
                if (key == "type") continue;
                if (!members.TryGetValue(key, out var member))
                {
                    // Looks for a name that differs only in case, so a slip such as "Speed" for
                    // "speed" gets a direct hint; otherwise the settable names are listed in a
                    // fixed order.
                    var hint = members.Keys.FirstOrDefault(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
                    Error(fp, $"unknown field '{key}' on {type!.Name}" + (hint is not null
                        ? $" (did you mean '{hint}'?)"
                        : $" (settable: {string.Join(", ", members.Keys.Order(StringComparer.Ordinal))})"));
                    continue;
                }
                // The list keeps the order of the file, and Finalize adds the assignments to each
                // component in that same order.
                if (!pending.TryGetValue(node.Scope, out var list)) pending[node.Scope] = list = new List<PendingField>();
                list.Add(new PendingField(def, member.member, member.type, fieldValue, fp));
            }
        }
    }

    /// <summary>Object properties with their JSON paths; a key written twice is an error.</summary>
    private IEnumerable<(string key, JsonElement value, string path)> Properties(JsonElement obj, string path)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in obj.EnumerateObject())
        {
            var p = Child(path, prop.Name);
            // The first value counts and the repeat is skipped. As this is an iterator, the error
            // is logged only when the caller's loop gets that far.
            if (!seen.Add(prop.Name))
            {
                Error(p, $"key '{prop.Name}' is written twice");
                continue;
            }
            yield return (prop.Name, prop.Value, p);
        }
    }

    /// <summary>
    /// Plain keys are joined with a dot, others are quoted: "$.nodes[0]" with "my key" gives
    /// "$.nodes[0]['my key']". Run passes these paths to JsonLocator.Find to get line numbers, so a
    /// change of format affects that lookup.
    /// </summary>
    public static string Child(string path, string key)
    {
        var plain = key.Length > 0 && (char.IsLetter(key[0]) || key[0] == '_') && key.All(ch => char.IsLetterOrDigit(ch) || ch == '_');
        return plain ? $"{path}.{key}" : $"{path}['{key.Replace("'", "\\'")}']";
    }

    // ---------------------------------------------------------------- expansion and resolution

    /// <summary>Expands the scope's instances (templates first), then converts its fields.</summary>
    private bool Finalize(NodeScope scope, string? requestedAt)
    {
        // State is 0 for untouched, 1 for in progress and 2 for done. If A holds an instance of B
        // and B one of A, finalizing A starts B, which asks for A, finds it in state 1 and reports
        // the loop at B's instance instead of recursing forever.
        if (scope.State == 2) return true;
        if (scope.State == 1)
        {
            Error(requestedAt ?? "$", $"template '{scope.Name}' contains an instance of itself");
            return false;
        }
        scope.State = 1;
        // The list is taken before expanding, as Expand adds children to the trees being walked.
        // The new nodes need no visit: they are copied from a finalized template, whose own
        // instances were handled already.
        foreach (var def in scope.Roots.SelectMany(r => r.SelfAndDescendants()).Where(d => d.Instance is not null).ToList())
            Expand(def);
        // Comes after the expansion so that a field can refer to nodes inside an expanded
        // instance.
        if (pending.Remove(scope, out var fields))
        {
            foreach (var f in fields)
            {
                var plan = Convert(f.MemberType, f.Value, f.Path, scope, forEvent: f.MemberType == typeof(GameEvent));
                if (plan is not null) f.Component.Fields.Add(new FieldAssignment(f.Member, f.MemberType, plan, f.Path));
            }
        }
        scope.State = 2;
        return true;
    }

    /// <summary>
    /// Fills the placeholder in place rather than replacing it, so its id entry and its slot in the
    /// parent's children remain valid.
    /// </summary>
    private void Expand(NodeDef placeholder)
    {
        var request = placeholder.Instance!;
        // Cleared before the lookup, so if the template is unknown or broken the node stays behind
        // as a plain one without children.
        placeholder.Instance = null;
        var template = FindTemplate(request.Template, request.JsonPath);
        if (template is null || template.Roots.Count != 1) return;
        var root = template.Root;

        // Maps template nodes to their copies, starting with root to placeholder, so a field that
        // refers to the template's own root ends up at this instance.
        var map = new Dictionary<NodeDef, NodeDef>(ReferenceEqualityComparer.Instance) { [root] = placeholder };
        foreach (var child in root.Children) placeholder.Children.Add(CopyTree(child, placeholder, placeholder.Scope, map));
        // Nodes outside the copied tree are not in the map and are kept as they are.
        NodeDef Remap(NodeDef d) => map.TryGetValue(d, out var copy) ? copy : d;
        // Components are copied only when the whole tree is mapped, since a field on the first
        // child may refer to a later sibling.
        foreach (var (original, copy) in map)
            copy.Components = original.Components.Select(c => c.Copy(Remap)).ToList();

        // A written value replaces the root's value as a whole; positions, rotations and scales
        // are not combined.
        placeholder.Name = request.Name ?? root.Name;
        placeholder.Tag = request.Tag ?? root.Tag;
        placeholder.Active = request.Active ?? root.Active;
        placeholder.Position = request.Position ?? root.Position;
        placeholder.Rotation = request.Rotation ?? root.Rotation;
        placeholder.Scale = request.Scale ?? root.Scale;
    }

    /// <summary>
    /// Leaves out the id, as it belongs to the original, and leaves the components for Expand,
    /// which needs the full map. JsonPath still points to where the template wrote the node.
    /// </summary>
    private static NodeDef CopyTree(NodeDef original, NodeDef parent, NodeScope scope, Dictionary<NodeDef, NodeDef> map)
    {
        var copy = new NodeDef(scope, original.JsonPath)
        {
            Parent = parent,
            Name = original.Name,
            Tag = original.Tag,
            Active = original.Active,
            Position = original.Position,
            Rotation = original.Rotation,
            Scale = original.Scale,
        };
        map[original] = copy;
        foreach (var c in original.Children) copy.Children.Add(CopyTree(c, copy, scope, map));
        return copy;
    }

    /// <summary>A template of this file, else a shared one from the templates folder, ready to copy.</summary>
    private NodeScope? FindTemplate(string name, string path)
    {
        // A local template hides a shared one of the same name. It is finalized on demand, so a
        // template is complete before it is copied, whatever its place in the file.
        if (localTemplates.TryGetValue(name, out var local))
            return Finalize(local, path) ? local : null;
        if (!library.HasTemplate(name))
        {
            var names = localTemplates.Keys.Concat(library.TemplateNames).Distinct().Order(StringComparer.Ordinal).ToArray();
            Error(path, $"unknown template '{name}' (expected a template of this scene or a file templates/{name}.json" +
                        (names.Length > 0 ? $"; known: {string.Join(", ", names)})" : ")"));
            return null;
        }
        try
        {
            return library.SharedTemplate(name);
        }
        catch (ContentException ex)
        {
            // Logs the place of use in this file and then adds the template's own errors, which
            // Run sorts after this file's.
            Error(path, $"template '{name}' cannot be used: it has errors");
            errors.AddRange(ex.Errors);
            return null;
        }
    }

    /// <summary>
    /// Takes "#id", looked up across the whole file, or a path of names from a root of the given
    /// scope. A name containing '/' cannot be reached by path, only by id.
    /// </summary>
    private NodeDef? ResolveNode(string text, string path, NodeScope scope)
    {
        if (text.StartsWith('#'))
        {
            var id = text[1..];
            if (ids.TryGetValue(id, out var byId)) return byId;
            Error(path, $"no node with id '{id}' in {file}");
            return null;
        }
        var parts = text.Split('/');
        // Catches an empty text as well, since splitting it gives one empty part, and also "/A",
        // "A/" and "A//B".
        if (parts.Any(p => p.Length == 0))
        {
            Error(path, $"node path '{text}' has an empty part; expected names joined by '/' from a root node, or '#id'");
            return null;
        }
        // Names need not be unique: among roots or siblings of the same name the first one in
        // order is taken.
        var node = scope.Roots.FirstOrDefault(r => r.Name == parts[0]);
        if (node is null)
        {
            Error(path, $"no node at path '{text}': {scope} has no root node named '{parts[0]}' (roots: {string.Join(", ", scope.Roots.Select(r => r.Name))})");
            return null;
        }
        for (var i = 1; i < parts.Length; i++)
        {
            var next = node.Children.FirstOrDefault(c => c.Name == parts[i]);
            if (next is null)
            {
                // Names the part that was found: if "Ship/Gun/Tip" fails at i = 2, the message
                // says 'Ship/Gun' has no child named 'Tip'.
                Error(path, $"no node at path '{text}': '{string.Join("/", parts[..i])}' has no child named '{parts[i]}'");
                return null;
            }
            node = next;
        }
        return node;
    }
}
