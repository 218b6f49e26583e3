/*
 * Checks in two ways that playing the game makes no network traffic. The first test runs the
 * program once per scene as a child process, isolated and traced where the machine's tools allow,
 * and searches the trace for internet sockets. The second plays the scenes inside the test process
 * while NetworkGuard collects the runtime's networking events. Both first make a real loopback
 * connection, the first only when tracing is available, to show that the detector would notice
 * one.
 */
using System.Diagnostics.Tracing;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.RegularExpressions;
using Platform;
using Xunit.Abstractions;

namespace Reliability.Tests;

/// <summary>
/// Nothing in the game opens a network connection: the program runs every scene in an empty
/// network namespace under a system-call trace, and the whole game played in process trips no
/// socket, name lookup or HTTP event.
/// </summary>
public sealed partial class NetworkIsolationTests(ITestOutputHelper output)
{
    private const int Frames = 600;

    [Fact]
    public async Task Every_scene_runs_headless_without_a_network_and_creates_no_network_socket()
    {
        var content = Repository.Content;
        var scenes = new ContentLibrary(content).BuildList.Keys.ToArray();
        // A tool counts as available only if it runs and exits with 0, so one that is installed
        // but not permitted is left out as well. The test then goes on with whatever remains.
        var isolate = await Succeeds("unshare", "-n", "true");
        var trace = await Succeeds("strace", "-o", "/dev/null", "true");
        output.WriteLine($"empty network namespace: {(isolate ? "yes (unshare -n)" : "not available")}; system-call trace: {(trace ? "yes (strace)" : "not available")}");
        if (trace) await TraceSeesALoopbackConnection();

        var problems = new List<string>();
        foreach (var scene in scenes)
        {
            // A new folder per scene serves as the program's home and holds the trace, so no scene
            // sees another's settings or output.
            using var folder = new TempFolder();
            var traceFile = Path.Combine(folder.Path, "trace.txt");
            var command = new List<string>();
            // The prefixes nest from the outside in: unshare starts strace, which starts dotnet.
            // With neither tool the command begins at dotnet.
            if (isolate) command.AddRange(["unshare", "-n"]);
            if (trace) command.AddRange(["strace", "-f", "-qq", "-e", "trace=socket,connect", "-o", traceFile]);
            command.AddRange(["dotnet", ProgramRun.ProgramDll, "--headless", "--scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--content", content]);
            var run = await Run(command, folder.Path);
            // The verdict is the last non-empty line of standard output. A run that printed
            // nothing gives an empty string, which matches neither prefix below and is reported as
            // not having run to its end.
            var summary = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
            output.WriteLine($"scene {scene}: exit {run.ExitCode}: {summary}");
            // A scene with content errors still has to run to its end; only a crash or a hang fails here.
            if (!summary.StartsWith("ok: ", StringComparison.Ordinal) && !summary.StartsWith("failed: ", StringComparison.Ordinal))
                problems.Add($"scene {scene} did not run to its end: {run}");
            // Scenes 0 and 50 are held to a stricter rule: they must exit with 0, while other
            // scenes may end with "failed: ".
            if (scene is 0 or 50 && run.ExitCode != 0) problems.Add($"scene {scene} failed: {run}");
            if (trace)
            {
                // The trace records sockets of every family, local ones included, so only lines
                // that match the network pattern count.
                var network = File.ReadAllLines(traceFile).Where(l => NetworkCall().IsMatch(l)).ToArray();
                if (network.Length > 0) problems.Add($"scene {scene} made network sockets:\n{string.Join("\n", network)}");
            }
        }
        // Problems are gathered over the whole loop, so one failing scene does not hide the
        // others.
        Assert.True(problems.Count == 0, string.Join("\n\n", problems));
    }

    /// <summary>Proves the trace check can fail: a loopback connection made by a shell is seen.</summary>
    private async Task TraceSeesALoopbackConnection()
    {
        // Port 0 lets the system pick a free port, which is read back after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var folder = new TempFolder();
        var traceFile = Path.Combine(folder.Path, "trace.txt");
        var accept = listener.AcceptTcpClientAsync();
        // Opening /dev/tcp is a feature of bash itself, so another shell would not do. The command
        // runs without unshare, because an empty namespace could not reach this listener.
        var run = await Run(["strace", "-f", "-qq", "-e", "trace=socket,connect", "-o", traceFile, "bash", "-c", $"exec 3<>/dev/tcp/127.0.0.1/{port}"], folder.Path);
        // Checked before the accept is awaited: if the shell never connected, that await would
        // have nothing to complete it.
        Assert.True(run.ExitCode == 0, run.ToString());
        (await accept).Dispose();
        Assert.Contains(File.ReadAllLines(traceFile), l => NetworkCall().IsMatch(l));
    }

    [Fact]
    public void Playing_every_scene_in_process_trips_no_socket_lookup_or_http_event()
    {
        using var guard = new NetworkGuard();
        // The guard must see a connection when there is one.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            using var client = new TcpClient();
            // Connects without an accept, since the system completes the handshake for a listening
            // socket by itself.
            client.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        }
        Assert.True(guard.WaitForEvents(), "the socket guard saw no event for a loopback connection");
        // Drops the events of the deliberate connection, which would otherwise fail the final
        // assertion.
        guard.Clear();

        var content = Repository.Content;
        var urls = new RecordingUrlLauncher();
        // Links go to a recording launcher, whose list is printed at the end. The fixed seeds here
        // and in the Random below keep the input sequence the same from run to run.
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = 9, UrlLauncher = urls });
        var library = host.Game.Scenes.UseContent(content);
        library.RegisterAssembly(typeof(Birthday.Shell.AudioManager).Assembly);
        var random = new Random(9);
        var frames = 0;
        foreach (var scene in library.BuildList.Keys)
        {
            host.Game.Scenes.Load(scene);
            host.Step(2);
            // A minute of random taps and drags: every button and link of the scene is likely hit.
            for (var i = 0; i < 400; i++)
            {
                // The upper bound of Next is exclusive, so points stay on the screen: a width of
                // 1280 gives x from 0 to 1279. About one input in four is a drag, the rest are
                // taps.
                var at = new Vector2(random.Next(host.Game.Screen.Width), random.Next(host.Game.Screen.Height));
                if (random.Next(4) == 0) host.Drag(at, new Vector2(random.Next(host.Game.Screen.Width), random.Next(host.Game.Screen.Height)), steps: 4);
                else host.Tap(at);
            }
            frames = (int)host.Game.Time.FrameCount;
        }
        output.WriteLine($"{frames} frames over {library.BuildList.Count} scenes; links asked for: {string.Join(", ", urls.Launched.DefaultIfEmpty("none"))}");
        Assert.True(guard.Events.Count == 0, "network events: " + string.Join("; ", guard.Events));
    }

    /// <summary>
    /// Matches IPv4, IPv6 and packet sockets, and connects to IPv4 or IPv6 addresses. For example,
    /// socket(AF_INET6, ...) matches but socket(AF_UNIX, ...) does not.
    /// </summary>
    [GeneratedRegex(@"socket\(AF_INET6?\b|socket\(AF_PACKET\b|connect\([^)]*sa_family=AF_INET6?\b")]
    private static partial Regex NetworkCall();

    /// <summary>
    /// A missing executable makes the process start throw Win32Exception, which the await rethrows
    /// unchanged; any other exception still fails the test.
    /// </summary>
    private static async Task<bool> Succeeds(params string[] command)
    {
        try
        {
            using var folder = new TempFolder();
            return (await Run(command, folder.Path)).ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // not installed
        }
    }

    /// <summary>
    /// Command blocks until the process ends or its default limit of 120 seconds kills it, so it
    /// runs on a pool thread. A killed run comes back with exit code -1.
    /// </summary>
    private static Task<RunResult> Run(IReadOnlyList<string> command, string home) => Task.Run(() => ProgramRun.Command(command, display: null, home));
}

/// <summary>Listens to the runtime's networking event sources and keeps every event they raise.</summary>
internal sealed class NetworkGuard : EventListener
{
    private static readonly string[] Sources = ["System.Net.Sockets", "System.Net.NameResolution", "System.Net.Http", "System.Net.Security"];
    /// <summary>
    /// Must stay a field initializer: the base constructor can already call OnEventSourceCreated
    /// and so start events, before a constructor body here would run. The list is also the lock, as
    /// events arrive on whichever thread raises them.
    /// </summary>
    private readonly List<string> events = new();

    /// <summary>
    /// Returns a copy taken under the lock, so a caller can enumerate it while new events arrive.
    /// </summary>
    public IReadOnlyList<string> Events { get { lock (events) return events.ToArray(); } }

    public void Clear() { lock (events) events.Clear(); }

    /// <summary>
    /// Polls up to 100 times, 20 ms apart, so it gives up after about two seconds. It returns at
    /// once when an event is already there.
    /// </summary>
    public bool WaitForEvents()
    {
        for (var i = 0; i < 100 && Events.Count == 0; i++) Thread.Sleep(20);
        return Events.Count > 0;
    }

    /// <summary>
    /// The runtime calls this for sources that already exist and again for those created later, so
    /// a networking library first used in the middle of a test is still heard.
    /// </summary>
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (Sources.Contains(source.Name)) EnableEvents(source, EventLevel.Verbose, EventKeywords.All);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Counters are timers, not traffic.
        if (e.EventName == "EventCounters") return;
        lock (events) events.Add($"{e.EventSource.Name}/{e.EventName}");
    }
}
