/*
 * Checks the coroutine scheduler: when a started routine takes its steps, what each kind of wait
 * means, how routines nest, stop and die with their host, and that stepping them allocates
 * nothing. Routines are iterators started on a RoutineHost; the first step runs inside
 * StartRoutine and later ones during Step, either in the update phase or, for Wait.EndOfFrame,
 * after drawing. Most tests log frame numbers, where 0 means before the first Step. A
 * Bench.Counter routine counts once at its start and once per resume, so n frames give n + 1.
 */
using System.Collections;

namespace Platform.Tests.Core;

public sealed class RoutineTests
{
    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_a_routine_without_waits_ends_there()
    {
        var (_, comp) = Bench.WithHost();
        var log = new List<string>();

        IEnumerator Waits() { log.Add("a"); yield return null; log.Add("b"); }
        IEnumerator NoWait() { log.Add("c"); yield break; }

        var waiting = comp.StartRoutine(Waits());
        Assert.Equal(["a"], log);
        Assert.True(waiting.IsRunning);

        var done = comp.StartRoutine(NoWait());
        Assert.Equal(["a", "c"], log);
        Assert.False(done.IsRunning);
    }

    /// <summary>
    /// The last value is the number of frames until the resume, at 60 frames a second. A wait lasts
    /// at least one frame, also for zero, negative or NaN times, and otherwise rounds up: 0.02 s is
    /// longer than one frame of about 0.0167 s, so it takes 2, while 0.25 s is exactly 15.
    /// </summary>
    public static TheoryData<string, Func<object?>, int> Waits => new()
    {
        { "null", () => null, 1 },
        { "next frame", () => Wait.NextFrame, 1 },
        { "0 s", () => new WaitForSeconds(0f), 1 },
        { "negative s", () => new WaitForSeconds(-2f), 1 },
        { "NaN s", () => new WaitForSeconds(float.NaN), 1 },
        { "one frame's time", () => new WaitForSeconds(1f / 60f), 1 },
        { "0.01 s", () => new WaitForSeconds(0.01f), 1 },
        { "0.02 s", () => new WaitForSeconds(0.02f), 2 },
        { "0.25 s", () => new WaitForSeconds(0.25f), 15 },
        { "1 s", () => new WaitForSeconds(1f), 60 },
        { "2.5 s", () => new WaitForSeconds(2.5f), 150 },
        { "real 0 s", () => new WaitForSecondsRealtime(0f), 1 },
        { "real 0.5 s", () => new WaitForSecondsRealtime(0.5f), 30 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_resumes_on_the_first_frame_that_satisfies_it(string name, Func<object?> wait, int framesLater)
    {
        var (host, comp) = Bench.WithHost();
        // Starting in frame 3 rather than 0 makes the test notice a wait measured from the
        // beginning of the game instead of from the yield.
        host.Step(3);
        long resumed = -1;
        IEnumerator Routine() { yield return wait(); resumed = comp.Time.FrameCount; }

        comp.StartRoutine(Routine());
        // The limit of 400 lies well above the longest row, 150 frames, so a wait that fails to
        // end leaves resumed at -1 and fails the test instead of hanging it.
        host.StepUntil(() => resumed >= 0, 400);

        Assert.True(resumed == 3 + framesLater, $"{name}: resumed in frame {resumed}, expected {3 + framesLater}");
    }

    [Theory]
    [InlineData("between frames")]
    [InlineData("per-frame hook")]
    [InlineData("routine step")]
    [InlineData("end of frame")]
    public void Waiting_zero_seconds_or_a_frame_never_resumes_in_the_frame_it_was_started(string startedFrom)
    {
        var (host, comp) = Bench.WithHost();
        var started = new List<long>();
        var resumed = new List<long>();
        IEnumerator Zero(object? wait) { started.Add(comp.Time.FrameCount); yield return wait; resumed.Add(comp.Time.FrameCount); }
        // One routine waits zero seconds and the other one frame; the two must behave alike from
        // every starting point.
        void StartBoth() { comp.StartRoutine(Zero(new WaitForSeconds(0f))); comp.StartRoutine(Zero(null)); }

        IEnumerator Trigger(object? wait) { yield return wait; StartBoth(); }
        host.Step(2);
        switch (startedFrom)
        {
            case "between frames": StartBoth(); break;
            case "per-frame hook":
                // The hook runs every frame, and without this flag it would start a new pair each
                // time and spoil the count of 2.
                var once = false;
                new Node(host.Game, "p").AddComponent(new Probe { OnUpdate = _ => { if (!once) { once = true; StartBoth(); } } });
                break;
            case "routine step": comp.StartRoutine(Trigger(null)); break;
            // Trigger is started after frame 2 and resumes at the end of frame 3. The pair it
            // starts there must go on in frame 4, not in the rest of the same phase.
            case "end of frame": comp.StartRoutine(Trigger(Wait.EndOfFrame)); break;
        }
        host.Step(3);

        Assert.Equal(2, started.Count);
        // Each resume must come exactly one frame after its start, whichever frame that was: 2 to
        // 3 for the start between frames, 3 to 4 for the others.
        Assert.Equal(started.Select(f => f + 1), resumed);
    }

    [Fact]
    public void Real_time_waits_follow_the_wall_clock_while_game_time_is_capped()
    {
        var (host, comp) = Bench.WithHost();
        var done = new List<string>();
        IEnumerator Game() { yield return new WaitForSeconds(2f); done.Add("game"); }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(2f); done.Add("real"); }
        comp.StartRoutine(Game());
        comp.StartRoutine(Real());

        // One frame of five real seconds: the real-time wait is over, but game time moves by only
        // a third of a second, so the other wait still has about 1.67 s to go.
        host.StepOnce(5f);

        Assert.Equal(["real"], done);
        Assert.Equal(1f / 3f, host.Game.Time.DeltaTime, 6);
        Assert.Equal(1.0 / 3.0, host.Game.Time.TimeAsDouble, 6);
        Assert.Equal(5.0, host.Game.Time.RealTimeAsDouble, 6);

        // 1.7 s more brings game time to about 2.03 s, just past the 2 s wait.
        host.StepSeconds(1.7f);
        Assert.Equal(["real", "game"], done);
    }

    [Fact]
    public void A_wait_instance_can_be_reused_and_is_read_when_yielded()
    {
        var (host, comp) = Bench.WithHost();
        var frames = new List<long>();
        var wait = new WaitForSeconds(0.5f);
        IEnumerator Routine()
        {
            yield return wait;
            frames.Add(comp.Time.FrameCount);
            // The new length counts only from the next yield: 0.5 s ends in frame 30, and 0.25 s
            // more is 15 frames, hence 45.
            wait.Seconds = 0.25f;
            yield return wait;
            frames.Add(comp.Time.FrameCount);
        }
        comp.StartRoutine(Routine());
        host.Step(60);
        Assert.Equal([30L, 45L], frames);
    }

    [Fact]
    public void End_of_frame_waits_run_after_drawing_and_a_new_one_from_that_phase_waits_for_the_next_frame()
    {
        var (host, comp) = Bench.WithHost();
        var journal = new Journal();
        host.Game.Renderer = new RecordingRenderer(journal);
        // Started from the end-of-frame phase of frame 1, so its first part runs there at once.
        // Its own end-of-frame wait must not be served by the phase already running; it resumes in
        // frame 2, after the routine that started it.
        IEnumerator Started() { journal.Add($"started@{comp.Time.FrameCount}"); yield return Wait.EndOfFrame; journal.Add($"late@{comp.Time.FrameCount}"); }
        IEnumerator Routine()
        {
            yield return null;
            journal.Add($"update@{comp.Time.FrameCount}");
            yield return Wait.EndOfFrame;
            journal.Add($"end@{comp.Time.FrameCount}");
            comp.StartRoutine(Started());
            yield return Wait.EndOfFrame;
            journal.Add($"end@{comp.Time.FrameCount}");
        }
        comp.StartRoutine(Routine());
        host.Step(3);

        Assert.Equal(
            ["update@1", "render@1", "end@1", "started@1", "render@2", "end@2", "late@2", "render@3"],
            journal.Entries);
    }

    [Fact]
    public void A_nested_routine_runs_at_once_and_its_caller_goes_on_in_the_step_it_ends()
    {
        var (host, comp) = Bench.WithHost();
        var log = new List<string>();
        IEnumerator Inner() { log.Add($"inner@{comp.Time.FrameCount}"); yield return null; log.Add($"inner-end@{comp.Time.FrameCount}"); }
        IEnumerator Outer()
        {
            log.Add("outer");
            // Yielding an enumerator runs it as a nested routine in the same step, which is why
            // inner@0 is logged before StartRoutine returns. When it ends in frame 1, Outer goes
            // on immediately and loses no frame.
            yield return Inner();
            log.Add($"outer-end@{comp.Time.FrameCount}");
        }
        comp.StartRoutine(Outer());
        Assert.Equal(["outer", "inner@0"], log);
        host.Step();
        Assert.Equal(["outer", "inner@0", "inner-end@1", "outer-end@1"], log);
    }

    [Fact]
    public void Deep_nesting_unwinds_level_by_level_and_the_record_is_clean_for_the_next_routine()
    {
        var (host, comp) = Bench.WithHost();
        var log = new List<string>();
        // Deeper than the first array of outer routines, so it has to grow.
        IEnumerator Level(int n)
        {
            // Levels 1 to 6 each wait for the next one, and only level 7 waits for a frame.
            // Nothing is logged before that frame; then the levels finish from 7 down to 1 within
            // frame 1.
            if (n < 7) yield return Level(n + 1);
            else yield return null;
            log.Add($"{n}@{comp.Time.FrameCount}");
        }
        var deep = comp.StartRoutine(Level(1));
        Assert.Empty(log);
        host.Step();
        Assert.Equal(Enumerable.Range(1, 7).Reverse().Select(n => $"{n}@1"), log);
        Assert.False(deep.IsRunning);

        host.Step();
        log.Clear();
        // A flat routine after the deep one must not find any of the former nesting left: it has
        // to run its two parts and end normally.
        IEnumerator Flat() { log.Add("a"); yield return null; log.Add("b"); }
        var flat = comp.StartRoutine(Flat());
        host.Step();
        Assert.Equal(["a", "b"], log);
        Assert.False(flat.IsRunning);
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_when_it_ends_and_a_finished_one_does_not_wait()
    {
        var (host, comp) = Bench.WithHost();
        var log = new List<string>();
        // Three one-frame waits from frame 0 resume in frames 1, 2 and 3, so the worker ends in
        // frame 3.
        IEnumerator ThreeFrames() { for (var i = 0; i < 3; i++) yield return null; log.Add($"worker@{comp.Time.FrameCount}"); }
        IEnumerator Nothing() { yield break; }

        var worker = comp.StartRoutine(ThreeFrames());
        IEnumerator Waiter()
        {
            yield return worker;
            log.Add($"waiter@{comp.Time.FrameCount}");
            // The inner routine has already ended when its handle is yielded, so the waiter goes
            // on in the same step and again@3 carries the same frame as waiter@3.
            yield return comp.StartRoutine(Nothing());
            log.Add($"again@{comp.Time.FrameCount}");
        }
        comp.StartRoutine(Waiter());
        host.Step(5);

        Assert.Equal(["worker@3", "waiter@3", "again@3"], log);
    }

    /// <summary>
    /// Six ways to lose the host times three kinds of wait give 18 cases, because update,
    /// end-of-frame and timed waits may be dropped at different moments.
    /// </summary>
    public static TheoryData<string, object?> Kills()
    {
        var data = new TheoryData<string, object?>();
        foreach (var kill in new[] { "destroy component", "destroy node", "destroy ancestor", "deactivate node", "deactivate ancestor", "deactivate from inside" })
            foreach (var wait in new object?[] { null, Wait.EndOfFrame, new WaitForSeconds(0.05f) })
                data.Add(kill, wait);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kills))]
    public void A_routine_dies_with_its_host_and_never_runs_another_step(string kill, object? wait)
    {
        var host = new HeadlessHost();
        var parent = new Node(host.Game, "parent");
        var node = new Node(host.Game, "node", parent);
        var comp = node.AddComponent<RoutineHost>();
        var steps = new[] { 0 };
        var handle = comp.StartRoutine(Bench.Counter(steps, wait));
        var afterKill = -1;
        // Deactivates its own host from inside a step. The step still runs on to the next yield,
        // so afterKill gets set; the 1000 added after that yield would show up in the counter if
        // the dead routine were resumed.
        IEnumerator SelfDeactivating()
        {
            yield return wait;
            node.SetActive(false);
            afterKill = steps[0];
            yield return null;
            steps[0] += 1000;
        }
        host.Step(10);
        var atKill = steps[0];

        switch (kill)
        {
            case "destroy component": comp.Destroy(); break;
            case "destroy node": node.Destroy(); break;
            case "destroy ancestor": parent.Destroy(); break;
            case "deactivate node": node.SetActive(false); break;
            case "deactivate ancestor": parent.SetActive(false); break;
            case "deactivate from inside": comp.StartRoutine(SelfDeactivating()); break;
        }
        // The self-deactivating routine has to serve its own wait first, so the kill may come a
        // few frames later; the other ways act at once and need one step to take effect.
        if (kill == "deactivate from inside") Assert.True(host.StepUntil(() => afterKill >= 0, 20));
        else host.Step();
        var count = steps[0];
        // Deactivation kills immediately, so the count stays put. For a destroyed host with the
        // 0.05 s wait no exact count is checked, as its resume may or may not fall into the last
        // frame; the final check that the count stands still covers it.
        if (afterKill >= 0) Assert.Equal(afterKill, count);
        else if (kill.StartsWith("deactivate")) Assert.Equal(atKill, count);
        // A destroyed host lingers until the update phase ends: a next-frame step still comes, an end-of-frame one never.
        else if (wait is null) Assert.Equal(atKill + 1, count);
        else if (wait is WaitForEndOfFrame) Assert.Equal(atKill, count);
        Assert.False(handle.IsRunning);

        // Waking the node and its parent again must not revive the old routine: ten more frames
        // leave the count unchanged.
        if (kill.StartsWith("deactivate")) node.SetActive(true);
        if (kill.StartsWith("deactivate")) parent.SetActive(true);
        host.Step(10);
        Assert.Equal(count, steps[0]);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Disabling_a_component_does_not_stop_its_routines()
    {
        var (host, comp) = Bench.WithHost();
        var steps = new[] { 0 };
        comp.StartRoutine(Bench.Counter(steps));
        comp.Enabled = false;
        host.Step(5);
        // One step at the start plus one in each of the five frames. Only losing the active node
        // or the component itself ends a routine, not Enabled.
        Assert.Equal(6, steps[0]);
    }

    [Fact]
    public void Stopping_ends_a_routine_at_once_and_a_stale_handle_never_touches_the_routine_reusing_its_record()
    {
        var (host, comp) = Bench.WithHost();
        var first = new[] { 0 };
        var second = new[] { 0 };
        var old = comp.StartRoutine(Bench.Counter(first));
        comp.StopRoutine(old);
        Assert.False(old.IsRunning);
        host.Step(2);
        Assert.Equal(1, first[0]);

        var fresh = comp.StartRoutine(Bench.Counter(second));
        // Both handles point to the same record, yet they are unequal, so a handle must carry more
        // than its Owner to tell one use of the record from the next. Stopping through the old one
        // therefore has no effect on the new routine.
        Assert.Same(old.Owner, fresh.Owner);
        Assert.NotEqual(old, fresh);
        Assert.False(old.IsRunning);
        comp.StopRoutine(old);
        host.Step(2);
        Assert.True(fresh.IsRunning);
        // One step at the start and two frames. A stop through the stale handle would have left it
        // at 1.
        Assert.Equal(3, second[0]);

        comp.StopAllRoutines();
        Assert.False(fresh.IsRunning);
        host.Step(2);
        Assert.Equal(3, second[0]);
    }

    [Fact]
    public void A_handle_of_a_routine_that_ended_on_its_own_cannot_stop_the_next_one()
    {
        var (host, comp) = Bench.WithHost();
        IEnumerator Short() { yield return null; }
        var old = comp.StartRoutine(Short());
        host.Step(2);
        var steps = new[] { 0 };
        var fresh = comp.StartRoutine(Bench.Counter(steps));
        // Here the record became free because the routine finished, not because it was stopped;
        // the old handle must be just as powerless.
        Assert.Same(old.Owner, fresh.Owner);
        comp.StopRoutine(old);
        host.Step();
        Assert.True(fresh.IsRunning);
        Assert.Equal(2, steps[0]);
    }

    [Theory]
    [InlineData("inactive node")]
    [InlineData("inactive ancestor")]
    [InlineData("destroyed component")]
    [InlineData("destroyed node")]
    [InlineData("template")]
    public void Starting_on_a_host_that_cannot_run_routines_runs_nothing(string state)
    {
        var host = new HeadlessHost();
        var parent = new Node(host.Game, "parent");
        var node = new Node(host.Game, "node", parent);
        var comp = node.AddComponent<RoutineHost>();
        switch (state)
        {
            case "inactive node": node.SetActive(false); break;
            case "inactive ancestor": parent.SetActive(false); break;
            // Destroy alone only queues the removal, so a step is needed before the host is really
            // gone.
            case "destroyed component": comp.Destroy(); host.Step(); break;
            case "destroyed node": node.Destroy(); host.Step(); break;
            case "template": host.Game.MakeTemplate(parent); break;
        }
        var ran = false;
        IEnumerator Routine() { ran = true; yield return null; }

        var handle = comp.StartRoutine(Routine());

        Assert.False(ran);
        Assert.False(handle.IsRunning);
        // A refused start throws nothing and returns the None handle, so callers can keep or stop
        // it like any other.
        Assert.Equal(RoutineHandle.None, handle);
        host.Step(2);
        Assert.False(ran);
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_and_stops_only_that_routine()
    {
        var (host, comp) = Bench.WithHost();
        var steps = new[] { 0 };
        comp.StartRoutine(Bench.Counter(steps));
        IEnumerator Inner() { yield return null; throw new InvalidOperationException("inner broke"); }
        // Inner throws in frame 1 and takes Later with it: the 1000 is not added, as the caller
        // does not go on after a failed nested routine.
        IEnumerator Later() { yield return Inner(); steps[0] += 1000; }
        IEnumerator AtOnce() { if (steps.Length > 0) throw new InvalidOperationException("first step broke"); yield break; }

        var later = comp.StartRoutine(Later());
        // The throw happens in the first step, inside StartRoutine. It must be logged there and
        // must not reach this caller, who gets a handle that is not running.
        var atOnce = comp.StartRoutine(AtOnce());
        Assert.False(atOnce.IsRunning);
        host.Step(3);

        Assert.False(later.IsRunning);
        // The untouched counter took its first step and three more, so the two failures cost it no
        // frame.
        Assert.Equal(4, steps[0]);
        var errors = host.Errors.Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, m => m.Contains("inner broke"));
        Assert.Contains(errors, m => m.Contains("first step broke"));
    }

    [Fact]
    public void A_routine_can_stop_itself_or_its_host_can_stop_it_from_inside_a_step()
    {
        var (host, comp) = Bench.WithHost();
        var log = new List<string>();
        var self = RoutineHandle.None;
        // self is assigned only when StartRoutine returns, so the routine has to yield once before
        // using it. Stopping does not cut off the current step: the code runs on to the next yield
        // and is not resumed after that.
        IEnumerator Selfish() { yield return null; comp.StopRoutine(self); log.Add("after stop"); yield return null; log.Add("never"); }
        IEnumerator All() { yield return null; comp.StopAllRoutines(); yield return null; log.Add("never"); }
        self = comp.StartRoutine(Selfish());
        host.Step(3);
        comp.StartRoutine(All());
        host.Step(3);
        Assert.Equal(["after stop"], log);
        Assert.Equal(0, host.Game.Routines.RunningCount);
    }

    [Fact]
    public void Stopping_every_routine_from_inside_a_step_leaves_the_pass_intact_and_later_starts_run()
    {
        var (host, comp) = Bench.WithHost();
        var others = new[] { 0 };
        var fresh = new[] { 0 };
        IEnumerator Loader()
        {
            yield return null;
            host.Game.Routines.StopAllEverywhere();
            comp.StartRoutine(Bench.Counter(fresh));
        }
        // Started before the counters, so it is resumed first in frame 1 and stops them before
        // they get a second step. That leaves 5 in others, one initial step for each.
        comp.StartRoutine(Loader());
        for (var i = 0; i < 5; i++) comp.StartRoutine(Bench.Counter(others));

        host.Step(3);

        Assert.Empty(host.Errors);
        Assert.Equal(5, others[0]);
        // Started in frame 1 from inside the pass, then resumed in frames 2 and 3: three steps.
        // The routine begun after the stop must not be swept away with the old ones.
        Assert.Equal(3, fresh[0]);
        Assert.Equal(1, host.Game.Routines.RunningCount);
    }

    [Fact]
    public void Stepping_routines_allocates_nothing()
    {
        var (host, comp) = Bench.WithHost();
        var game = host.Game;
        var steps = new[] { 0 };
        // One shared instance, because a new wait object per step would be an allocation of the
        // test's own and hide what the scheduler does.
        var reused = new WaitForSeconds(0f);
        for (var i = 0; i < 20; i++)
        {
            comp.StartRoutine(Bench.Counter(steps));
            comp.StartRoutine(Bench.Counter(steps, Wait.NextFrame));
            comp.StartRoutine(Bench.Counter(steps, Wait.EndOfFrame));
            comp.StartRoutine(Bench.Counter(steps, reused));
        }
        // A long warm-up lets lists and pools reach their final size before anything is measured.
        host.Step(200);

        // Drives the phases by hand, time first, then the update and end-of-frame resumes, so that
        // only the scheduler is measured without hooks, input or drawing.
        var scheduler = AllocatedPerWindow(() =>
        {
            game.Time.Advance(1f / 60f, game.Time.RealTimeAsDouble + 1.0 / 60.0);
            game.Routines.ResumeUpdate();
            game.Routines.ResumeEndOfFrame();
        });

        Assert.Equal(0, scheduler);
        Assert.Equal(80, game.Routines.RunningCount);
    }

    [Fact]
    public void A_whole_frame_of_routines_hooks_input_and_drawing_allocates_nothing()
    {
        var (host, comp) = Bench.WithHost();
        var steps = new[] { 0 };
        for (var i = 0; i < 20; i++) comp.StartRoutine(Bench.Counter(steps));
        // These probes have no Journal, so the null-conditional call skips building the entry
        // text, which would otherwise allocate in every update.
        for (var i = 0; i < 20; i++) new Node(host.Game, "p" + i, comp.Node).AddComponent<Probe>();
        host.Game.Renderer = new NullRenderer();
        // A held finger and key keep the input code busy during the measured frames, instead of
        // measuring it idle.
        host.Input.Press(0, new(10, 10));
        host.Input.HoldKey(Key.Space, true);
        host.Step(200);

        var frame = AllocatedPerWindow(() => host.Step());

        Assert.Equal(0, frame);
    }

    /// <summary>
    /// Bytes allocated by 100 calls, in the quietest of three windows: a steady allocation shows in
    /// every window, one-off runtime work (tiering up, a pool growing) in one at most.
    /// </summary>
    private static long AllocatedPerWindow(Action frame)
    {
        var least = long.MaxValue;
        for (var w = 0; w < 3; w++)
        {
            // The counter covers the current thread only, so work done on other threads does not
            // disturb the result; the frames must therefore run on this one.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>
    /// Draws nothing and builds no strings, unlike RecordingRenderer, so the drawing call is part
    /// of the frame without adding allocations.
    /// </summary>
    private sealed class NullRenderer : IRenderer
    {
        public void Render(Game game) { }
    }
}
