/*
 * Supplies a throwaway folder and a log whose entries can be read back. The folder exists from
 * construction until Dispose. Capturing returns a log already joined to its sink, so entries
 * written from then on can be inspected.
 */
namespace Platform.Tests.Services;

/// <summary>A fresh folder under the system temp folder, removed with everything in it.</summary>
internal sealed class ServiceTestFolder : IDisposable
{
    public ServiceTestFolder()
    {
        // The GUID keeps parallel runs apart. System.IO.Path is spelled out because the Path
        // property hides the class name here.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zennu-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Lists subfolders as well as files, sorted ordinally because the file system promises no
    /// order.
    /// </summary>
    public string[] FileNames() =>
        Directory.GetFileSystemEntries(Path).Select(p => System.IO.Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        // An IOException during clean-up is swallowed so that it cannot fail a test that passed.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

internal static class TestLogs
{
    public static (Log Log, CapturingLogSink Sink) Capturing()
    {
        var log = new Log();
        var sink = new CapturingLogSink();
        log.AddSink(sink);
        return (log, sink);
    }

    /// <summary>
    /// Leaves out other levels, so tests that expect total silence look at Entries instead.
    /// </summary>
    public static LogEntry[] Warnings(this CapturingLogSink sink) =>
        sink.Entries.Where(e => e.Level == LogLevel.Warning).ToArray();
}
