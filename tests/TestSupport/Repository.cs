namespace TestSupport;

/// <summary>The repository a test or benchmark runs from, found by its solution file above the running assembly.</summary>
public static class Repository
{
    public const string SolutionFile = "ZennuBirthday.slnx";

    private static readonly Lazy<string> root = new(() =>
        FindRoot(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException($"{SolutionFile} not found above {AppContext.BaseDirectory}"));

    public static string Root => root.Value;

    /// <summary>The game's own content folder.</summary>
    public static string Content => Path.Combine(Root, "content");

    /// <summary>A file or folder of the repository, which must exist.</summary>
    /// <exception cref="FileNotFoundException">Nothing stands at <paramref name="relative"/>.</exception>
    public static string PathTo(string relative)
    {
        var path = Path.Combine(Root, relative);
        if (!Directory.Exists(path) && !File.Exists(path))
            throw new FileNotFoundException($"{relative} was not found in the repository at {Root}", path);
        return path;
    }

    /// <summary>The repository folder at or above <paramref name="start"/>; null when there is none.</summary>
    public static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile))) return dir.FullName;
        return null;
    }
}
