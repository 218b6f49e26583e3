namespace Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>Diagnostic log of one game instance. Lines go to every sink; none is shown to the player.</summary>
public sealed class Log
{
    /// <summary>Lines kept for the first sink when they come before it (the game's services speak while it is made).</summary>
    public const int MaxEarlyLines = 100;

    private readonly List<ILogSink> sinks = new();
    private readonly List<LogEntry> early = new();
    private readonly object gate = new();

    public void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks.Add(sink);
            foreach (var entry in early) sink.Write(entry);
            early.Clear();
        }
    }
    public void RemoveSink(ILogSink sink) { lock (gate) sinks.Remove(sink); }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    // Lines may come from workers as well as the game thread (the window's start-up worker makes the game), so writing is guarded.
    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (gate)
        {
            if (sinks.Count == 0)
            {
                if (early.Count < MaxEarlyLines) early.Add(entry);
                return;
            }
            foreach (var sink in sinks) sink.Write(entry);
        }
    }
}

/// <summary>Keeps every line; tests read them back.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.Level == LogLevel.Error);

    public void Write(in LogEntry entry) { lock (entries) entries.Add(entry); }
    public void Clear() { lock (entries) entries.Clear(); }
}

/// <summary>Writes lines to standard error with their level.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var prefix = entry.Level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + entry.Message);
    }
}
