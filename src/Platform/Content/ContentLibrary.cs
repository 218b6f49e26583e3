using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Platform;

/// <summary>
/// The content folder of a game: the scene build list, scenes, shared templates, sprites,
/// sound clips and fonts, all found by name. Caches what it has read, so the same name gives the
/// same object. Safe to use from the loading worker and the game thread at once.
/// </summary>
/// <remarks>
/// Layout: build.json (scene number to scene file), scenes/*.json, templates/**/*.json,
/// sprites/**/*.svg, sounds/**/*.wav|ogg, fonts/**/*.ttf|otf. Asset names are file names without
/// extension and must be unique within their folder.
/// </remarks>
public sealed class ContentLibrary
{
    public const string BuildListFile = "build.json";
    public const float SpritePixelsPerUnit = 100f;

    private readonly object gate = new();
    private readonly Dictionary<string, AssetFolder> folders = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, AssetKind> kinds = new();
    private readonly Dictionary<string, NodeScope> sharedTemplates = new(StringComparer.Ordinal);
    private readonly HashSet<string> templatesInProgress = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, IReadOnlyDictionary<string, (MemberInfo member, Type type)>> memberCache = new();
    private readonly Dictionary<Type, IReadOnlyDictionary<string, FieldInfo>> dataFieldCache = new();
    private readonly AssetFolder templates;
    private IReadOnlyDictionary<int, string>? buildList;

    public ContentLibrary(string root)
    {
        if (string.IsNullOrWhiteSpace(root) || !Directory.Exists(root))
            throw new ContentException(root ?? "", "", "content folder is missing");
        Root = Path.GetFullPath(root);
        RealRoot = ContentPaths.RealRoot(Root);
        templates = Folder("templates", [".json"]);
        RegisterAssetType("sprites", [".svg"], LoadSprite);
        RegisterAssetType("sounds", [".wav", ".ogg"], LoadClip, "sound clip");
        RegisterAssetType("fonts", [".ttf", ".otf"], (name, path) => new Font(name, path), "font");
    }

    /// <summary>The content folder as given (absolute).</summary>
    public string Root { get; }
    internal string RealRoot { get; }

    public ComponentTypeRegistry ComponentTypes { get; } = new();

    /// <summary>Lets content name the component types of a game assembly.</summary>
    public void RegisterAssembly(Assembly assembly) => ComponentTypes.Register(assembly);

    // ---------------------------------------------------------------- build list

    /// <summary>Scene number to scene file (relative to the content folder), from build.json.</summary>
    public IReadOnlyDictionary<int, string> BuildList
    {
        get
        {
            lock (gate) return buildList ??= ReadBuildList();
        }
    }

    private IReadOnlyDictionary<int, string> ReadBuildList()
    {
        var path = Path.Combine(RealRoot, BuildListFile);
        if (!File.Exists(path)) throw new ContentException(BuildListFile, "", "file is missing: expected {\"scenes\": {\"0\": \"scenes/title.json\", ...}}");
        JsonDocument doc;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
            if (ContentReader.NotUtf8(BuildListFile, bytes) is { } notText) throw new ContentException([notText]);
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            var line = ex.LineNumber is { } l ? (int)l + 1 : (int?)null;
            throw new ContentException([new ContentError(BuildListFile, ex.Path ?? "$", $"malformed JSON at line {line}, position {ex.BytePositionInLine + 1}", line)]);
        }
        catch (IOException ex)
        {
            throw new ContentException(BuildListFile, "", $"file cannot be read: {ex.Message}");
        }
        using (doc)
        {
            var errors = new ErrorList();
            var list = new SceneList();
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException(BuildListFile, "$", "expected {\"scenes\": {\"number\": \"scenes/file.json\", ...}}");
            }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (ReadOrNull(() => prop.Name) is not { } key) errors.Add(BuildListFile, "$", LoneSurrogate("a key"));
                else if (key != "scenes") errors.Add(BuildListFile, ContentReader.Child("$", key), $"unknown key '{key}' (expected \"scenes\")");
            }
            foreach (var prop in scenes.EnumerateObject())
            {
                if (ReadOrNull(() => prop.Name) is null)
                {
                    errors.Add(BuildListFile, "$.scenes", LoneSurrogate("a scene number"));
                    continue;
                }
                var p = $"$.scenes['{prop.Name}']";
                if (!int.TryParse(prop.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                {
                    errors.Add(BuildListFile, p, $"scene number '{prop.Name}' is not a whole number 0 or above");
                    continue;
                }
                if (prop.Value.ValueKind == JsonValueKind.String && ReadOrNull(prop.Value.GetString) is null)
                {
                    errors.Add(BuildListFile, p, LoneSurrogate("the scene file"));
                    continue;
                }
                if (prop.Value.ValueKind != JsonValueKind.String || prop.Value.GetString() is not { Length: > 0 } file)
                {
                    errors.Add(BuildListFile, p, "expected the scene file as a path relative to the content folder");
                    continue;
                }
                if (ContentPaths.Resolve(RealRoot, file, out var problem) is null)
                {
                    errors.Add(BuildListFile, p, problem);
                    continue;
                }
                if (!list.TryAdd(number, file.Replace('\\', '/')))
                    errors.Add(BuildListFile, p, $"scene number {number} is listed twice");
            }
            if (errors.Any)
            {
                var lines = JsonLocator.Lines(bytes);
                throw new ContentException(errors.Items.Select(e => e with { Line = JsonLocator.Find(lines, e.JsonPath) }).ToArray());
            }
            return list;
        }
    }

    /// <summary>
    /// The build list: scene numbers in order with their files, in two arrays. It is read in every
    /// start before the first scene, and a sorted dictionary keyed by numbers would have its code
    /// compiled then (generic code over a number is not compiled ahead of time).
    /// </summary>
    private sealed class SceneList : IReadOnlyDictionary<int, string>
    {
        private int[] numbers = new int[16];
        private string[] files = new string[16];

        public int Count { get; private set; }

        /// <summary>False when the number is listed already.</summary>
        public bool TryAdd(int number, string file)
        {
            var at = IndexOf(number);
            if (at >= 0) return false;
            at = ~at;
            if (Count == numbers.Length)
            {
                Array.Resize(ref numbers, Count * 2);
                Array.Resize(ref files, Count * 2);
            }
            Array.Copy(numbers, at, numbers, at + 1, Count - at);
            Array.Copy(files, at, files, at + 1, Count - at);
            numbers[at] = number;
            files[at] = file;
            Count++;
            return true;
        }

        /// <summary>The index of the number, or the complement of where it would go.</summary>
        private int IndexOf(int number)
        {
            int lo = 0, hi = Count - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >>> 1;
                if (numbers[mid] == number) return mid;
                if (numbers[mid] < number) lo = mid + 1;
                else hi = mid - 1;
            }
            return ~lo;
        }

        public string this[int key] => TryGetValue(key, out var file) ? file : throw new KeyNotFoundException($"scene {key} is not in the build list");

        public IEnumerable<int> Keys
        {
            get { for (var i = 0; i < Count; i++) yield return numbers[i]; }
        }

        public IEnumerable<string> Values
        {
            get { for (var i = 0; i < Count; i++) yield return files[i]; }
        }

        public bool ContainsKey(int key) => IndexOf(key) >= 0;

        public bool TryGetValue(int key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out string value)
        {
            var at = IndexOf(key);
            value = at >= 0 ? files[at] : null;
            return at >= 0;
        }

        public IEnumerator<KeyValuePair<int, string>> GetEnumerator()
        {
            for (var i = 0; i < Count; i++) yield return new KeyValuePair<int, string>(numbers[i], files[i]);
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    // Escapes such as "\uD800" are well-formed JSON yet name no character, and reading them throws.
    private static string? ReadOrNull(Func<string?> read)
    {
        try { return read(); }
        catch (InvalidOperationException) { return null; }
    }

    private static string LoneSurrogate(string what) => $"{what} holds an escape that is no character (a lone surrogate such as \\uD800)";

    // ---------------------------------------------------------------- scenes

    /// <summary>Reads and checks the scene listed under <paramref name="number"/>; needs no game.</summary>
    public PreparedScene PrepareScene(int number, Action<float>? progress = null)
    {
        var list = BuildList;
        if (!list.TryGetValue(number, out var file))
            throw new ContentException(BuildListFile, "$.scenes", $"unknown scene number {number} (listed: {string.Join(", ", list.Keys)})");
        return PrepareSceneFile(file, number, progress);
    }

    /// <summary>Reads and checks a scene file given relative to the content folder.</summary>
    public PreparedScene PrepareSceneFile(string relativePath, int number = -1, Action<float>? progress = null)
    {
        var full = ContentPaths.Resolve(RealRoot, relativePath, out var problem)
                   ?? throw new ContentException(relativePath, "", problem);
        var display = ContentPaths.Display(RealRoot, full);
        if (!File.Exists(full)) throw new ContentException(display, "", number >= 0 ? $"file of scene {number} is missing" : "file is missing");
        var scene = ContentReader.ReadScene(this, display, full, number, progress);
        // Listed here, on the thread that reads, so the game thread never walks the scene for it.
        _ = scene.Sprites;
        progress?.Invoke(1f);
        return scene;
    }

    /// <summary>
    /// The sprites whose names stand as text in the scene listed under <paramref name="number"/>
    /// or in the shared templates it names, found without reading the scene: a renderer can start
    /// on their pictures while the scene is read. A guess, never a check: it may list a sprite the
    /// scene does not show, and it is empty when the files cannot be read (reading the scene
    /// reports why).
    /// </summary>
    public IReadOnlyList<Sprite> SpritesNamedIn(int number)
    {
        var found = new List<Sprite>();
        try
        {
            if (!BuildList.TryGetValue(number, out var file) || ContentPaths.Resolve(RealRoot, file, out _) is not { } first) return found;
            var sprites = Folder("sprites", [".svg"]);
            var named = new HashSet<string>(StringComparer.Ordinal);
            var files = new Queue<string>();
            files.Enqueue(first);
            while (files.TryDequeue(out var path))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
                NamesIn(doc.RootElement, name =>
                {
                    if (!named.Add(name)) return;
                    if (sprites.Contains(name))
                    {
                        if (TryGetSprite(name, out var sprite, out _) && sprite is not null) found.Add(sprite);
                    }
                    else if (templates.Contains(name) && templates.Find(name, "template", out _) is { } template) files.Enqueue(template);
                });
            }
        }
        catch (Exception ex) when (ex is ContentException or JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Only a head start is lost.
        }
        return found;
    }

    private static void NamesIn(JsonElement element, Action<string> named)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                if (element.GetString() is { Length: > 0 } text) named(text);
                break;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject()) NamesIn(property.Value, named);
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) NamesIn(item, named);
                break;
        }
    }

    // ---------------------------------------------------------------- templates

    public IReadOnlyCollection<string> TemplateNames => templates.Names;

    public bool HasTemplate(string name) => templates.Contains(name);

    /// <summary>A shared template from templates/, read once.</summary>
    internal NodeScope SharedTemplate(string name)
    {
        lock (gate)
        {
            if (sharedTemplates.TryGetValue(name, out var cached)) return cached;
            var full = templates.Find(name, "template", out var problem) ?? throw new ContentException("templates", "", problem);
            var display = ContentPaths.Display(RealRoot, full);
            if (!templatesInProgress.Add(name))
                throw new ContentException(display, "$", $"template '{name}' contains an instance of itself");
            try
            {
                var scope = ContentReader.ReadTemplateFile(this, name, display, full);
                sharedTemplates[name] = scope;
                return scope;
            }
            finally
            {
                templatesInProgress.Remove(name);
            }
        }
    }

    /// <summary>Checks a shared template; throws its problems as a <see cref="ContentException"/>.</summary>
    public void CheckTemplate(string name) => SharedTemplate(name);

    // ---------------------------------------------------------------- assets

    /// <summary>
    /// Makes a type of asset nameable in content: fields of type <typeparamref name="T"/> take the
    /// name of a file under <paramref name="folder"/> with one of the extensions, loaded once by
    /// <paramref name="load"/> (name, full path). Loaders must not touch the game: they run on the
    /// loading worker too.
    /// </summary>
    public void RegisterAssetType<T>(string folder, string[] extensions, Func<string, string, T> load, string? description = null) where T : class
    {
        lock (gate)
        {
            kinds[typeof(T)] = new AssetKind(folder, Folder(folder, extensions), (n, p) => load(n, p), description ?? typeof(T).Name.ToLowerInvariant());
        }
    }

    public bool IsAssetType(Type type)
    {
        lock (gate) return kinds.ContainsKey(type);
    }

    public T GetAsset<T>(string name) where T : class
    {
        if (TryGetAsset(typeof(T), name, out var asset, out var problem)) return (T)asset!;
        AssetKind? kind;
        lock (gate) kinds.TryGetValue(typeof(T), out kind);
        throw new ContentException(kind?.FolderName ?? Root, "", problem);
    }

    internal bool TryGetAsset(Type type, string name, out object? asset, out string problem)
    {
        AssetKind? kind;
        lock (gate) kinds.TryGetValue(type, out kind);
        if (kind is null)
        {
            asset = null;
            problem = $"{type.Name} is not an asset type of this content";
            return false;
        }
        return kind.TryGet(name, RealRoot, out asset, out problem);
    }

    /// <summary>The sprite of sprites/**/name.svg: its size from the SVG, 100 pixels per unit, pivot in the centre.</summary>
    public Sprite GetSprite(string name) => GetAsset<Sprite>(name);

    /// <summary>The clip of sounds/**/name.wav or .ogg.</summary>
    public AudioClip GetClip(string name) => GetAsset<AudioClip>(name);

    /// <summary>The font of fonts/**/name.ttf or .otf.</summary>
    public Font GetFont(string name) => GetAsset<Font>(name);

    public bool TryGetSprite(string name, out Sprite? sprite, out string problem)
    {
        var ok = TryGetAsset(typeof(Sprite), name, out var asset, out problem);
        sprite = asset as Sprite;
        return ok;
    }

    public IReadOnlyCollection<string> SpriteNames => Folder("sprites", [".svg"]).Names;
    public IReadOnlyCollection<string> SoundNames => Folder("sounds", []).Names;
    public IReadOnlyCollection<string> FontNames => Folder("fonts", []).Names;

    /// <summary>Full path of sounds/**/name.wav or .ogg.</summary>
    public string GetSoundFile(string name) => FileOf("sounds", name, "sound clip");

    /// <summary>Full path of fonts/**/name.ttf or .otf.</summary>
    public string GetFontFile(string name) => FileOf("fonts", name, "font");

    private string FileOf(string folder, string name, string what)
        => Folder(folder, []).Find(name, what, out var problem) ?? throw new ContentException(folder, "", problem);

    private AssetFolder Folder(string name, string[] extensions)
    {
        lock (gate)
        {
            if (!folders.TryGetValue(name, out var f))
                folders[name] = f = new AssetFolder(RealRoot, name, extensions);
            return f;
        }
    }

    /// <summary>WAV and Ogg Vorbis headers are read for the clip's length; other formats are left to the audio device.</summary>
    private static AudioClip LoadClip(string name, string path)
        => Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".wav" => AudioClip.FromWav(path, name),
            ".ogg" => OggVorbisReader.ReadClip(path, name),
            _ => new AudioClip(name, sourcePath: path),
        };

    private static Sprite LoadSprite(string name, string path)
    {
        var (w, h) = SvgSize.Read(path, Path.GetFileName(path));
        return new Sprite(name, w, h, SpritePixelsPerUnit, null, path);
    }

    // ---------------------------------------------------------------- reflection

    /// <summary>
    /// What content may set on a component: public instance fields, and for the engine's own
    /// types also public settable properties (and event properties, whose bindings are added).
    /// </summary>
    internal IReadOnlyDictionary<string, (MemberInfo member, Type type)> MembersOf(Type type)
    {
        lock (gate)
        {
            if (memberCache.TryGetValue(type, out var cached)) return cached;
            var map = new Dictionary<string, (MemberInfo, Type)>(StringComparer.Ordinal);
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!f.IsInitOnly && !f.IsLiteral) map.TryAdd(f.Name, (f, f.FieldType));
            var engine = typeof(Component).Assembly;
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.DeclaringType?.Assembly != engine || p.DeclaringType == typeof(EngineObject) || p.GetIndexParameters().Length > 0) continue;
                var settable = p.SetMethod is { IsPublic: true };
                var eventProperty = p.PropertyType == typeof(GameEvent) && p.GetMethod is { IsPublic: true };
                if (settable || eventProperty) map.TryAdd(p.Name, (p, p.PropertyType));
            }
            memberCache[type] = map;
            return map;
        }
    }

    internal IReadOnlyDictionary<string, FieldInfo> DataFieldsOf(Type type)
    {
        lock (gate)
        {
            if (dataFieldCache.TryGetValue(type, out var cached)) return cached;
            var map = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => !f.IsInitOnly && !f.IsLiteral)
                .ToDictionary(f => f.Name, f => f, StringComparer.Ordinal);
            dataFieldCache[type] = map;
            return map;
        }
    }

    // ---------------------------------------------------------------- asset bookkeeping

    private sealed class AssetKind(string folderName, AssetFolder folder, Func<string, string, object> load, string what)
    {
        public string FolderName => folderName;
        private readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);

        public bool TryGet(string name, string realRoot, out object? asset, out string problem)
        {
            lock (cache)
            {
                if (cache.TryGetValue(name, out asset))
                {
                    problem = "";
                    return true;
                }
                var path = folder.Find(name, what, out problem);
                if (path is null) return false;
                try
                {
                    asset = load(name, path);
                }
                catch (ContentException ex)
                {
                    problem = $"{what} '{name}': {ContentPaths.Display(realRoot, path)}: {ex.Errors[0].Message}";
                    return false;
                }
                catch (Exception ex)
                {
                    problem = $"{what} '{name}': {ContentPaths.Display(realRoot, path)} cannot be loaded: {ex.Message}";
                    return false;
                }
                cache[name] = asset;
                return true;
            }
        }
    }

    /// <summary>The files of one asset folder by name, listed on first use.</summary>
    private sealed class AssetFolder(string realRoot, string folder, string[] extensions)
    {
        private readonly List<string> extensions = extensions.ToList();
        private Dictionary<string, List<string>>? files;
        private readonly HashSet<string> escaping = new(StringComparer.Ordinal);

        public IReadOnlyCollection<string> Names
        {
            get { lock (this) return Index().Keys.Order(StringComparer.Ordinal).ToArray(); }
        }

        public bool Contains(string name)
        {
            lock (this) return Index().ContainsKey(name);
        }

        public string? Find(string name, string what, out string problem)
        {
            lock (this)
            {
                problem = "";
                var index = Index();
                if (escaping.Contains(name))
                {
                    problem = $"{what} '{name}': its file under {folder}/ leads outside the content folder through a link";
                    return null;
                }
                if (!index.TryGetValue(name, out var paths))
                {
                    var exts = string.Join(" or ", extensions);
                    problem = $"unknown {what} '{name}' (expected a file {folder}/**/{name}{(extensions.Count == 1 ? extensions[0] : "")}" +
                              (extensions.Count > 1 ? $" with extension {exts}" : "") + ")";
                    return null;
                }
                if (paths.Count > 1)
                {
                    problem = $"{what} name '{name}' is not unique: {string.Join(", ", paths.Select(p => ContentPaths.Display(realRoot, p)))}";
                    return null;
                }
                return paths[0];
            }
        }

        private Dictionary<string, List<string>> Index()
        {
            if (files is not null) return files;
            files = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            var dir = Path.Combine(realRoot, folder);
            var visited = new HashSet<string>(StringComparer.Ordinal);
            Walk(dir, visited);
            return files;
        }

        private void Walk(string dir, HashSet<string> visited)
        {
            var real = ContentPaths.RealPath(dir);
            if (real is null || !Directory.Exists(real) || !visited.Add(real)) return;
            if (!ContentPaths.IsInside(realRoot, real)) return;
            IEnumerable<string> entries;
            try { entries = Directory.EnumerateFileSystemEntries(real).Order(StringComparer.Ordinal).ToArray(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
            foreach (var entry in entries)
            {
                if (Directory.Exists(entry))
                {
                    Walk(entry, visited);
                    continue;
                }
                if (!extensions.Contains(Path.GetExtension(entry), StringComparer.OrdinalIgnoreCase)) continue;
                var name = Path.GetFileNameWithoutExtension(entry);
                var target = ContentPaths.RealPath(entry);
                if (target is null || !ContentPaths.IsInside(realRoot, target))
                {
                    escaping.Add(name);
                    continue;
                }
                if (!files!.TryGetValue(name, out var list)) files[name] = list = new List<string>();
                list.Add(target);
            }
        }
    }
}
