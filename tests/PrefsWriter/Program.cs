using Platform;
using PrefsWriter;

// "PrefsWriter FOLDER" opens the preferences store in FOLDER and saves new generations of values
// until it is killed: it says "ready G" once it has read generation G, then "saved G" after each save.
// "PrefsWriter --play ROUNDS FOLDER" runs a headless game on that store (FOLDER "default": the
// user's configuration folder) through ROUNDS scene changes, each after a new value, then prints
// every log line and what the store holds.
// "PrefsWriter --open-save COUNT WRITER FOLDER" says "ready", waits for a line on its input, then
// COUNT times opens the store afresh and saves generation WRITER * 1000000 + i, as several copies of
// the game sharing one folder would; it ends with "done", the saves that failed, the log lines and
// the last generation it saved.
if (args is ["--play", var roundsText, var playFolder] && int.TryParse(roundsText, out var rounds))
{
    // "default" asks for the user's configuration folder, as the desktop game does.
    var folder = playFolder == "default" ? Preferences.DefaultFolder() : playFolder;
    var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, PreferencesFolder = folder });
    var (generation, found) = Generations.Check(host.Game.Prefs);
    Console.WriteLine($"read generation {generation}{(found is null ? "" : $" ({found})")}");
    Play.Rounds(host, rounds);
    foreach (var entry in host.Log.Entries) Console.WriteLine($"log {entry.Level}: {entry.Message}");
    Console.WriteLine($"played {host.Game.Time.FrameCount} frames; round {host.Game.Prefs.GetInt(Play.RoundKey, -1)}");
    return 0;
}
if (args is ["--open-save", var countText, var writerText, var sharedFolder]
    && int.TryParse(countText, out var count) && int.TryParse(writerText, out var writer))
{
    Console.WriteLine("ready");
    Console.ReadLine();
    int failed = 0, lines = 0, last = 0;
    string? firstLine = null;
    for (var i = 1; i <= count; i++)
    {
        var sink = new CapturingLogSink();
        var shared = new Log();
        shared.AddSink(sink);
        var store = new Preferences(sharedFolder, shared);
        var (_, mixed) = Generations.Check(store);
        if (mixed is not null) shared.Error($"inconsistent: {mixed}");
        var generation = writer * 1_000_000 + i;
        Generations.Fill(store, generation);
        if (store.Save()) last = generation;
        else failed++;
        lines += sink.Entries.Count;
        firstLine ??= sink.Messages.FirstOrDefault();
    }
    Console.WriteLine($"done failed {failed} lines {lines} last {last}{(firstLine is null ? "" : $" first: {firstLine}")}");
    return 0;
}
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsWriter FOLDER | PrefsWriter --play ROUNDS FOLDER | PrefsWriter --open-save COUNT WRITER FOLDER");
    return 2;
}
var log = new Log();
log.AddSink(new StdoutSink());
var prefs = new Preferences(args[0], log);
var (start, problem) = Generations.Check(prefs);
if (problem is not null)
{
    Console.WriteLine($"inconsistent {problem}");
    return 1;
}
Console.WriteLine($"ready {start}");
for (var g = start + 1; ; g++)
{
    Generations.Fill(prefs, g);
    if (!prefs.Save())
    {
        Console.WriteLine("save failed");
        return 1;
    }
    Console.WriteLine($"saved {g}");
}

internal sealed class StdoutSink : ILogSink
{
    public void Write(in LogEntry entry) => Console.WriteLine($"log {entry.Level}: {entry.Message}");
}
