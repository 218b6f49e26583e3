/*
 * Fuzzes the content loader with damaged scenes and templates, and replays stored cases. The timed
 * test loads a Corpus and starts several workers on Fuzz, which share that corpus but have their
 * own random, mutator, ContentCopy and Stats. For a mutant, Fuzz writes the damaged file into its
 * copy, lets ContentProbe.Run load it, restores the file and sorts the outcome into the counters.
 * Stats.Sum merges the workers' results once they have finished, and the assertions come after the
 * report is printed. The replay test uses the same copy and probe, but writes all files of a case
 * together and tries each target scene.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Platform.Tests.Reliability;

/// <summary>
/// Mutates the real scenes and templates for a fixed time and loads each mutant: only a content
/// error may come out, never another exception, a hang or a memory blow-up, and a mutant that
/// loads must run. Set ZENNU_FUZZ_SEED (a number, or "random") and ZENNU_FUZZ_SECONDS to explore further.
/// </summary>
public sealed partial class ContentFuzzTests(ITestOutputHelper output)
{
    private const int DefaultSeed = 20261206;
    /// <summary>
    /// Covers the whole run, not one worker, since the workers share a deadline. A load already
    /// under way at the deadline is still finished.
    /// </summary>
    private const double DefaultSeconds = 20;

    [Fact]
    public void Mutated_scenes_and_templates_are_refused_with_a_content_error_or_run()
    {
        var seed = ReliabilitySettings.Seed("ZENNU_FUZZ_SEED", DefaultSeed);
        var seconds = ReliabilitySettings.Seconds("ZENNU_FUZZ_SECONDS", DefaultSeconds);
        output.WriteLine($"seed {seed}, {seconds} s (ZENNU_FUZZ_SEED and ZENNU_FUZZ_SECONDS replay or extend the run)");
        var corpus = Corpus.Load();
        // A quarter of the processors, held between 1 and 4: 2 processors give 1 worker, 8 give 2
        // and 32 give 4.
        var workers = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        // Set after the corpus is read, so reading it takes nothing from the fuzzing time.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        var started = Stopwatch.StartNew();

        // A worker blocks for the whole run, so LongRunning asks for a thread outside the pool's
        // normal supply.
        var runs = Enumerable.Range(0, workers)
            .Select(w => Task.Factory.StartNew(() => Fuzz(corpus, seed, w, deadline), TaskCreationOptions.LongRunning))
            .ToArray();
        // Result waits for each worker and rethrows what escaped from it. Aggregate has no start
        // value and needs at least one item, which the lower limit on workers provides.
        var stats = runs.Select(t => t.Result).Aggregate(Stats.Sum);

        output.WriteLine($"{stats.Mutants} mutants of {corpus.Files.Count} files in {started.Elapsed.TotalSeconds:0.0} s on {workers} workers: "
            + $"{stats.Refused} refused with a content error ({stats.ComponentFailures} of them a component failing while loading), "
            + $"{stats.Ran} loaded and ran {ContentProbe.Frames} frames ({stats.RanWithErrorLines} logged error lines), "
            + $"largest load {stats.MaxAllocated >> 20} MiB allocated, by {stats.Largest}; longest {stats.MaxSeconds:0.00} s");
        foreach (var sample in stats.ErrorSamples) output.WriteLine($"  ran with error lines: {sample}");
        foreach (var (file, count) in stats.PerFile.OrderBy(p => p.Key, StringComparer.Ordinal)) output.WriteLine($"  {file}: {count}");
        foreach (var (kind, count) in stats.ComponentFailureKinds.OrderByDescending(p => p.Value)) output.WriteLine($"  loading failure: {kind} x{count}");
        // Asserted after the report is written, so a failing run still shows its seed and counts.
        Assert.True(stats.Failures.Count == 0, string.Join("\n\n", stats.Failures));
        // Fails a run that tried nothing, for instance when the time given is zero.
        Assert.True(stats.Mutants > 0);
    }

    /// <summary>Every input a fuzz run ever caught, kept with the fix that made it a content error.</summary>
    [Fact]
    public void Kept_regression_cases_are_refused_or_run()
    {
        // Each folder directly below Cases is one case; the ordinal sort gives the same order on
        // different machines.
        var cases = Directory.GetDirectories(Repository.PathTo("tests/Platform.Tests/Reliability/Cases")).Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(cases);
        var corpus = Corpus.Load();
        using var copy = new ContentCopy(corpus);
        var failures = new List<string>();
        foreach (var folder in cases)
        {
            // The path inside a case folder mirrors the path inside the content folder. Forward
            // slashes make it match the keys of the corpus.
            var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
                .ToArray();
            Assert.True(files.Length > 0, $"{folder} holds no content file");
            // All files of the case are in place before the first load, so damage that spans
            // several files is seen as a whole.
            foreach (var file in files) copy.Write(file, File.ReadAllBytes(Path.Combine(folder, file)));
            foreach (var file in files)
            {
                // Goes through all targets, where Fuzz draws one at random.
                foreach (var (scene, template) in corpus.Targets(file))
                {
                    var outcome = ContentProbe.Run(copy.Root, scene, template);
                    output.WriteLine($"{Path.GetFileName(folder)}: {file} in scene {scene}: {outcome.Result}: {Shorten(outcome.Detail)}");
                    // Failures are gathered rather than thrown, so one failing case does not hide
                    // the others.
                    if (!outcome.Survived) failures.Add($"{Path.GetFileName(folder)} ({file}, scene {scene}): {outcome.Result}: {outcome.Detail}");
                }
            }
            // The next case uses the same copy and must find it undamaged. Restore copies from the
            // real content, so a file in a case needs a counterpart there.
            foreach (var file in files) copy.Restore(file);
        }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    /// <summary>
    /// Runs until the deadline, and stops earlier after a hang or a fifth failure.
    /// </summary>
    private Stats Fuzz(Corpus corpus, int seed, int worker, DateTime deadline)
    {
        // Gives each worker its own sequence: seed 1 yields 7919, 7920 and so on, seed 2 starts at
        // 15838, so neighbouring seeds do not overlap. The product exceeds an int even for the
        // default seed, and unchecked lets it wrap.
        var random = new Random(unchecked(seed * 7919 + worker));
        var mutator = new ContentMutator(random, corpus.Names);
        var stats = new Stats();
        using var copy = new ContentCopy(corpus);
        for (var index = 0; DateTime.UtcNow < deadline; index++)
        {
            // The file, the damage and the target are drawn in this order from one random. Time
            // decides how many mutants are tried, not which ones, so a seed and worker lead to the
            // same mutant index again.
            var file = corpus.Files[random.Next(corpus.Files.Count)];
            var (bytes, what) = mutator.Mutate(corpus.Original[file]);
            var targets = corpus.Targets(file);
            var (scene, template) = targets[random.Next(targets.Count)];
            copy.Write(file, bytes);
            var outcome = ContentProbe.Run(copy.Root, scene, template);
            if (outcome.Result == ProbeResult.Hung)
            {
                // The stuck load keeps its thread and may still read the copy: leave both alone.
                stats.Failures.Add($"seed {seed}, worker {worker}, mutant {index}: {file} ({what}) in scene {scene}: {outcome.Result}\n"
                    + $"{outcome.Detail}\nthe input is kept at {Keep(file, bytes, seed, worker, index)}");
                // Ends this worker before the mutant is counted; the other workers carry on to the
                // deadline.
                return stats;
            }
            // Undone before the next draw, so a mutant has damage in one file and not the remains
            // of earlier ones.
            copy.Restore(file);

            stats.Mutants++;
            stats.PerFile[file] = stats.PerFile.GetValueOrDefault(file) + 1;
            stats.MaxSeconds = Math.Max(stats.MaxSeconds, outcome.Seconds);
            // Largest describes the mutant behind MaxAllocated, so the two change together.
            if (outcome.AllocatedBytes > stats.MaxAllocated)
            {
                stats.MaxAllocated = outcome.AllocatedBytes;
                stats.Largest = $"{file} ({what})";
            }
            switch (outcome.Result)
            {
                case ProbeResult.Refused:
                    stats.Refused++;
                    // One refusal may report several failing components, and each match is
                    // counted.
                    foreach (Match m in LoadingFailure().Matches(outcome.Detail))
                    {
                        stats.ComponentFailures++;
                        // The key joins both groups: "Door on node 'gate' failed while loading:
                        // KeyNotFoundException: ..." counts under "Door KeyNotFoundException".
                        stats.ComponentFailureKinds[m.Groups[1].Value + " " + m.Groups[2].Value] = stats.ComponentFailureKinds.GetValueOrDefault(m.Groups[1].Value + " " + m.Groups[2].Value) + 1;
                    }
                    break;
                case ProbeResult.Ran:
                    stats.Ran++;
                    // The leading space matters: without it "10 error lines" would also pass as
                    // zero.
                    if (!outcome.Detail.Contains(" 0 error lines", StringComparison.Ordinal))
                    {
                        stats.RanWithErrorLines++;
                        // The limit is per worker, so four workers can report up to 12 samples.
                        if (stats.ErrorSamples.Count < 3) stats.ErrorSamples.Add($"{file} ({what}): {Shorten(outcome.Detail)}");
                    }
                    break;
                // Any result other than Hung, Refused or Ran is a failure, including one added to
                // the enum later.
                default:
                    var kept = Keep(file, bytes, seed, worker, index);
                    stats.Failures.Add($"seed {seed}, worker {worker}, mutant {index}: {file} ({what}) in scene {scene}: {outcome.Result}\n"
                        + $"{outcome.Detail}\nthe input is kept at {kept}");
                    if (stats.Failures.Count >= 5) return stats;
                    break;
            }
        }
        return stats;
    }

    /// <summary>Writes a failing input where it can be copied into Cases/ as a regression case.</summary>
    private static string Keep(string file, byte[] bytes, int seed, int worker, int index)
    {
        // Seed, worker and index name the folder, so a replay of the same mutant writes to the
        // same place. The file keeps its relative path below it, the layout that the stored cases
        // use.
        var folder = Path.Combine(Path.GetTempPath(), "zennu-fuzz-found", $"seed{seed}-w{worker}-m{index}");
        var path = Path.Combine(folder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return folder;
    }

    /// <summary>
    /// Cuts to 300 characters first and then turns line breaks into spaces, so that a detail takes
    /// one line of the report.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 300 ? text.ReplaceLineEndings(" ") : text[..300].ReplaceLineEndings(" ") + "...";

    /// <summary>
    /// Group 1 is the word before "on node", group 2 the word between "loading: " and the next
    /// colon. A dotted name there does not match.
    /// </summary>
    [GeneratedRegex(@"(\w+) on node '[^']*' failed while loading: (\w+):")]
    private static partial Regex LoadingFailure();

    /// <summary>
    /// Filled by one worker without locks and merged after the workers are done.
    /// </summary>
    private sealed class Stats
    {
        public int Mutants, Refused, Ran, RanWithErrorLines, ComponentFailures;
        public long MaxAllocated;
        public double MaxSeconds;
        public string Largest = "";
        public List<string> ErrorSamples { get; } = new();
        public Dictionary<string, int> PerFile { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, int> ComponentFailureKinds { get; } = new(StringComparer.Ordinal);
        public List<string> Failures { get; } = new();

        /// <summary>
        /// Builds a new object and leaves both inputs as they are. Counts are added and peaks take
        /// the larger value; Largest goes with the greater allocation, and a tie keeps the one from
        /// a.
        /// </summary>
        public static Stats Sum(Stats a, Stats b)
        {
            var s = new Stats
            {
                Mutants = a.Mutants + b.Mutants,
                Refused = a.Refused + b.Refused,
                Ran = a.Ran + b.Ran,
                RanWithErrorLines = a.RanWithErrorLines + b.RanWithErrorLines,
                ComponentFailures = a.ComponentFailures + b.ComponentFailures,
                MaxAllocated = Math.Max(a.MaxAllocated, b.MaxAllocated),
                MaxSeconds = Math.Max(a.MaxSeconds, b.MaxSeconds),
                Largest = a.MaxAllocated >= b.MaxAllocated ? a.Largest : b.Largest,
            };
            s.ErrorSamples.AddRange(a.ErrorSamples.Concat(b.ErrorSamples));
            // A file missing from the result so far counts as 0, so 3 from one worker and 4 from
            // another give 7.
            foreach (var d in new[] { a.PerFile, b.PerFile }) foreach (var (k, v) in d) s.PerFile[k] = s.PerFile.GetValueOrDefault(k) + v;
            foreach (var d in new[] { a.ComponentFailureKinds, b.ComponentFailureKinds }) foreach (var (k, v) in d) s.ComponentFailureKinds[k] = s.ComponentFailureKinds.GetValueOrDefault(k) + v;
            s.Failures.AddRange(a.Failures);
            s.Failures.AddRange(b.Failures);
            return s;
        }
    }
}

/// <summary>The real scenes and templates, and which scene loads each of them.</summary>
internal sealed class Corpus
{
    public required string Root { get; init; }
    public required List<string> Files { get; init; }
    /// <summary>
    /// Keyed by the paths in Files. The workers share these arrays, so they must be treated as
    /// read-only.
    /// </summary>
    public required Dictionary<string, byte[]> Original { get; init; }
    public required List<string> Names { get; init; }
    /// <summary>
    /// Maps a scene's path to its number, the reverse of the library's build list.
    /// </summary>
    public required Dictionary<string, int> SceneNumbers { get; init; }

    public static Corpus Load()
    {
        var root = Repository.Content;
        // Scenes are taken from the top folder alone, templates from subfolders too. The sort
        // further down matters for replay, as Fuzz draws files by position.
        var files = Directory.GetFiles(Path.Combine(root, "scenes"), "*.json")
            .Concat(Directory.GetFiles(Path.Combine(root, "templates"), "*.json", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        var original = files.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(root, f)), StringComparer.Ordinal);
        // Turning the list around makes the path the key, so a scene listed under two numbers
        // throws here.
        var numbers = new ContentLibrary(root).BuildList.ToDictionary(p => p.Value, p => p.Key, StringComparer.Ordinal);
        // Scenes not in the build list yet get numbers of their own in the copy's list.
        var spare = 900;
        // The files are already sorted, so the spare numbers come out the same on each run: the
        // first unlisted scene gets 900, the next 901.
        foreach (var scene in files.Where(f => f.StartsWith("scenes/", StringComparison.Ordinal) && !numbers.ContainsKey(f)))
            numbers[scene] = spare++;
        return new Corpus { Root = root, Files = files, Original = original, Names = ContentMutator.Names(original.Values), SceneNumbers = numbers };
    }

    /// <summary>The scenes that load <paramref name="file"/>: itself, or every scene naming the template (and the template alone).</summary>
    public List<(int Scene, string? Template)> Targets(string file)
    {
        // A path with a number is a scene; it is loaded as itself, with no template named.
        if (SceneNumbers.TryGetValue(file, out var number)) return [(number, null)];
        var name = Path.GetFileNameWithoutExtension(file);
        // The quotes are part of the search, so "door" is not found in "doorway". The raw bytes
        // are searched without parsing the JSON.
        var quoted = Encoding.UTF8.GetBytes($"\"{name}\"");
        // Listed scenes whose file is not in the corpus are skipped. A scene that reaches the
        // template only through another template is not found.
        var users = SceneNumbers
            .Where(p => Original.TryGetValue(p.Key, out var bytes) && bytes.AsSpan().IndexOf(quoted) >= 0)
            .Select(p => (p.Value, (string?)name))
            .ToList();
        // A template that no scene names is paired with the lowest-numbered scene, so the callers
        // get at least one target.
        return users.Count > 0 ? users : [(SceneNumbers.Values.Min(), name)];
    }

    /// <summary>The build list of the copies: the real one and the spare numbers.</summary>
    public byte[] BuildList()
    {
        // Writes lines such as "900": "scenes/a.json", in order of number.
        var scenes = string.Join(",\n", SceneNumbers.OrderBy(p => p.Value).Select(p => $"    \"{p.Value}\": \"{p.Key}\""));
        return Encoding.UTF8.GetBytes($"{{\n  \"scenes\": {{\n{scenes}\n  }}\n}}\n");
    }
}

/// <summary>A copy of the content folder to damage one file at a time.</summary>
internal sealed class ContentCopy : IDisposable
{
    private readonly string source;

    public ContentCopy(Corpus corpus)
    {
        source = corpus.Root;
        // The random part keeps the copies of parallel workers apart. Root is one level below that
        // folder, and Dispose deletes the folder itself.
        Root = Path.Combine(Path.GetTempPath(), "zennu-fuzz-" + Guid.NewGuid().ToString("N")[..12], "content");
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(Root, Path.GetRelativePath(source, dir)));
        // Needed when the content has no subfolders, as the loop above then creates nothing;
        // otherwise it does nothing.
        Directory.CreateDirectory(Root);
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(Root, Path.GetRelativePath(source, file)));
        // Has to come after the copying: File.Copy without overwrite throws if the target exists,
        // and this write replaces the copied list.
        File.WriteAllBytes(Path.Combine(Root, ContentLibrary.BuildListFile), corpus.BuildList());
    }

    public string Root { get; }

    public void Write(string relative, byte[] bytes) => File.WriteAllBytes(Path.Combine(Root, relative), bytes);

    /// <summary>
    /// Reads the real content folder again rather than the corpus bytes, so that folder must stay
    /// unchanged during a run.
    /// </summary>
    public void Restore(string relative) => File.Copy(Path.Combine(source, relative), Path.Combine(Root, relative), overwrite: true);

    public void Dispose()
    {
        // An IOException, such as from a file still in use, is ignored, so a leftover temporary
        // folder does not fail the test.
        try { Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true); }
        catch (IOException) { }
    }
}
