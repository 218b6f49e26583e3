/*
 * Gives tests a real Log with a capturing sink already attached, and picks the Warning entries out
 * of such a sink.
 */
namespace Platform.Tests.Services;

internal static class TestLogs
{
    public static (Log Log, CapturingLogSink Sink) Capturing()
    {
        var log = new Log();
        var sink = new CapturingLogSink();
        log.AddSink(sink);
        return (log, sink);
    }

    public static LogEntry[] Warnings(this CapturingLogSink sink) =>
        sink.Entries.Where(e => e.Level == LogLevel.Warning).ToArray();
}
