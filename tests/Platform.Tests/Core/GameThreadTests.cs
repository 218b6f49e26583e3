/*
 * Checks that changes to the node tree are refused off the game thread, and that Post is the way
 * for a worker to get its work onto it. OnWorker runs an action on a second thread and hands back
 * its exception, so a test can compare the same call on both threads. The tests that expect a
 * refusal use the two attributes here, which skip them when Game.ChecksThread is false.
 */
using System.Collections;

namespace Platform.Tests.Core;

/// <summary>Skipped, with the reason, in builds that carry no thread check.</summary>
public sealed class ThreadCheckFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is constructed, so the runner reports the test as skipped
    /// with the reason and its body does not run.
    /// </summary>
    public ThreadCheckFactAttribute()
    {
        if (!Game.ChecksThread) Skip = ThreadCheckTheoryAttribute.Reason;
    }
}

public sealed class ThreadCheckTheoryAttribute : TheoryAttribute
{
    internal const string Reason = "the thread check is compiled into debug builds only";

    public ThreadCheckTheoryAttribute()
    {
        if (!Game.ChecksThread) Skip = Reason;
    }
}

/// <summary>The tree is changed only on the thread running the frames; workers hand their results over with Post.</summary>
public sealed class GameThreadTests
{
    private struct Idle : ITween
    {
        public readonly bool Step(Time time) => true;
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// These strings do two jobs: they pick the case in Call, and they are the expected start of
    /// the error message. Changing one means changing both the switch and the message it is
    /// compared with.
    /// </summary>
    public static TheoryData<string> Calls => ["making a node", "adding a component", "destroying", "starting a routine", "starting a tween"];

    private static void Call(string what, Node node, RoutineHost host)
    {
        switch (what)
        {
            case "making a node": _ = new Node(node.Game, "late", node); break;
            case "adding a component": node.AddComponent<RoutineHost>(); break;
            case "destroying": node.Destroy(); break;
            case "starting a routine": host.StartRoutine(Forever()); break;
            case "starting a tween": node.Game.Routines.StartTween(host, new Idle()); break;
        }
    }

    /// <summary>
    /// The exception is caught on the worker because an unhandled one there would end the whole
    /// test process. Join makes the call synchronous, so caught is complete when it is read. Null
    /// means the action succeeded.
    /// </summary>
    private static Exception? OnWorker(Action action)
    {
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            try { action(); }
            catch (Exception ex) { caught = ex; }
        });
        worker.Start();
        worker.Join();
        return caught;
    }

    [ThreadCheckTheory]
    [MemberData(nameof(Calls))]
    public void Changing_the_tree_off_the_game_thread_fails_and_names_the_call(string what)
    {
        var (host, comp) = Bench.WithHost();
        host.Step();

        var error = Assert.IsType<InvalidOperationException>(OnWorker(() => Call(what, comp.Node, comp)));
        Assert.StartsWith(what + " on thread ", error.Message);

        Call(what, comp.Node, comp);                 // the same call on the game thread is fine
        host.Step();
        Assert.Empty(host.Log.Errors);
    }

    [ThreadCheckFact]
    public void A_game_made_on_a_worker_belongs_to_the_thread_that_runs_its_frames()
    {
        HeadlessHost? host = null;
        Assert.Null(OnWorker(() =>
        {
            host = new HeadlessHost();
            new Node(host.Game, "made by the worker").AddComponent<RoutineHost>();
        }));

        host!.Step();                                // the first frame here takes the game over
        var node = new Node(host.Game, "made here");
        Assert.IsType<InvalidOperationException>(OnWorker(() => node.Destroy()));

        // A host can also hand the game over before any frame, as the window's does.
        var other = new Game();
        // The game was constructed on this thread, so the refusal below shows that the claim
        // outweighs where it was made.
        Assert.Null(OnWorker(other.ClaimThread));
        Assert.IsType<InvalidOperationException>(Record.Exception(() => new Node(other, "here")));
    }

    [Fact]
    public void Work_posted_from_a_worker_runs_at_the_start_of_the_next_frame_on_the_game_thread()
    {
        var (host, comp) = Bench.WithHost();
        var ran = new List<(string what, int thread, long frame)>();
        void Note(string what) => ran.Add((what, Environment.CurrentManagedThreadId, host.Game.Time.FrameCount));

        Assert.Null(OnWorker(() =>
        {
            host.Game.Post(() =>
            {
                Note("first");
                _ = new Node(host.Game, "from the worker's result", comp.Node);
                host.Game.Post(() => Note("posted by posted work"));
            });
            // A throwing item must not take the rest of the queue with it: the next one still runs
            // in frame 1. Work posted by posted work waits for frame 2, so an item that reposts
            // itself cannot keep one frame from ending.
            host.Game.Post(() => throw new InvalidOperationException("broken result"));
            host.Game.Post(() => Note("after the failure"));
        }));
        Assert.Empty(ran);

        host.Step(2);
        var here = Environment.CurrentManagedThreadId;
        Assert.Equal([("first", here, 1L), ("after the failure", here, 1L), ("posted by posted work", here, 2L)], ran);
        Assert.NotNull(comp.Node.Find("from the worker's result"));
        Assert.Contains(host.Log.Errors, e => e.Message.Contains("broken result"));
    }
}
