namespace ZennuBirthday;

/// <summary>
/// Finds the content folder: the one asked for, else the one an installed program keeps
/// (beside it, in a macOS bundle's Resources, or in the install prefix's share folder),
/// else one in the folders above the program or the current folder (a checkout).
/// </summary>
public static class ContentLocator
{
    public const string Marker = "build.json";

    /// <summary>Where the installed builds put the content, relative to the program's folder.</summary>
    public static readonly string[] InstalledPlaces =
    [
        "content",
        Path.Combine("..", "Resources", "content"),
        Path.Combine("..", "..", "share", "zennu-birthday", "content"),
    ];

    public static string? Find(string? requested, string programFolder, string currentFolder, out string problem)
    {
        problem = "";
        if (requested is not null)
        {
            var full = Path.GetFullPath(requested);
            if (Directory.Exists(full)) return full;
            problem = $"the content folder {full} (from --content) does not exist";
            return null;
        }
        foreach (var place in InstalledPlaces)
        {
            var candidate = Path.GetFullPath(Path.Combine(programFolder, place));
            if (File.Exists(Path.Combine(candidate, Marker))) return candidate;
        }
        foreach (var start in new[] { programFolder, currentFolder })
        {
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, Marker))) return candidate;
            }
        }
        problem = $"no content folder found (looked for content/{Marker} next to the program, in the folders above it and above {currentFolder}); pass --content DIR";
        return null;
    }
}
