using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using PrefsWriter;
using Platform.Tests.Services;

namespace Platform.Tests.Reliability;

/// <summary>
/// Several copies of the game share one configuration folder: each opens the store afresh and
/// saves, again and again, at the same time as the others. No save may fail, no good file may be
/// set aside, and the folder must end with one whole save: the last one made.
/// </summary>
public sealed partial class PreferencesWritersTests(ITestOutputHelper output)
{
    private const int Writers = 3;

    [Fact]
    public async Task Writers_sharing_a_folder_lose_no_save_and_set_no_good_file_aside()
    {
        var savesEach = ReliabilitySettings.Count("ZENNU_WRITER_SAVES", 1000);
        using var folder = new TempFolder();
        var writers = Enumerable.Range(1, Writers).Select(w => Start(savesEach, w, folder.Path)).ToArray();
        var results = new List<Match>();
        var clock = Stopwatch.StartNew();
        try
        {
            foreach (var writer in writers) Assert.Equal("ready", await writer.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)));
            // All of them at once, so the saves overlap.
            foreach (var writer in writers) writer.StandardInput.WriteLine("go");
            foreach (var writer in writers)
            {
                var line = await writer.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120));
                var done = Done().Match(line ?? "");
                Assert.True(done.Success, $"the writer said \"{line}\" {writer.StandardError.ReadToEnd()}");
                results.Add(done);
            }
        }
        finally
        {
            foreach (var writer in writers)
            {
                try { writer.Kill(); } catch (InvalidOperationException) { /* already gone */ }
                writer.WaitForExit();
                writer.Dispose();
            }
        }

        int Sum(string group) => results.Sum(m => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture));
        var lasts = results.Select(m => int.Parse(m.Groups["last"].Value, CultureInfo.InvariantCulture)).ToArray();
        var names = folder.FileNames();
        var aside = names.Count(n => n.Contains(".damaged-", StringComparison.Ordinal));
        var firsts = results.Select(m => m.Groups["first"].Value).Where(f => f.Length > 0).ToArray();
        output.WriteLine($"{Writers} writers x {savesEach} opens and saves in {clock.Elapsed.TotalSeconds:0.0} s: "
            + $"{Sum("failed")} saves failed, {Sum("lines")} log lines, {aside} files set aside; {names.Length} files left, first {string.Join(", ", names.Take(4))}");
        foreach (var first in firsts) output.WriteLine($"  first line: {first}");

        Assert.True(Sum("failed") == 0 && Sum("lines") == 0 && aside == 0,
            $"{Sum("failed")} saves failed, {Sum("lines")} log lines, {aside} files set aside; first: {string.Join(" | ", firsts)}");
        Assert.Equal(new[] { Preferences.FileName }, names);
        var (log, sink) = TestLogs.Capturing();
        var (generation, problem) = Generations.Check(new Preferences(folder.Path, log));
        Assert.Null(problem);
        Assert.Empty(sink.Entries);
        // The last save of one writer; any other would be an older save landing over a newer one.
        Assert.Contains(generation, lasts);
    }

    /// <summary>What another copy's save does to the file between two of this copy's reads.</summary>
    public static TheoryData<string> Interleavings => new() { "torn on the first read only", "replaced before it is set aside" };

    [Theory]
    [MemberData(nameof(Interleavings))]
    public void A_file_another_writer_is_replacing_is_read_again_not_set_aside(string interleaving)
    {
        using var folder = new TempFolder();
        var path = folder.File(Preferences.FileName);
        var (log, sink) = TestLogs.Capturing();
        var writer = new Preferences(folder.Path, log);
        Generations.Fill(writer, 41);
        Assert.True(writer.Save());
        var good = File.ReadAllBytes(path);
        var torn = good[..(good.Length / 2)];
        if (interleaving == "replaced before it is set aside") File.WriteAllBytes(path, torn);

        var reads = 0;
        byte[] Read(string file)
        {
            reads++;
            if (interleaving == "torn on the first read only") return reads == 1 ? torn : File.ReadAllBytes(file);
            var bytes = File.ReadAllBytes(file);
            // The other copy's rename lands right after the second look found the same torn bytes.
            if (reads == 2) File.WriteAllBytes(path, good);
            return bytes;
        }
        var prefs = new Preferences(folder.Path, log, Read);

        Assert.Equal((41, (string?)null), Generations.Check(prefs));
        Assert.Empty(sink.Entries);
        Assert.Equal(new[] { Preferences.FileName }, folder.FileNames());
        Assert.Equal(good, File.ReadAllBytes(path));
    }

    private static Process Start(int saves, int writer, string folder)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { PreferencesKillTests.WriterDll, "--open-save", saves.ToString(CultureInfo.InvariantCulture), writer.ToString(CultureInfo.InvariantCulture), folder })
            start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
    }

    [GeneratedRegex(@"^done failed (?<failed>\d+) lines (?<lines>\d+) last (?<last>\d+)(?: first: (?<first>.*))?$")]
    private static partial Regex Done();
}
