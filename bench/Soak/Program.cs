using System.Globalization;
using Birthday.Autoplay;
using TestSupport;

// The long soak: the whole game played by the autoplayer and the random player in turns on the
// headless host. Exit code 0 when it survived, 1 on a fault (the seed and minute are printed), 2 on bad arguments.
//   dotnet run -c Release --project bench/Soak -- --minutes 60 --seed 1 [--runs 1] [--size 1280x720]
//       [--autoplay 20 --random 10 (the turns, in seconds)] [--content DIR]

var minutes = 60.0;
var seed = 1;
var runs = 1;
var width = 1280;
var height = 720;
var autoplaySeconds = 20.0;
var randomSeconds = 10.0;
string? content = null;
try
{
    for (var i = 0; i < args.Length; i++)
    {
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--minutes": minutes = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--runs": runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--content": content = Next(); break;
            case "--autoplay": autoplaySeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--random": randomSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--size":
                var parts = Next().Split('x');
                if (parts.Length != 2) throw new ArgumentException("--size takes WIDTHxHEIGHT, e.g. 1280x720");
                width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                break;
            default: throw new ArgumentException($"unknown argument \"{args[i]}\"");
        }
    }
    if (!(minutes > 0) || runs < 1 || width < 1 || height < 1 || !(autoplaySeconds > 0) || !(randomSeconds > 0))
        throw new ArgumentException("minutes, runs, turns and the size must be positive");
    content ??= RepositoryContent();
}
catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException or DirectoryNotFoundException)
{
    Console.Error.WriteLine($"soak: {ex.Message}");
    Console.Error.WriteLine("usage: dotnet run -c Release --project bench/Soak -- --minutes 60 --seed N [--runs R] [--size WxH] [--autoplay S --random S] [--content DIR]");
    return 2;
}

var failed = 0;
for (var run = 0; run < runs; run++)
{
    var runSeed = seed + run;
    Console.WriteLine($"soak run {run + 1} of {runs}: seed {runSeed}, {minutes:0.#} simulated minutes, {width}x{height}, turns {autoplaySeconds:0.#} s autoplay / {randomSeconds:0.#} s random, content {content}");
    var report = SoakRunner.Run(new SoakOptions
    {
        ContentRoot = content,
        Seed = runSeed,
        Minutes = minutes,
        ScreenWidth = width,
        ScreenHeight = height,
        AutoplaySeconds = autoplaySeconds,
        RandomSeconds = randomSeconds,
        // An hour has room to let every theme's first visit settle before the heap is judged.
        WarmUpMinutes = minutes >= 30 ? 5 : 1,
        MinuteDone = m => Console.WriteLine(
            $"  minute {m.Minute,3}: scene {m.Scene,2}, max nodes {m.MaxNodes,4}, max routines {m.MaxRoutines,3}, heap {m.MemoryBytes / 1048576.0,6:0.0} MB, "
            + $"loops {m.Loops}, themes {m.ThemesCompleted}, stages {m.StagesAdvanced}, random gestures {m.RandomGestures}"),
    });
    Console.WriteLine(report.Summary());
    if (!report.Passed) failed++;
}
Console.WriteLine(failed == 0 ? $"ok: {runs} run(s) survived" : $"failed: {failed} of {runs} run(s)");
return failed == 0 ? 0 : 1;

// From a run in the repository or from the built program's folder.
static string RepositoryContent()
{
    var root = Repository.FindRoot(Directory.GetCurrentDirectory()) ?? Repository.FindRoot(AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException($"the content folder was not found (no {Repository.SolutionFile} above here); pass --content DIR");
    return Path.Combine(root, "content");
}
