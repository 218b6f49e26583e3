using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// A routine kept as plain data. Tweens of one type live side by side in one array and are
/// stepped in one loop each frame, before the iterator routines, so a running tween costs no
/// object, no interface call and no wait of its own. It is started, stopped, awaited and tied to
/// its host exactly like a routine, and it counts among the routines.
/// </summary>
public interface ITween
{
    /// <summary>One frame's step; false once the tween has finished (it is then dropped).</summary>
    bool Step(Time time);
}

/// <summary>What a handle can ask of whatever runs its routine.</summary>
internal abstract class RoutineOwner
{
    internal abstract bool IsRunning(int slot, int generation);
}

/// <summary>The tweens of one type in one game.</summary>
internal abstract class TweenList : RoutineOwner
{
    /// <summary>Tweens started and not finished.</summary>
    internal int Live;

    /// <summary>Anything to step or to clear away, finished tweens included.</summary>
    internal abstract bool HasEntries { get; }

    internal abstract void StepAll(Time time, Log log);
    internal abstract void Stop(Component host, int slot, int generation);
    /// <summary>Finishes the host's tweens; with no host, every tween.</summary>
    internal abstract void StopAll(Component? host);
    internal abstract void StopOrphans();
}

internal sealed class TweenList<T> : TweenList where T : struct, ITween
{
    private struct Entry
    {
        public T Tween;
        /// <summary>Null once finished: the entry waits for the next compaction.</summary>
        public Component? Host;
        public int Id;
    }

    // New tweens wait here with the frame they were started in, and join the stepped array, in
    // start order, at the first pass of a later frame. So the stepped array never moves under the
    // loop, and its entries carry nothing the loop does not need.
    private Entry[] entries = new Entry[16];
    private int count;
    private Entry[] pending = new Entry[16];
    private long[] pendingFrames = new long[16];
    private int pendingCount;
    // Handles name an id; an id knows where its entry is (>= 0: entries, ~k: pending) and its
    // generation, which moves on when the tween finishes, so an old handle never reaches a new tween.
    private int[] placeOf = new int[16];
    private int[] generationOf = new int[16];
    private int[] freeIds = new int[16];
    private int freeCount;
    private int nextId;
    private bool inPass;
    private bool needsCompact;

    internal override bool HasEntries => count > 0 || pendingCount > 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal RoutineHandle Add(Component host, in T tween, long frame)
    {
        int id;
        if (freeCount > 0) id = freeIds[--freeCount];
        else
        {
            id = nextId++;
            if (id == placeOf.Length)
            {
                Array.Resize(ref placeOf, id * 2);
                Array.Resize(ref generationOf, id * 2);
            }
        }
        if (pendingCount == pending.Length)
        {
            Array.Resize(ref pending, pendingCount * 2);
            Array.Resize(ref pendingFrames, pendingCount * 2);
        }
        placeOf[id] = ~pendingCount;
        pendingFrames[pendingCount] = frame;
        ref var e = ref pending[pendingCount++];
        e.Tween = tween;
        e.Host = host;
        e.Id = id;
        host.RoutinesHosted++;
        Live++;
        return new RoutineHandle(this, id, generationOf[id]);
    }

    internal override bool IsRunning(int slot, int generation)
        => (uint)slot < (uint)nextId && generationOf[slot] == generation && EntryOf(slot).Host is { IsDestroyed: false };

    private ref Entry EntryOf(int id)
    {
        var place = placeOf[id];
        return ref place >= 0 ? ref entries[place] : ref pending[~place];
    }

    internal override void Stop(Component host, int slot, int generation)
    {
        if ((uint)slot >= (uint)nextId || generationOf[slot] != generation) return;
        ref var e = ref EntryOf(slot);
        if (ReferenceEquals(e.Host, host)) Finish(ref e);
    }

    internal override void StopAll(Component? host)
    {
        for (var i = 0; i < count; i++)
            if (entries[i].Host is { } h && (host is null || ReferenceEquals(h, host))) Finish(ref entries[i]);
        for (var i = 0; i < pendingCount; i++)
            if (pending[i].Host is { } h && (host is null || ReferenceEquals(h, host))) Finish(ref pending[i]);
        Tidy();
    }

    internal override void StopOrphans()
    {
        Component? fine = null;
        for (var i = 0; i < count; i++) StopIfOrphan(ref entries[i], ref fine);
        for (var i = 0; i < pendingCount; i++) StopIfOrphan(ref pending[i], ref fine);
        Tidy();
    }

    private void StopIfOrphan(ref Entry e, ref Component? fine)
    {
        var h = e.Host;
        if (h is null || ReferenceEquals(h, fine)) return;
        if (RoutineScheduler.CanRun(h)) fine = h;
        else Finish(ref e);
    }

    internal override void StepAll(Time time, Log log)
    {
        Admit(time.FrameCount);
        var n = count;
        var i = 0;
        inPass = true;
        try
        {
            while (i < n)
            {
                try
                {
                    // Tweens mostly share a few hosts: a host found able to run stays so for the rest
                    // of the pass, since anything that takes it away also finishes its tweens.
                    Component? fine = null;
                    var stepped = entries;
                    for (; i < n; i++)
                    {
                        ref var e = ref stepped[i];
                        var host = e.Host;
                        if (host is null) continue;
                        if (!ReferenceEquals(host, fine))
                        {
                            if (!RoutineScheduler.CanRun(host)) { Finish(ref e); continue; }
                            fine = host;
                        }
                        if (!e.Tween.Step(time) && e.Host is not null) Finish(ref e);
                    }
                }
                catch (Exception ex)
                {
                    ref var e = ref entries[i];
                    log.Error($"routine on {e.Host} failed: {ex}");
                    if (e.Host is not null) Finish(ref e);
                    i++;
                }
            }
        }
        finally
        {
            inPass = false;
            Tidy();
        }
    }

    private void Finish(ref Entry e)
    {
        generationOf[e.Id]++;
        if (freeCount == freeIds.Length) Array.Resize(ref freeIds, freeCount * 2);
        freeIds[freeCount++] = e.Id;
        e.Host!.RoutinesHosted--;
        e.Host = null;
        // Let go of the nodes and callbacks it held.
        e.Tween = default;
        Live--;
        needsCompact = true;
    }

    /// <summary>Drops finished entries, keeping start order; never during a pass.</summary>
    private void Tidy()
    {
        if (inPass || !needsCompact) return;
        needsCompact = false;
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            if (entries[r].Host is null) continue;
            if (w != r)
            {
                entries[w] = entries[r];
                placeOf[entries[w].Id] = w;
            }
            w++;
        }
        Array.Clear(entries, w, count - w);
        count = w;
    }

    /// <summary>Moves the tweens started before <paramref name="frame"/> into the stepped array.</summary>
    private void Admit(long frame)
    {
        var k = 0;
        for (; k < pendingCount && pendingFrames[k] < frame; k++)
        {
            ref var p = ref pending[k];
            if (p.Host is null) continue;
            if (count == entries.Length) Array.Resize(ref entries, count * 2);
            placeOf[p.Id] = count;
            entries[count++] = p;
        }
        if (k == 0) return;
        // Those started earlier in this frame stay, moved to the front.
        var left = pendingCount - k;
        Array.Copy(pending, k, pending, 0, left);
        Array.Copy(pendingFrames, k, pendingFrames, 0, left);
        Array.Clear(pending, left, k);
        pendingCount = left;
        for (var j = 0; j < left; j++)
            if (pending[j].Host is not null) placeOf[pending[j].Id] = ~j;
    }
}
