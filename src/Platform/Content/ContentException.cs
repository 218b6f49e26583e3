namespace Platform;

/// <summary>One problem found in authored content: where it is and what was expected.</summary>
public sealed record ContentError(string File, string JsonPath, string Message, int? Line = null)
{
    public override string ToString()
    {
        var where = Line is { } l ? $"{File}:{l}" : File;
        return string.IsNullOrEmpty(JsonPath) ? $"{where}: {Message}" : $"{where}: {JsonPath}: {Message}";
    }
}

/// <summary>
/// Bad content: every problem the loader found, each naming its file, its JSON path and what
/// was expected. Nothing of the content was put into the game.
/// </summary>
public sealed class ContentException : Exception
{
    private const int ShownErrors = 20;

    public ContentException(IReadOnlyList<ContentError> errors, Exception? inner = null)
        : base(Describe(errors), inner)
    {
        Errors = errors;
    }

    public ContentException(string file, string jsonPath, string message, Exception? inner = null)
        : this([new ContentError(file, jsonPath, message)], inner)
    {
    }

    public IReadOnlyList<ContentError> Errors { get; }

    private static string Describe(IReadOnlyList<ContentError> errors)
    {
        if (errors.Count == 0) return "content error";
        if (errors.Count == 1) return errors[0].ToString();
        var lines = errors.Take(ShownErrors).Select(e => "  " + e);
        var more = errors.Count > ShownErrors ? $"\n  ... and {errors.Count - ShownErrors} more" : "";
        return $"{errors.Count} content errors:\n{string.Join("\n", lines)}{more}";
    }
}

/// <summary>Gathers the problems of one load so they can be reported together.</summary>
internal sealed class ErrorList
{
    private readonly List<ContentError> errors = new();

    public int Count => errors.Count;
    public bool Any => errors.Count > 0;
    public IReadOnlyList<ContentError> Items => errors;

    public void Add(string file, string path, string message, int? line = null) => errors.Add(new ContentError(file, path, message, line));
    public void Add(ContentError error) => errors.Add(error);
    public void AddRange(IEnumerable<ContentError> more) => errors.AddRange(more);

    public void ThrowIfAny()
    {
        if (errors.Count > 0) throw new ContentException(errors.ToArray());
    }
}
