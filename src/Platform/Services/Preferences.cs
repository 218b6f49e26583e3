using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>
/// The persistent key-value store of one game instance: integers, floats and strings,
/// kept in one JSON file. Sets stay in memory until <see cref="Save"/> or
/// <see cref="SaveIfDirty"/>; disk problems are logged once and never thrown.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>Larger files are not read: a store of a few keys never grows this big.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string Text);

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    // The game calls in from its own thread; quitting may save from another.
    private readonly object gate = new();
    private readonly Log log;
    private readonly Func<string, byte[]> readFile;
    private readonly string? folder;
    private bool dirty;
    private bool unsavedWarningLogged;
    private bool tidied;
    // Set when saving must not even be tried (no folder, a damaged file that could not be moved aside).
    private string? saveBlockedReason;

    /// <param name="folder">Folder of the preferences file; null when the platform has none.</param>
    public Preferences(string? folder, Log log)
        : this(folder, log, path => RegularFiles.ReadAtMost(path, MaxFileBytes))
    {
    }

    /// <param name="readFile">Reads the file (at most <see cref="MaxFileBytes"/> + 1 bytes); tests stand in for the disk here.</param>
    internal Preferences(string? folder, Log log, Func<string, byte[]> readFile)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.readFile = readFile;
        if (string.IsNullOrEmpty(folder))
        {
            saveBlockedReason = $"there is no configuration folder ({UserFolders.MissingReason(UserFolder.Preferences)})";
            ReportUnsaved(saveBlockedReason);
            return;
        }
        try
        {
            this.folder = Path.GetFullPath(folder);
            FilePath = Path.Combine(this.folder, FileName);
        }
        catch (Exception e)
        {
            saveBlockedReason = $"the configuration folder \"{folder}\" is not a usable path ({e.Message})";
            ReportUnsaved(saveBlockedReason);
            return;
        }
        Load(FilePath);
    }

    /// <summary>The preferences file, or null when there is no folder.</summary>
    public string? FilePath { get; }

    /// <summary>True when values were set or deleted since the last successful save.</summary>
    public bool IsDirty { get { lock (gate) return dirty; } }

    /// <summary>The system's place for settings (see <see cref="UserFolders"/>), else null.</summary>
    public static string? DefaultFolder() => UserFolders.Find(UserFolder.Preferences);

    public static string? DefaultFolder(Func<string, string?> environment) =>
        UserFolders.Find(UserFolder.Preferences, RuntimePlatforms.Current(), environment);

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return TryGet(key, Kind.String, out var e) ? e.Text : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, ""));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, ""));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.Remove(key)) dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count == 0) return;
            entries.Clear();
            dirty = true;
        }
    }

    /// <summary>Writes every value now. Returns false (after logging once) when the disk refuses.</summary>
    public bool Save()
    {
        lock (gate)
        {
            if (saveBlockedReason is not null || folder is null || FilePath is null)
            {
                ReportUnsaved(saveBlockedReason ?? "there is no configuration folder");
                return false;
            }
            var data = Serialize();
            try
            {
                ServiceFiles.EnsureFolder(folder);
                ServiceFiles.WriteAtomically(FilePath, data);
            }
            catch (Exception e)
            {
                ReportUnsaved($"cannot write {FilePath} ({e.Message})");
                return false;
            }
            dirty = false;
            if (!tidied)
            {
                tidied = true;
                ServiceFiles.DeleteAbandonedTemporaries(FilePath);
            }
            return true;
        }
    }

    /// <summary>Saves only when something changed; the game calls this when it ends.</summary>
    public bool SaveIfDirty()
    {
        lock (gate) return !dirty || Save();
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            entries[key] = entry;
            dirty = true;
        }
    }

    private void ReportUnsaved(string reason)
    {
        if (unsavedWarningLogged) return;
        unsavedWarningLogged = true;
        log.Warning($"preferences will not be saved: {reason}");
    }

    /// <summary>Reads before a damaged file is set aside; another copy of the game may be replacing it right now.</summary>
    internal const int ReadAttempts = 3;

    private void Load(string path)
    {
        for (var attempt = 1; ; attempt++)
        {
            var bytes = ReadOrPutAside(path);
            if (bytes is null) return;
            entries.Clear();
            var problem = Parse(bytes);
            if (problem is null) return;
            if (attempt < ReadAttempts)
            {
                // A file that reads the same again is damaged; one that changed was being replaced.
                var again = ReadOrPutAside(path);
                if (again is null) return;
                if (!again.AsSpan().SequenceEqual(bytes))
                {
                    Thread.Sleep(attempt * 5);
                    continue;
                }
            }
            // Whatever could be read survives into the next save.
            dirty = entries.Count > 0;
            // A good save put back after the last look is read once more.
            if (PutAside(path, problem, entries.Count, bytes) || attempt > ReadAttempts) return;
        }
    }

    /// <summary>The file's bytes, or null when there is none or it was set aside as unreadable.</summary>
    private byte[]? ReadOrPutAside(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxFileBytes)
            {
                PutAside(path, $"is larger than 1 MiB ({info.Length} bytes)", kept: 0);
                return null;
            }
            return readFile(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (NotRegularFileException e)
        {
            PutAside(path, $"is {e.Kind}, not a regular file", kept: 0);
            return null;
        }
        catch (Exception e)
        {
            PutAside(path, $"cannot be read ({e.Message})", kept: 0);
            return null;
        }
    }

    /// <summary>Fills <see cref="entries"/> with what can be read; returns the problem, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes) return $"is larger than 1 MiB (more than {MaxFileBytes} bytes)";
        if (bytes.Length == 0) return "is empty";
        if (ServiceFiles.IsAllZero(bytes)) return $"holds only zero bytes ({bytes.Length} bytes)";

        ReadOnlySpan<byte> body = bytes;
        if (body.StartsWith("\uFEFF"u8)) body = body[3..];
        string text;
        try
        {
            text = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException e)
        {
            return $"is not valid UTF-8 text (bad byte at offset {Math.Max(e.Index, 0)})";
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            return $"is not valid JSON ({e.Message})";
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"holds a JSON {root.ValueKind.ToString().ToLowerInvariant()} where an object of entries is expected";

            string? firstBad = null;
            var bad = 0;
            foreach (var property in root.EnumerateObject())
            {
                if (TryReadEntry(property.Value, out var entry))
                {
                    entries[property.Name] = entry;
                }
                else
                {
                    firstBad ??= property.Name;
                    bad++;
                }
            }
            if (bad == 0) return null;
            return $"has {bad} entr{(bad == 1 ? "y" : "ies")} that {(bad == 1 ? "is" : "are")} not a typed int, float or string "
                + $"(first: \"{firstBad}\"; expected {{\"type\": \"int\"|\"float\"|\"string\", \"value\": ...}})";
        }
    }

    private static bool TryReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("value", out var value))
            return false;
        try
        {
            switch (type.GetString())
            {
                case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                    entry = new Entry(Kind.Int, i, 0f, "");
                    return true;
                case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f):
                    entry = new Entry(Kind.Float, 0, f, "");
                    return true;
                case "float" when value.ValueKind == JsonValueKind.String && TryParseNonFinite(value.GetString(), out var nf):
                    entry = new Entry(Kind.Float, 0, nf, "");
                    return true;
                case "string" when value.ValueKind == JsonValueKind.String:
                    entry = new Entry(Kind.String, 0, 0f, value.GetString() ?? "");
                    return true;
                default:
                    return false;
            }
        }
        catch (InvalidOperationException)
        {
            // A string escape that is not valid UTF-16 (a lone surrogate).
            return false;
        }
    }

    // JSON has no NaN or infinities, so they are written as these names.
    private static bool TryParseNonFinite(string? text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        return text is "NaN" or "Infinity" or "-Infinity";
    }

    /// <summary>
    /// Moves the damaged file aside and says so. Returns false when what was moved turned out to
    /// be a newer, good save that landed in between: it is put back, and the caller reads again.
    /// </summary>
    private bool PutAside(string path, string problem, int kept, byte[]? judged = null)
    {
        var outcome = kept == 0 ? "starting with default preferences" : $"keeping the {kept} readable entries";
        string aside;
        try
        {
            aside = ServiceFiles.MoveAside(path);
        }
        catch (FileNotFoundException) when (judged is not null)
        {
            // Replaced by another copy's save after it was read; that save is read instead.
            return false;
        }
        catch (Exception e)
        {
            // Saving would replace the only copy of the damaged file, so nothing is saved.
            saveBlockedReason = $"the damaged file {path} could not be moved aside ({e.Message})";
            unsavedWarningLogged = true;
            log.Warning($"preferences file {path} {problem}; it could not be moved aside ({e.Message}), "
                + $"so it is left in place, {outcome}, and preferences will not be saved");
            return true;
        }
        if (judged is not null && !SameBytes(aside, judged) && ServiceFiles.TryMoveBack(aside, path))
            return false;
        log.Warning($"preferences file {path} {problem}; moved it aside to {Path.GetFileName(aside)}; {outcome}");
        return true;
    }

    private bool SameBytes(string file, byte[] expected)
    {
        try { return readFile(file).AsSpan().SequenceEqual(expected); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, entry) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (entry.Kind)
                {
                    case Kind.Int:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", entry.Int);
                        break;
                    case Kind.Float:
                        writer.WriteString("type", "float");
                        if (float.IsFinite(entry.Float)) writer.WriteNumber("value", entry.Float);
                        else writer.WriteString("value", entry.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", entry.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
