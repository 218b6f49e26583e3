/*
 * Checks tweens run by a game's Routines: when they step, in what order, and what ends them.
 * StartTween takes a Probe and returns a handle, the headless host advances frames, and each step
 * leaves a name in a shared journal. Comparing the journal with an expected list therefore proves
 * order and step count at once, while the handle's IsRunning and RunningCount show what is still
 * kept.
 */
using System.Collections;

namespace Platform.Tests.Core;

public sealed class TweenTests
{
    /// <summary>Writes its name into a shared journal each step and ends after a number of steps.</summary>
    private struct Probe(List<string> journal, string name, int steps, Action? onStep = null, bool throws = false) : ITween
    {
        /// <summary>
        /// The count lives in the struct, so the value that is stepped must be the one kept between
        /// frames. Stepping a fresh copy each time would start from 0 again, and a tween of two or
        /// more steps would not end.
        /// </summary>
        private int done;

        public bool Step(Time time)
        {
            // Written before the throw, so a failing step still shows up in the journal.
            journal.Add(name);
            if (throws) throw new InvalidOperationException("boom");
            onStep?.Invoke();
            // True asks for another step. With steps = 2 the first call compares 1 < 2 and goes
            // on, the second 2 < 2 and ends, so the tween runs exactly twice.
            return ++done < steps;
        }
    }

    [Fact]
    public void A_tween_steps_from_the_next_frame_once_a_frame_in_start_order_and_counts_as_a_routine()
    {
        var (host, comp) = Bench.WithHost();
        var journal = new List<string>();
        var routines = comp.Game.Routines;
        var a = routines.StartTween(comp, new Probe(journal, "a", 2));
        var b = routines.StartTween(comp, new Probe(journal, "b", 3));
        // Starting alone steps nothing, yet both tweens already count as running.
        Assert.Empty(journal);
        Assert.Equal(2, routines.RunningCount);

        host.Step();
        Assert.Equal(["a", "b"], journal);
        host.Step();
        Assert.Equal(["a", "b", "a", "b"], journal);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        // Tween b needs just one of these three frames; the other two show that an ended tween is
        // not stepped again.
        host.Step(3);
        Assert.Equal(["a", "b", "a", "b", "b"], journal);
        Assert.False(b.IsRunning);
        Assert.Equal(0, routines.RunningCount);
    }

    [Fact]
    public void Stepping_at_start_runs_the_first_step_inside_the_call_and_a_tween_done_there_is_never_kept()
    {
        var (host, comp) = Bench.WithHost();
        var journal = new List<string>();
        var once = comp.Game.Routines.StartTween(comp, new Probe(journal, "once", 1), stepNow: true);
        Assert.Equal(["once"], journal);
        Assert.False(once.IsRunning);

        // One step runs inside the call and the second in the next frame, so the remaining two
        // frames must add nothing.
        var twice = comp.Game.Routines.StartTween(comp, new Probe(journal, "twice", 2), stepNow: true);
        Assert.True(twice.IsRunning);
        host.Step(3);
        Assert.Equal(["once", "twice", "twice"], journal);
        Assert.Equal(0, comp.Game.Routines.RunningCount);
    }

    [Fact]
    public void Handles_stop_only_their_own_tween_on_their_own_host_even_after_the_slot_is_reused()
    {
        var (host, comp) = Bench.WithHost();
        var other = new Node(host.Game, "other").AddComponent<RoutineHost>();
        var journal = new List<string>();
        var routines = comp.Game.Routines;

        var old = routines.StartTween(comp, new Probe(journal, "old", 1000));
        // The tween belongs to comp, so a stop request through another host has to leave it
        // running.
        other.StopRoutine(old);
        Assert.True(old.IsRunning);
        comp.StopRoutine(old);
        Assert.False(old.IsRunning);
        // This frame passes before the next start, after which the new tween takes over the same
        // owner and slot.
        host.Step();

        var fresh = routines.StartTween(comp, new Probe(journal, "fresh", 1000));
        Assert.Same(old.Owner, fresh.Owner);
        Assert.Equal(old.Slot, fresh.Slot);
        // Owner and slot are equal, so the handles must differ in something else; otherwise the
        // stale handle would stop the new tween below.
        Assert.NotEqual(old, fresh);
        comp.StopRoutine(old);
        host.Step(2);
        Assert.True(fresh.IsRunning);
        Assert.Equal(["fresh", "fresh"], journal);
    }

    public static TheoryData<string, Action<RoutineHost>> HostEnds => new()
    {
        { "stop all", c => c.StopAllRoutines() },
        { "host node made inactive", c => c.Node.SetActive(false) },
        { "host node destroyed", c => c.Node.Destroy() },
        { "host component destroyed", c => c.Destroy() },
    };

    [Theory]
    [MemberData(nameof(HostEnds))]
    public void Tweens_end_with_their_host(string _, Action<RoutineHost> end)
    {
        var (host, comp) = Bench.WithHost();
        var journal = new List<string>();
        var other = new Node(host.Game, "other").AddComponent<RoutineHost>();
        var mine = comp.Game.Routines.StartTween(comp, new Probe(journal, "mine", 1000));
        var theirs = other.Game.Routines.StartTween(other, new Probe(journal, "theirs", 1000));
        // One frame before the end and three after it make four steps for the other host's tween,
        // which must not notice that comp is gone.
        host.Step();
        end(comp);
        host.Step(3);
        Assert.False(mine.IsRunning);
        Assert.True(theirs.IsRunning);
        Assert.Equal(4, journal.Count(n => n == "theirs"));
        // A destroy lands at the end of the frame's routine pass, so that frame may still step it.
        Assert.InRange(journal.Count(n => n == "mine"), 1, 2);
    }

    [Fact]
    public void Tweens_started_or_stopped_by_a_tween_mid_pass_keep_start_order_and_wait_for_the_next_frame()
    {
        var (host, comp) = Bench.WithHost();
        var journal = new List<string>();
        var routines = comp.Game.Routines;
        // Declared ahead of the lambda that captures it. The lambda reads the variable only when
        // the first frame runs, and by then it holds the real handle.
        var victim = default(RoutineHandle);
        // Started from a step: several at once, so the waiting room has to grow.
        var spawner = new Probe(journal, "spawner", 1, () =>
        {
            for (var i = 0; i < 6; i++) routines.StartTween(comp, new Probe(journal, "child" + i, 1));
            comp.StopRoutine(victim);
        });
        routines.StartTween(comp, spawner);
        victim = routines.StartTween(comp, new Probe(journal, "victim", 1000));
        var after = routines.StartTween(comp, new Probe(journal, "after", 2));

        host.Step();
        // The victim stands between these two in start order. It is stopped by the spawner before
        // its turn comes, so it leaves no entry even in this same pass.
        Assert.Equal(["spawner", "after"], journal);
        Assert.False(victim.IsRunning);
        journal.Clear();
        host.Step();
        // The children missed the pass they were started in and now follow the older tween, in the
        // order they were started.
        Assert.Equal(["after", "child0", "child1", "child2", "child3", "child4", "child5"], journal);
        host.Step();
        Assert.Equal(0, routines.RunningCount);
    }

    [Fact]
    public void A_failing_step_logs_one_error_drops_that_tween_and_the_rest_of_the_frame_goes_on()
    {
        var (host, comp) = Bench.WithHost();
        var journal = new List<string>();
        var routines = comp.Game.Routines;
        var bad = routines.StartTween(comp, new Probe(journal, "bad", 10, throws: true));
        var good = routines.StartTween(comp, new Probe(journal, "good", 10));
        host.Step(2);
        // The failing tween has ten steps to go but appears once, so it is dropped at its first
        // exception while its neighbour is stepped in both frames.
        Assert.Equal(["bad", "good", "good"], journal);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        var error = Assert.Single(host.Errors);
        Assert.Contains("boom", error.Message);

        // An exception in the immediate step must not escape StartTween: the caller gets a handle
        // that is already stopped, and the error joins the first one in the log.
        var failsAtStart = routines.StartTween(comp, new Probe(journal, "early", 10, throws: true), stepNow: true);
        Assert.False(failsAtStart.IsRunning);
        Assert.Equal(2, host.Errors.Count());
    }

    private sealed class Watcher : Component
    {
        public RoutineHandle Watched;
        /// <summary>
        /// Null means OnDestroy has not run. Assert.False fails on null as well, so the test also
        /// proves that the watcher was reached.
        /// </summary>
        public bool? SeenRunning;
        protected internal override void OnDestroy() => SeenRunning = Watched.IsRunning;
    }

    [Fact]
    public void A_destroyed_hosts_tween_reads_stopped_at_once_even_before_the_sweep_that_drops_it()
    {
        var (host, comp) = Bench.WithHost();
        var journal = new List<string>();
        // The watcher is destroyed after the host, in the same batch of destruction.
        var watcher = comp.Node.AddComponent<Watcher>();
        watcher.Watched = comp.Game.Routines.StartTween(comp, new Probe(journal, "t", 1000));
        host.Step();
        comp.Node.Destroy();
        host.Step();
        Assert.False(watcher.SeenRunning);
        Assert.Equal(0, comp.Game.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_waiting_for_a_tween_goes_on_in_the_frame_the_tween_ends()
    {
        var (host, comp) = Bench.WithHost();
        var journal = new List<string>();
        var tween = comp.Game.Routines.StartTween(comp, new Probe(journal, "tween", 3));
        IEnumerator Waiter()
        {
            yield return tween;
            journal.Add("waiter");
        }
        comp.StartRoutine(Waiter());
        // Three frames are exactly the tween's length, so the waiter's entry shows that it resumed
        // within the third frame and not in a fourth.
        host.Step(3);
        Assert.Equal(["tween", "tween", "tween", "waiter"], journal);
    }
}
