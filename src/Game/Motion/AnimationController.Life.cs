using System.Numerics;
using Platform;

namespace Animation;

/// <summary>
/// Where a living node looks: a node set and cleared by its owner (the piece being dragged), or
/// none. One is made per owner and kept, so pointing it elsewhere costs nothing.
/// </summary>
public sealed class Gaze
{
    public Node? target;
}

// Life for a scene nobody touches: a node breathes (or pulses), blinks now and then and leans
// towards whatever its gaze holds. It runs for as long as the node and its host live, as one
// plain-data tween, so a frame of it allocates nothing.
public sealed partial class AnimationController
{
    /// <summary>
    /// Starts a node breathing on <paramref name="mono"/>: its local scale swings by
    /// <paramref name="amount"/> around the scale it has now, once every <paramref name="period"/>
    /// seconds, taller and a little narrower as it breathes in (with <paramref name="squash"/>;
    /// without, it swells evenly, a pulse). With <paramref name="blink"/> it squashes briefly
    /// every two to four seconds. With a <paramref name="gaze"/> it leans towards the gaze's
    /// target while there is one and straightens up after.
    /// </summary>
    /// <param name="seed">Varies the timing between nodes started together; the same seed gives the same life.</param>
    /// <param name="bob">Breathes by rising and sinking (by <paramref name="amount"/> world units) instead of by scale: for nodes whose collider would be rebuilt at every new scale.</param>
    public RoutineHandle Breathe(Component mono, Node node, float amount, float period, bool squash = true, bool blink = false, Gaze? gaze = null, int seed = 1, bool bob = false)
        => StartTween(mono, new LifeTween(node, amount, period, squash, blink, gaze, seed, bob));

    private struct LifeTween : ITween
    {
        private const float BlinkSeconds = 0.14f;
        private const float BlinkDepth = 0.07f;
        private const float FirstBlinkMin = 1f, FirstBlinkMax = 3f;
        private const float BlinkGapMin = 2f, BlinkGapMax = 4f;
        private const float LeanDegrees = 8f;
        private const float LeanReach = 6f;
        private const float LeanRate = 6f;

        private readonly Node node;
        private readonly Vector3 rest;
        private readonly float amount;
        private readonly float period;
        private readonly bool squash;
        private readonly bool blink;
        private readonly Gaze? gaze;
        private readonly bool bob;
        private readonly Vector3 home;
        private uint random;
        private float t;
        private float nextBlink;
        private float lean;

        public LifeTween(Node node, float amount, float period, bool squash, bool blink, Gaze? gaze, int seed, bool bob)
        {
            this.node = node;
            rest = node.LocalScale;
            home = node.LocalPosition;
            this.bob = bob;
            this.amount = amount;
            this.period = period > 0f ? period : 1f;
            this.squash = squash;
            this.blink = blink;
            this.gaze = gaze;
            random = (uint)seed * 2654435761u | 1u;
            // Nodes started together begin at different points of their breath.
            t = Next(0f, this.period);
            nextBlink = t + Next(FirstBlinkMin, FirstBlinkMax);
            lean = 0f;
        }

        /// <summary>A number in [from, to) from the tween's own little generator (xorshift).</summary>
        private float Next(float from, float to)
        {
            random ^= random << 13;
            random ^= random >> 17;
            random ^= random << 5;
            return from + (to - from) * (random >> 8) / (float)(1 << 24);
        }

        public bool Step(Platform.Time time)
        {
            if (!node.Exists()) return false;
            t += time.DeltaTime;
            var breath = MathF.Sin(t * (MathF.Tau / period)) * amount;
            var y = 1f;
            var x = 1f;
            if (bob) node.LocalPosition = home + new Vector3(0f, breath, 0f);
            else
            {
                y += breath;
                x = squash ? 1f - breath * 0.5f : y;
            }
            if (blink)
            {
                if (t >= nextBlink + BlinkSeconds) nextBlink = t + Next(BlinkGapMin, BlinkGapMax);
                if (t >= nextBlink)
                {
                    // Eyes shut and open again: a quick dip of the height, half a sine long.
                    var shut = MathF.Sin((t - nextBlink) / BlinkSeconds * MathF.PI) * BlinkDepth;
                    y -= shut;
                    x += shut * 0.4f;
                }
            }
            // A bobbing node keeps its scale but for its blinks.
            if (!bob || x != 1f || y != 1f || node.LocalScale != rest) node.LocalScale = new Vector3(rest.X * x, rest.Y * y, rest.Z);

            if (gaze is not null)
            {
                var target = gaze.target;
                var want = 0f;
                if (target.Exists())
                {
                    var dx = target.Position.X - node.Position.X;
                    want = -Math.Clamp(dx / LeanReach, -1f, 1f) * LeanDegrees;
                }
                lean += (want - lean) * Math.Clamp(LeanRate * time.DeltaTime, 0f, 1f);
                node.Rotation = Platform.MathUtil.EulerZ(lean);
            }
            return true;
        }
    }
}
