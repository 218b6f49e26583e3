namespace ZennuBirthday;

/// <summary>Finds the content folder: the one asked for, else one next to the program, else the repository's.</summary>
public static class ContentLocator
{
    public const string Marker = "build.json";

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
