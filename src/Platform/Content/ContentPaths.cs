namespace Platform;

/// <summary>
/// Keeps every file the content names inside the content folder: relative paths only, no "..",
/// and no symbolic link that points outside.
/// </summary>
internal static class ContentPaths
{
    /// <summary>The real path of the content root, symbolic links resolved.</summary>
    public static string RealRoot(string root)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        return RealPath(full) ?? full;
    }

    /// <summary>
    /// Resolves <paramref name="relative"/> under the root. Returns null and sets <paramref name="problem"/>
    /// when the path is absolute, climbs out with "..", or leads outside through a link.
    /// </summary>
    public static string? Resolve(string realRoot, string relative, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(relative))
        {
            problem = "expected a path relative to the content folder, got an empty one";
            return null;
        }
        if (Path.IsPathRooted(relative) || relative.StartsWith('/') || relative.StartsWith('\\') || (relative.Length >= 2 && relative[1] == ':'))
        {
            problem = $"path '{relative}' is absolute; expected a path relative to the content folder";
            return null;
        }
        var parts = relative.Split('/', '\\');
        foreach (var p in parts)
        {
            if (p == "..")
            {
                problem = $"path '{relative}' leaves the content folder (\"..\" is not allowed)";
                return null;
            }
        }
        if (relative.Any(ch => ch == '\0' || char.IsControl(ch)))
        {
            problem = $"path '{relative}' holds control characters";
            return null;
        }
        string combined;
        try
        {
            combined = Path.GetFullPath(Path.Combine(realRoot, Path.Combine(parts.Where(p => p.Length > 0 && p != ".").ToArray())));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"path '{relative}' is not a valid path: {ex.Message}";
            return null;
        }
        var real = RealPath(combined) ?? combined;
        if (!IsInside(realRoot, real))
        {
            problem = $"path '{relative}' leads outside the content folder through a link";
            return null;
        }
        return real;
    }

    public static bool IsInside(string realRoot, string path)
    {
        var root = Path.TrimEndingDirectorySeparator(realRoot);
        return path.Length > root.Length
               && path.StartsWith(root, StringComparison.Ordinal)
               && (path[root.Length] == Path.DirectorySeparatorChar || path[root.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>The path with every symbolic link along it followed; the missing tail is kept as written.</summary>
    public static string? RealPath(string fullPath)
    {
        try
        {
            var root = Path.GetPathRoot(fullPath) ?? "/";
            var current = root;
            var rest = fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            for (var i = 0; i < rest.Length; i++)
            {
                var next = Path.Combine(current, rest[i]);
                FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
                if (!info.Exists)
                {
                    // The rest does not exist yet: nothing more to follow.
                    return Path.Combine([next, .. rest[(i + 1)..]]);
                }
                if (info.LinkTarget is not null)
                {
                    var target = info.ResolveLinkTarget(returnFinalTarget: true);
                    if (target is null) return null;
                    next = RealPath(Path.GetFullPath(target.FullName)) ?? target.FullName;
                }
                current = next;
            }
            return current;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Path of a file relative to the root with forward slashes, for messages.</summary>
    public static string Display(string realRoot, string fullPath)
    {
        var rel = Path.GetRelativePath(realRoot, fullPath);
        return rel.Replace('\\', '/');
    }
}
