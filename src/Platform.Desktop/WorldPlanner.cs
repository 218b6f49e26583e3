using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// The world's sprites of one frame: every visible sprite's quad and picture, worked out in one
/// pass over the scene while its nodes are at hand, put in drawing order (sorting order, then
/// scene order) and drawn in runs of one texture and one blend mode.
/// </summary>
/// <remarks>
/// A quad over the whole window whose picture is one opaque colour (a scene dimmed for a show) is
/// not drawn but folded into what lies beneath it, which saves a window of fill. Pictures and
/// tints are premultiplied and normal sprites blend as d' = s + (1 - s.a) d, s being picture times
/// tint. Such a quad, tinted t, gives every pixel the same s = (c t.rgb, t.a), so it turns each d
/// into p + k d, with p = c t.rgb and k = 1 - t.a. Clearing with p + k C and drawing each normal
/// sprite beneath as s* = (k s.rgb + p s.a, s.a) gives the same: if d* = p + k d before a sprite,
/// after it s* + (1 - s.a) d* = p + k (s + (1 - s.a) d), the dimmed colour, up to 8-bit rounding.
/// Alpha is left as it was: the blends keep the window opaque. An additive sprite beneath clamps
/// (min(1, s + d), which k does not pass through) and a multiply one scales d by its own colour, so
/// with either beneath, as with a quad leaving a window pixel uncovered, the quad is drawn as it is.
/// A normal sprite whose picture is wholly opaque and whose tint's alpha is 1 gives s.a = 1, so it
/// blends to s + 0 d = s: a big one (a backdrop) is drawn with blending off, the same pixels for
/// less of a software GL's fill. The dimmed shader keeps s.a, so a folded dimming does not change that.
/// </remarks>
internal sealed class WorldPlanner(SpriteTextures textures)
{
    private const int MaxBuckets = 256;
    /// <summary>
    /// The part of the window an opaque quad must fill to be drawn unblended. Blending off saves
    /// about a seventh of a quad's fill on two cores (some 2 ms for a whole window), and every
    /// change costs a break in the runs (a flush, a state change, a draw call): only quads as big
    /// as a backdrop or a large panel are sure to gain, and small opaque sprites amid others on
    /// their page keep the run whole.
    /// </summary>
    private const double UnblendedShare = 1.0 / 8;

    private readonly List<Node> nodes = new();
    // The sprites of a frame as planned (scene order) and as drawn (sorting order); the two swap when no sorting is needed.
    private QuadBatch.Quad[] planned = new QuadBatch.Quad[256];
    private SpriteDraw[] plannedDraws = new SpriteDraw[256];
    private int[] orders = new int[256];
    private QuadBatch.Quad[] quadsInOrder = new QuadBatch.Quad[256];
    private SpriteDraw[] draws = new SpriteDraw[256];
    private long[] keys = new long[256];
    private int drawCount;
    /// <summary>Whether a planned sprite's picture is one opaque colour, so the frame may have a quad to fold.</summary>
    private bool anyFlat;
    private Color lastColor = Color.White;
    private RColor lastTint = DesktopRenderer.Premultiplied(Color.White);
    private readonly int[] bucketStarts = new int[MaxBuckets + 1];

    /// <summary>Whether big opaque sprites are drawn with blending off (on by default; off only to compare pictures).</summary>
    public bool DrawsOpaqueUnblended { get; set; } = true;

    /// <summary>How many sprites the last <see cref="Draw"/> drew with blending off.</summary>
    public int UnblendedDrawn { get; private set; }
    // The clipping rectangles met so far in this frame's scene order (parents come first), in window pixels.
    private readonly List<(Node Node, float Left, float Top, float Right, float Bottom)> clips = new();

    /// <summary>One sprite as it will be drawn: its picture and how; its quad has the same index.</summary>
    private struct SpriteDraw
    {
        public Sprite Sprite;
        public AtlasRegion? Region;
        public PictureState State;
        public BlendMode Blend;
        public bool FlipX, FlipY;
    }

    /// <summary>Plans no sprites (a frame without a world camera).</summary>
    public void Clear()
    {
        drawCount = 0;
        anyFlat = false;
    }

    /// <summary>
    /// Works out every visible sprite's quad and picture, in one pass over the scene while its
    /// nodes are at hand, then puts them in drawing order (sorting order, then scene order).
    /// Returns how many pictures are still being made.
    /// </summary>
    public int Plan(Game game, Camera camera, float size)
    {
        var screen = game.Screen;
        float w = screen.Width, h = screen.Height;
        var k = h / (2f * size);                       // window pixels per world unit
        var cam = camera.Node.Position;

        game.CollectSceneOrder(nodes);
        anyFlat = false;
        var pending = 0;
        var n = 0;
        int min = int.MaxValue, max = int.MinValue;
        for (var ni = 0; ni < nodes.Count; ni++)
        {
            var node = nodes[ni];
            var components = node.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is SpriteClip clip && clip.Enabled && node.ActiveInScene)
                {
                    var (lo, hi) = clip.WorldRect;
                    clips.Add((node, (lo.X - cam.X) * k + w * 0.5f, h * 0.5f - (hi.Y - cam.Y) * k, (hi.X - cam.X) * k + w * 0.5f, h * 0.5f - (lo.Y - cam.Y) * k));
                }
                if (components[c] is not SpriteRenderer sr || !sr.Enabled || sr.IsDestroyed || sr.Sprite is not { } sprite) continue;
                if (!node.ActiveInScene) break;
                var m = Placement(node);
                // Rotation from the y axis, so a mirrored x (negative scale) keeps its sign in sx.
                var sy = MathF.Sqrt(m.C * m.C + m.D * m.D);
                var destH = sy * sprite.Height / sprite.PixelsPerUnit * k;
                // Written so that NaN reads as "not drawn" too.
                if (!(destH >= 0.01f)) continue;
                var cos = m.D / sy;
                var sin = -m.C / sy;
                var sx = m.A * cos + m.B * sin;
                var destW = MathF.Abs(sx) * sprite.Width / sprite.PixelsPerUnit * k;
                if (!(destW >= 0.01f)) continue;
                // Premultiplied, a tint without alpha draws nothing in any blend mode.
                var tint = Tint(sr.Color);
                if (tint.A == 0) continue;
                var px = (m.Tx - cam.X) * k + w * 0.5f;
                var py = h * 0.5f - (m.Ty - cam.Y) * k;
                if (n == planned.Length) Grow(ref planned, ref plannedDraws, ref orders);
                var flipX = sr.FlipX ^ (sx < 0f);
                var flipY = sr.FlipY;
                var pivotX = flipX ? 1f - sprite.Pivot.X : sprite.Pivot.X;
                var pivotY = flipY ? 1f - sprite.Pivot.Y : sprite.Pivot.Y;

                // The corners where DrawTexturePro puts them, turned by -angle (the window's y points down).
                ref var q = ref planned[n];
                QuadBatch.Place(ref q, px, py, -(pivotX * destW), -((1f - pivotY) * destH), destW, destH, cos, -sin, tint);
                // Outside the window (the turned corners' bounds, so nothing turned in is lost): its picture is not even asked for.
                if (!QuadBatch.Overlaps(q, w, h)) continue;

                var state = textures.Lookup(sprite, out var region);
                if (state == PictureState.Failed) continue;
                if (state == PictureState.Pending) pending++;
                if (region is not null)
                {
                    QuadBatch.Map(ref q, region, flipX, flipY);
                    anyFlat |= region.Flat is not null;
                }
                if (clips.Count > 0 && MathF.Abs(sin) < 1e-4f && cos > 0f && ClipOf(node) is { } r && !Clip(ref q, r.Left, r.Top, r.Right, r.Bottom)) continue;
                ref var d = ref plannedDraws[n];
                d.Sprite = sprite;
                d.Region = region;
                d.State = state;
                d.Blend = sr.Material?.Blend ?? BlendMode.Normal;
                d.FlipX = flipX;
                d.FlipY = flipY;
                var order = sr.SortingOrder;
                orders[n++] = order;
                if (order < min) min = order;
                if (order > max) max = order;
            }
        }
        nodes.Clear();
        clips.Clear();
        PutInOrder(n, min, max);
        drawCount = n;
        return pending;
    }

    /// <summary>The innermost clipping rectangle above <paramref name="node"/>, if any.</summary>
    private (float Left, float Top, float Right, float Bottom)? ClipOf(Node node)
    {
        for (var p = node.Parent; p is not null; p = p.Parent)
            for (var i = clips.Count - 1; i >= 0; i--)
                if (ReferenceEquals(clips[i].Node, p)) return (clips[i].Left, clips[i].Top, clips[i].Right, clips[i].Bottom);
        return null;
    }

    /// <summary>Cuts an upright quad down to the rectangle, its picture with it; false when nothing is left.</summary>
    private static bool Clip(ref QuadBatch.Quad q, float left, float top, float right, float bottom)
    {
        ref var tl = ref q.TopLeft;
        ref var bl = ref q.BottomLeft;
        ref var br = ref q.BottomRight;
        ref var tr = ref q.TopRight;
        if (tl.X >= right || tr.X <= left || tl.Y >= bottom || bl.Y <= top) return false;
        if (tl.X < left)
        {
            var u = tl.U + (left - tl.X) / (tr.X - tl.X) * (tr.U - tl.U);
            tl.X = bl.X = left;
            tl.U = bl.U = u;
        }
        if (tr.X > right)
        {
            var u = tl.U + (right - tl.X) / (tr.X - tl.X) * (tr.U - tl.U);
            tr.X = br.X = right;
            tr.U = br.U = u;
        }
        if (tl.Y < top)
        {
            var v = tl.V + (top - tl.Y) / (bl.Y - tl.Y) * (bl.V - tl.V);
            tl.Y = tr.Y = top;
            tl.V = tr.V = v;
        }
        if (bl.Y > bottom)
        {
            var v = tl.V + (bottom - tl.Y) / (bl.Y - tl.Y) * (bl.V - tl.V);
            bl.Y = br.Y = bottom;
            bl.V = br.V = v;
        }
        return true;
    }

    private static void Grow(ref QuadBatch.Quad[] quads, ref SpriteDraw[] plans, ref int[] keys)
    {
        var size = quads.Length * 2;
        Array.Resize(ref quads, size);
        Array.Resize(ref plans, size);
        Array.Resize(ref keys, size);
    }

    /// <summary>
    /// Moves the planned quads into drawing order, keeping scene order within a sorting order.
    /// Scenes use a handful of nearby orders, so a counting sort does it in one pass; a wide
    /// spread of orders falls back to a general sort on the combined key.
    /// </summary>
    private void PutInOrder(int count, int min, int max)
    {
        if (count < 2 || min == max)
        {
            // Already in order: the planned arrays become the drawn ones.
            (quadsInOrder, planned) = (planned, quadsInOrder);
            (draws, plannedDraws) = (plannedDraws, draws);
            return;
        }
        if (quadsInOrder.Length < planned.Length)
        {
            quadsInOrder = new QuadBatch.Quad[planned.Length];
            draws = new SpriteDraw[planned.Length];
        }
        if ((long)max - min < MaxBuckets)
        {
            var buckets = max - min + 1;
            Array.Clear(bucketStarts, 0, buckets + 1);
            for (var i = 0; i < count; i++) bucketStarts[orders[i] - min + 1]++;
            for (var b = 1; b <= buckets; b++) bucketStarts[b] += bucketStarts[b - 1];
            for (var i = 0; i < count; i++)
            {
                var at = bucketStarts[orders[i] - min]++;
                quadsInOrder[at] = planned[i];
                draws[at] = plannedDraws[i];
            }
        }
        else
        {
            if (keys.Length < count) keys = new long[planned.Length];
            for (var i = 0; i < count; i++) keys[i] = ((long)orders[i] << 32) | (uint)i;
            Array.Sort(keys, 0, count);
            for (var at = 0; at < count; at++)
            {
                var i = (int)keys[at];
                quadsInOrder[at] = planned[i];
                draws[at] = plannedDraws[i];
            }
        }
        Array.Clear(plannedDraws, 0, count);
    }

    /// <summary>The premultiplied tint, worked out again only when the colour differs from the last sprite's.</summary>
    private RColor Tint(in Color color)
    {
        // Plain comparisons: a NaN never matches, so it is always worked out afresh.
        if (color.r != lastColor.r || color.g != lastColor.g || color.b != lastColor.b || color.a != lastColor.a)
        {
            lastColor = color;
            lastTint = DesktopRenderer.Premultiplied(color);
        }
        return lastTint;
    }

    /// <summary>
    /// Clears the window to <paramref name="background"/> and draws the planned quads in runs of
    /// one texture and one blend mode, in their order, a dimming quad folded into those beneath it
    /// where it can be; returns how many were drawn. With <paramref name="measure"/>, also adds up
    /// the pixels of a <paramref name="width"/> by <paramref name="height"/> screen they fill.
    /// </summary>
    public int Draw(QuadBatch quads, BlendState blending, bool fold, RColor background, (float Width, float Height) window, float width, float height, ref double area, bool measure)
    {
        var drawn = 0;
        quads.Upload(quadsInOrder, drawCount);
        var folded = fold && anyFlat && quads.CanDim ? Dimmer(window.Width, window.Height) : -1;
        Vector4 dim = default;
        if (folded >= 0)
        {
            dim = Dimming(draws[folded].Region!.Flat!.Value, quadsInOrder[folded].TopLeft.Color);
            background = Dimmed(background, dim);
        }
        Raylib_cs.Raylib.ClearBackground(background);
        int start = 0, i = 0;
        uint texture = 0;
        var blend = BlendMode.Normal;
        var plain = false;
        var hides = width * (double)height * UnblendedShare;
        UnblendedDrawn = 0;
        void Run()
        {
            if (i <= start) return;
            blending.Set(blend, plain);
            quads.Draw(start, i - start, texture, start < folded ? dim : null);
        }
        for (; i < drawCount; i++)
        {
            ref var d = ref draws[i];
            d.Sprite = null!;
            if (d.Region is not { } region || i == folded)
            {
                // A picture still missing after the wait: its quad is left out; the folded quad was drawn by what lies beneath it.
                Run();
                start = i + 1;
                if (i == folded) drawn++;
                d.Region = null;
                continue;
            }
            d.Region = null;
            var id = region.Texture.Id;
            var solid = DrawsOpaqueUnblended && d.Blend == BlendMode.Normal && region.Opaque && quadsInOrder[i].TopLeft.Color.A == 255
                        && QuadBatch.VisibleArea(quadsInOrder[i], width, height) >= hides;
            if (i > start && (id != texture || d.Blend != blend || solid != plain))
            {
                Run();
                start = i;
            }
            texture = id;
            blend = d.Blend;
            plain = solid;
            if (solid) UnblendedDrawn++;
            drawn++;
            if (measure) area += QuadBatch.VisibleArea(quadsInOrder[i], width, height);
        }
        Run();
        return drawn;
    }

    /// <summary>The last quad in drawing order that can be folded into those beneath it (see the remarks); -1 for none.</summary>
    private int Dimmer(float width, float height)
    {
        var found = -1;
        for (var i = 0; i < drawCount; i++)
        {
            ref var d = ref draws[i];
            if (d.Region is not { } region) continue;
            if (d.Blend != BlendMode.Normal) break;
            if (region.Flat is not null && Covers(quadsInOrder[i], width, height)) found = i;
        }
        return found;
    }

    /// <summary>Whether the quad (convex, turned or not, either winding) holds every corner of the window.</summary>
    private static bool Covers(in QuadBatch.Quad q, float width, float height)
    {
        Span<Vector2> corners = [new(q.TopLeft.X, q.TopLeft.Y), new(q.BottomLeft.X, q.BottomLeft.Y), new(q.BottomRight.X, q.BottomRight.Y), new(q.TopRight.X, q.TopRight.Y)];
        Span<Vector2> window = [new(0f, 0f), new(width, 0f), new(width, height), new(0f, height)];
        int positive = 0, negative = 0;
        for (var e = 0; e < 4; e++)
        {
            var from = corners[e];
            var edge = corners[(e + 1) % 4] - from;
            foreach (var p in window)
            {
                var side = edge.X * (p.Y - from.Y) - edge.Y * (p.X - from.X);
                // NaN corners count as outside.
                if (side > 0f) positive++;
                else if (side < 0f) negative++;
                else if (!(side == 0f)) return false;
            }
        }
        return positive == 0 || negative == 0;
    }

    /// <summary>
    /// The folding of a quad of one opaque colour tinted <paramref name="tint"/> (premultiplied):
    /// rgb the colour it adds, w the part of what is beneath that it keeps. The colour added is
    /// rounded to 8 bits, as the GL rounds the quad's own colour before blending it: then a pixel
    /// with one opaque sprite beneath comes out exactly as under the drawn quad.
    /// </summary>
    internal static Vector4 Dimming(RColor flat, RColor tint)
    {
        static float Added(byte c, byte t) => MathF.Round(c * t / 255f) / 255f;
        return new(Added(flat.R, tint.R), Added(flat.G, tint.G), Added(flat.B, tint.B), 1f - tint.A / 255f);
    }

    /// <summary>An opaque colour as it looks under the dimming (the GL's arithmetic: the kept part rounded, then the 8-bit colour added).</summary>
    internal static RColor Dimmed(RColor c, Vector4 dim)
    {
        static byte Channel(byte v, float add, float keep) => (byte)Math.Min(255f, MathF.Round(v * keep) + MathF.Round(add * 255f));
        return new RColor(Channel(c.R, dim.X, dim.W), Channel(c.G, dim.Y, dim.W), Channel(c.B, dim.Z, dim.W), c.A);
    }

    /// <summary>Looks again at the pictures that were missing; returns how many still are.</summary>
    public int Recheck()
    {
        var pending = 0;
        for (var i = 0; i < drawCount; i++)
        {
            ref var d = ref draws[i];
            if (d.State != PictureState.Pending) continue;
            d.State = textures.Lookup(d.Sprite, out d.Region);
            if (d.State == PictureState.Pending) pending++;
            else if (d.Region is { } region)
            {
                QuadBatch.Map(ref quadsInOrder[i], region, d.FlipX, d.FlipY);
                anyFlat |= region.Flat is not null;
            }
        }
        return pending;
    }

    /// <summary>Gives up the pictures still missing (they were waited for <paramref name="seconds"/>): their sprites are left out.</summary>
    public void GiveUpMissing(double seconds)
    {
        for (var i = 0; i < drawCount; i++)
        {
            ref var d = ref draws[i];
            if (d.State != PictureState.Pending) continue;
            textures.GiveUp(d.Sprite, seconds);
            d.State = PictureState.Failed;
        }
    }

    /// <summary>The node's world placement in the screen's plane (row vectors: x' = x A + y C + Tx, y' = x B + y D + Ty).</summary>
    private readonly record struct Planar(float A, float B, float C, float D, float Tx, float Ty)
    {
        public Planar Then(in Planar p) => new(
            A * p.A + B * p.C, A * p.B + B * p.D,
            C * p.A + D * p.C, C * p.B + D * p.D,
            Tx * p.A + Ty * p.C + p.Tx, Tx * p.B + Ty * p.D + p.Ty);
    }

    /// <summary>
    /// Composes the parent chain in 2D when every rotation on it turns about z alone (the usual
    /// case, and much cheaper than 4x4 matrices); anything else goes through the full matrix.
    /// </summary>
    private static Planar Placement(Node node)
    {
        Planar world = default;
        var first = true;
        for (var n = node; n is not null; n = n.Parent)
        {
            var q = n.LocalRotation;
            if (q.X != 0f || q.Y != 0f)
            {
                var m = node.LocalToWorld;
                return new Planar(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
            }
            // A unit rotation about z: cos = w^2 - z^2, sin = 2wz.
            var c = q.W * q.W - q.Z * q.Z;
            var s = 2f * q.W * q.Z;
            var sc = n.LocalScale;
            var p = n.LocalPosition;
            var local = new Planar(sc.X * c, sc.X * s, -sc.Y * s, sc.Y * c, p.X, p.Y);
            world = first ? local : world.Then(local);
            first = false;
        }
        return world;
    }
}
