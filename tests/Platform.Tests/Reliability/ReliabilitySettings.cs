using System.Globalization;

namespace Platform.Tests.Reliability;

/// <summary>Seeds and time budgets of the reliability runs; the environment may override them to replay or to run longer.</summary>
internal static class ReliabilitySettings
{
    public static int Seed(string variable, int fallback)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (text == "random") return System.Random.Shared.Next();
        return int.Parse(text, CultureInfo.InvariantCulture);
    }

    public static int Count(string variable, int fallback)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(text) ? fallback : int.Parse(text, CultureInfo.InvariantCulture);
    }

    public static double Seconds(string variable, double fallback)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(text) ? fallback : double.Parse(text, CultureInfo.InvariantCulture);
    }

    /// <summary>The repository's folder that holds <paramref name="relative"/>, found above the test's own folder.</summary>
    public static string RepoPath(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(Path.Combine(dir.FullName, "ZennuBirthday.slnx")) && (Directory.Exists(candidate) || File.Exists(candidate)))
                return candidate;
        }
        throw new InvalidOperationException($"{relative} was not found in a repository above {AppContext.BaseDirectory}");
    }
}
