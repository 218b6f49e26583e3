using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Resume in the next frame's update phase. <c>yield return null</c> means the same.</summary>
public sealed class WaitForNextFrame
{
    internal WaitForNextFrame() { }
}

/// <summary>Resume after drawing, at the end of the current frame.</summary>
public sealed class WaitForEndOfFrame
{
    internal WaitForEndOfFrame() { }
}

/// <summary>
/// Resume after a number of seconds of game time; 0 still resumes in a later frame.
/// The duration is read when the wait is yielded, so one instance may be reused.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resume after a number of seconds of real time, whatever game time does.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Shared instances of the waits that carry no data.</summary>
public static class Wait
{
    public static readonly WaitForNextFrame NextFrame = new();
    public static readonly WaitForEndOfFrame EndOfFrame = new();
}

/// <summary>
/// Handle of a started routine. It carries the generation of the routine record it was given
/// for, so a handle kept after its routine ended can never stop a newer routine.
/// </summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly RoutineOwner? Owner;
    internal readonly int Slot;
    internal readonly int Generation;

    internal RoutineHandle(RoutineRecord record)
    {
        Owner = record;
        Generation = record.Generation;
    }

    internal RoutineHandle(RoutineOwner owner, int slot, int generation)
    {
        Owner = owner;
        Slot = slot;
        Generation = generation;
    }

    public static RoutineHandle None => default;

    /// <summary>True while the routine this handle was given for is still running.</summary>
    public bool IsRunning => Owner is not null && Owner.IsRunning(Slot, Generation);

    public bool Equals(RoutineHandle other) => ReferenceEquals(Owner, other.Owner) && Slot == other.Slot && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Owner, Slot, Generation);
    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);
    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}

internal enum RoutineState { Free, Running, Done }

internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, EndOfFrame, Routine }

/// <summary>Pooled state of one routine; its generation advances each time it is reused.</summary>
internal sealed class RoutineRecord : RoutineOwner
{
    internal override bool IsRunning(int slot, int generation) => Generation == generation && State == RoutineState.Running;

    public int Generation;
    public RoutineState State;
    public Component? Host;
    /// <summary>The routine being stepped: the innermost of the nested ones.</summary>
    public IEnumerator? Top;
    /// <summary>The routines under <see cref="Top"/>, outermost first; made at the first nested yield.</summary>
    public IEnumerator?[]? Outer;
    public int Depth;
    public WaitKind Wait;
    public double WakeTime;
    public long YieldFrame;
    public RoutineHandle Awaited;
    public bool InStep;
    /// <summary>Counted among the scheduler's routines waiting for the end of the frame.</summary>
    public bool WaitsForEndOfFrame;

    public void Push(IEnumerator e)
    {
        if (Depth > 0)
        {
            Outer ??= new IEnumerator?[4];
            if (Depth - 1 == Outer.Length) Array.Resize(ref Outer, Outer.Length * 2);
            Outer[Depth - 1] = Top;
        }
        Top = e;
        Depth++;
    }

    public void Pop()
    {
        Depth--;
        if (Depth > 0)
        {
            Top = Outer![Depth - 1];
            Outer[Depth - 1] = null;
        }
        else Top = null;
    }

    public void Clear()
    {
        for (var i = 0; i < Depth - 1; i++) Outer![i] = null;
        Top = null;
        Depth = 0;
    }
}

/// <summary>The frame-routine scheduler of one game.</summary>
public sealed class RoutineScheduler
{
    private readonly Game game;
    private readonly List<RoutineRecord> running = new();
    private readonly Stack<RoutineRecord> pool = new();
    // One list per tween type, in the order the types were first started.
    private TweenList[] tweenLists = [];
    private bool needsCompact;
    // Most frames have no routine waiting for the end of the frame; then that pass is skipped.
    private int endOfFrameWaiters;
    // Passes walk the running list by index; compacting it under them would skip or repeat routines.
    private int passDepth;

    internal RoutineScheduler(Game game) => this.game = game;

    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var r in running) if (r.State == RoutineState.Running) n++;
            foreach (var l in tweenLists) n += l.Live;
            return n;
        }
    }

    /// <summary>Routines started so far, for benchmarks that tell creation from garbage.</summary>
    internal long Started { get; private set; }

    internal RoutineHandle Start(Component host, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        game.CheckThread("starting a routine");
        // A host that cannot run routines never runs this one, so nothing it would call back fires.
        if (!CanRun(host)) return RoutineHandle.None;

        var record = pool.Count > 0 ? pool.Pop() : new RoutineRecord();
        record.State = RoutineState.Running;
        record.Host = host;
        host.RoutinesHosted++;
        record.Depth = 0;
        record.Push(routine);
        running.Add(record);
        Started++;
        var handle = new RoutineHandle(record);
        Step(record);
        return handle;
    }

    /// <summary>
    /// Starts a plain-data tween on <paramref name="host"/>: first stepped next frame, or at once
    /// with <paramref name="stepNow"/> (as a routine's code runs up to its first wait when started).
    /// </summary>
    public RoutineHandle StartTween<T>(Component host, in T tween, bool stepNow = false) where T : struct, ITween
    {
        ArgumentNullException.ThrowIfNull(host);
        game.CheckThread("starting a tween");
        if (!CanRun(host)) return RoutineHandle.None;
        Started++;
        if (stepNow)
        {
            var first = tween;
            try
            {
                if (!first.Step(game.Time)) return RoutineHandle.None;
            }
            catch (Exception ex)
            {
                game.Log.Error($"routine on {host} failed: {ex}");
                return RoutineHandle.None;
            }
            // Its first step may have taken the host away.
            if (!CanRun(host)) return RoutineHandle.None;
            return TweensOf<T>().Add(host, first, game.Time.FrameCount);
        }
        return TweensOf<T>().Add(host, tween, game.Time.FrameCount);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TweenList<T> TweensOf<T>() where T : struct, ITween
    {
        var lists = tweenLists;
        for (var i = 0; i < lists.Length; i++)
            if (lists[i] is TweenList<T> mine) return mine;
        var made = new TweenList<T>();
        tweenLists = [.. lists, made];
        return made;
    }

    internal void Stop(Component host, RoutineHandle handle)
    {
        switch (handle.Owner)
        {
            case RoutineRecord r:
                if (r.Generation != handle.Generation || r.State != RoutineState.Running) return;
                if (!ReferenceEquals(r.Host, host)) return;
                Finish(r);
                break;
            case TweenList l:
                l.Stop(host, handle.Slot, handle.Generation);
                break;
        }
    }

    /// <summary>Stops the host's routines; with <paramref name="tweensLater"/> its tweens are left to the next orphan sweep.</summary>
    internal void StopAll(Component host, bool tweensLater = false)
    {
        if (host.RoutinesHosted == 0) return;
        foreach (var r in running)
            if (r.State == RoutineState.Running && ReferenceEquals(r.Host, host)) Finish(r);
        if (tweensLater) return;
        foreach (var l in tweenLists) if (l.Live > 0) l.StopAll(host);
    }

    /// <summary>Stops every routine whose host can no longer run routines.</summary>
    internal void StopOrphans()
    {
        foreach (var r in running)
            if (r.State == RoutineState.Running && !CanRun(r.Host!)) Finish(r);
        foreach (var l in tweenLists) if (l.Live > 0) l.StopOrphans();
    }

    internal void StopAllEverywhere()
    {
        foreach (var r in running) if (r.State == RoutineState.Running) Finish(r);
        foreach (var l in tweenLists) if (l.Live > 0) l.StopAll(null);
        if (passDepth == 0) Compact();
    }

    internal static bool CanRun(Component host) => !host.IsDestroyed && host.NodeOrNull is { } n && n.ActiveInScene;

    /// <summary>Frame step 6: routines waiting for the next frame, for seconds or for another routine.</summary>
    internal void ResumeUpdate()
    {
        var time = game.Time;
        var frame = time.FrameCount;
        var now = time.TimeAsDouble;
        var real = time.RealTimeAsDouble;
        // Tweens go first: a routine waiting for one that ends this frame goes on in this frame.
        var lists = tweenLists;
        for (var k = 0; k < lists.Length; k++)
            if (lists[k].HasEntries) lists[k].StepAll(time, game.Log);
        // Routines started during this pass are appended and have yielded this frame: not resumed now.
        // Nothing shrinks or reorders the list while a pass runs, so the first count entries stay put
        // even when an append moves the list to a larger array.
        var records = CollectionsMarshal.AsSpan(running);
        passDepth++;
        try
        {
            for (var i = 0; i < records.Length; i++)
            {
                var r = records[i];
                if (r.State != RoutineState.Running || r.YieldFrame >= frame) continue;
                var wait = r.Wait;
                if (wait != WaitKind.NextFrame)
                {
                    var ready = wait switch
                    {
                        WaitKind.GameSeconds => now >= r.WakeTime - 1e-9,
                        WaitKind.RealSeconds => real >= r.WakeTime - 1e-9,
                        WaitKind.Routine => !r.Awaited.IsRunning,
                        _ => false,
                    };
                    if (!ready) continue;
                }
                // A host taken out of the scene by a path that did not stop its routines.
                if (!CanRun(r.Host!)) { Finish(r); continue; }
                Step(r);
            }
        }
        finally
        {
            passDepth--;
        }
        if (needsCompact && passDepth == 0) Compact();
    }

    /// <summary>Frame step 9: routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        if (endOfFrameWaiters == 0)
        {
            if (needsCompact && passDepth == 0) Compact();
            return;
        }
        var frame = game.Time.FrameCount;
        var count = running.Count;
        passDepth++;
        try
        {
            for (var i = 0; i < count && i < running.Count; i++)
            {
                var r = running[i];
                if (r.State != RoutineState.Running || r.Wait != WaitKind.EndOfFrame || r.YieldFrame > frame || r.InStep) continue;
                // A wait yielded during this very pass resumes at the next frame's end.
                if (r.YieldFrame == frame && r.WakeTime < 0) continue;
                if (!CanRun(r.Host!)) { Finish(r); continue; }
                Step(r);
            }
        }
        finally
        {
            passDepth--;
        }
        if (needsCompact && passDepth == 0) Compact();
    }

    private void Step(RoutineRecord r)
    {
        r.InStep = true;
        try
        {
            while (r.State == RoutineState.Running)
            {
                var top = r.Top!;
                bool more;
                try
                {
                    more = top.MoveNext();
                }
                catch (Exception ex)
                {
                    game.Log.Error($"routine on {r.Host} failed: {ex}");
                    Finish(r);
                    return;
                }
                if (r.State != RoutineState.Running) return; // stopped from inside its own step
                if (!more)
                {
                    r.Pop();
                    if (r.Depth == 0) { Finish(r); return; }
                    continue; // the outer routine goes on at once
                }
                var y = top.Current;
                if (y is null)
                {
                    // The common case, waiting a frame, kept out of the type tests of Yielded.
                    if (r.WaitsForEndOfFrame) SetWait(r, WaitKind.NextFrame, 0);
                    else
                    {
                        r.Wait = WaitKind.NextFrame;
                        r.WakeTime = 0;
                        r.YieldFrame = game.Time.FrameCount;
                    }
                    return;
                }
                if (!Yielded(r, y)) return;
            }
        }
        finally
        {
            r.InStep = false;
        }
    }

    /// <summary>Sets the wait for what a routine yielded; true when it goes on at once instead.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool Yielded(RoutineRecord r, object y)
    {
        switch (y)
        {
            case WaitForNextFrame:
                SetWait(r, WaitKind.NextFrame, 0);
                return false;
            case WaitForSeconds s:
                SetWait(r, WaitKind.GameSeconds, game.Time.TimeAsDouble + Duration(s.Seconds));
                return false;
            case WaitForSecondsRealtime rs:
                SetWait(r, WaitKind.RealSeconds, game.Time.RealTimeAsDouble + Duration(rs.Seconds));
                return false;
            case WaitForEndOfFrame:
                SetWait(r, WaitKind.EndOfFrame, game.InEndOfFramePhase ? -1 : 0);
                return false;
            case IEnumerator nested:
                r.Push(nested);
                return true;
            case RoutineHandle h:
                if (!h.IsRunning) return true;
                r.Awaited = h;
                SetWait(r, WaitKind.Routine, 0);
                return false;
            default:
                SetWait(r, WaitKind.NextFrame, 0);
                return false;
        }
    }

    // A NaN duration would never come due; it counts as 0, like a negative one.
    private static double Duration(float seconds) => seconds > 0f ? seconds : 0.0;

    private void SetWait(RoutineRecord r, WaitKind kind, double wake)
    {
        var endOfFrame = kind == WaitKind.EndOfFrame;
        if (endOfFrame != r.WaitsForEndOfFrame)
        {
            r.WaitsForEndOfFrame = endOfFrame;
            endOfFrameWaiters += endOfFrame ? 1 : -1;
        }
        r.Wait = kind;
        r.WakeTime = wake;
        r.YieldFrame = game.Time.FrameCount;
    }

    private void Finish(RoutineRecord r)
    {
        if (r.WaitsForEndOfFrame)
        {
            r.WaitsForEndOfFrame = false;
            endOfFrameWaiters--;
        }
        r.State = RoutineState.Done;
        r.Host!.RoutinesHosted--;
        r.Clear();
        r.Awaited = default;
        needsCompact = true;
    }

    private void Compact()
    {
        needsCompact = false;
        var w = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.State == RoutineState.Running || r.InStep)
            {
                running[w++] = r;
                // A routine stopped inside its own step is pooled once that step returns.
                if (r.State != RoutineState.Running) needsCompact = true;
            }
            else
            {
                r.Host = null;
                r.Generation++;
                r.State = RoutineState.Free;
                pool.Push(r);
            }
        }
        running.RemoveRange(w, running.Count - w);
    }
}
