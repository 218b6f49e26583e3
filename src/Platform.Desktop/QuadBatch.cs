using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// The world's sprites as one vertex array a frame, drawn with raylib's default shader in runs
/// of one texture: the same quads, corners and texture coordinates that DrawTexturePro makes,
/// without its dozen native calls a sprite.
/// </summary>
/// <remarks>
/// Quads go to the GPU in chunks of <see cref="QuadsPerChunk"/>, each with a vertex array of its
/// own, since rlgl draws elements with 16-bit indices. The corners are in window pixels, so the
/// matrix is the one rlgl's own batch uses. Without vertex arrays (an old GL) the quads go
/// through rlgl's immediate calls instead.
/// </remarks>
internal sealed unsafe class QuadBatch : IDisposable
{
    public const int QuadsPerChunk = 16384;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int GlQuads = 0x0007;
    /// <summary>Within rlgl's depth range (its batch starts at -1 and counts up); there is no depth test in 2D.</summary>
    private const float Depth = -0.5f;

    [StructLayout(LayoutKind.Sequential)]
    public struct Vertex
    {
        public float X, Y, Z;
        public float U, V;
        public RColor Color;
    }

    /// <summary>Four vertices: top-left, bottom-left, bottom-right, top-right (raylib's order).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Quad
    {
        public Vertex TopLeft, BottomLeft, BottomRight, TopRight;
    }

    /// <summary>
    /// raylib's default fragment shader with what a flat dimming quad above would do to each
    /// sprite folded in (see <see cref="WorldPlanner"/>): dim.a is the part of the colour kept,
    /// dim.rgb the dimming colour added per unit of the sprite's own alpha.
    /// </summary>
    private const string DimmedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 dim;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb * dim.a + dim.rgb * c.a, c.a);
        }
        """;

    private readonly List<(uint vao, uint vbo)> chunks = new();
    private Shader dimmed;
    private int dimLocation = -1;
    private bool dimmedTried;
    private uint indices;
    private bool unavailable;
    private int uploaded;
    private Quad[] source = [];

    /// <summary>The corners of a turned rectangle, with DrawTexturePro's arithmetic (x, y: the pivot; dx, dy: the top-left corner from it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Place(ref Quad q, float x, float y, float dx, float dy, float width, float height, float cos, float sin, RColor tint)
    {
        var rx = dx + width;
        var by = dy + height;
        q.TopLeft.X = x + dx * cos - dy * sin;
        q.TopLeft.Y = y + dx * sin + dy * cos;
        q.TopRight.X = x + rx * cos - dy * sin;
        q.TopRight.Y = y + rx * sin + dy * cos;
        q.BottomLeft.X = x + dx * cos - by * sin;
        q.BottomLeft.Y = y + dx * sin + by * cos;
        q.BottomRight.X = x + rx * cos - by * sin;
        q.BottomRight.Y = y + rx * sin + by * cos;
        q.TopLeft.Z = q.BottomLeft.Z = q.BottomRight.Z = q.TopRight.Z = Depth;
        q.TopLeft.Color = q.BottomLeft.Color = q.BottomRight.Color = q.TopRight.Color = tint;
    }

    /// <summary>The texture coordinates of the region, mirrored as asked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Map(ref Quad q, AtlasRegion region, bool flipX, bool flipY)
    {
        float left = region.U0, right = region.U1, top = region.V0, bottom = region.V1;
        if (flipX) (left, right) = (right, left);
        if (flipY) (top, bottom) = (bottom, top);
        q.TopLeft.U = q.BottomLeft.U = left;
        q.BottomRight.U = q.TopRight.U = right;
        q.TopLeft.V = q.TopRight.V = top;
        q.BottomLeft.V = q.BottomRight.V = bottom;
        if (region.Trimmed)
            Cut(ref q, flipX ? 1f - region.TrimX1 : region.TrimX0, flipX ? 1f - region.TrimX0 : region.TrimX1,
                flipY ? 1f - region.TrimY1 : region.TrimY0, flipY ? 1f - region.TrimY0 : region.TrimY1);
    }

    /// <summary>Shrinks the quad to the part from <paramref name="x0"/> to <paramref name="x1"/> across and <paramref name="y0"/> to <paramref name="y1"/> down, in fractions of its sides.</summary>
    private static void Cut(ref Quad q, float x0, float x1, float y0, float y1)
    {
        float ox = q.TopLeft.X, oy = q.TopLeft.Y;
        float ux = q.TopRight.X - ox, uy = q.TopRight.Y - oy;
        float vx = q.BottomLeft.X - ox, vy = q.BottomLeft.Y - oy;
        q.TopLeft.X = ox + x0 * ux + y0 * vx;
        q.TopLeft.Y = oy + x0 * uy + y0 * vy;
        q.TopRight.X = ox + x1 * ux + y0 * vx;
        q.TopRight.Y = oy + x1 * uy + y0 * vy;
        q.BottomLeft.X = ox + x0 * ux + y1 * vx;
        q.BottomLeft.Y = oy + x0 * uy + y1 * vy;
        q.BottomRight.X = ox + x1 * ux + y1 * vx;
        q.BottomRight.Y = oy + x1 * uy + y1 * vy;
    }

    /// <summary>Whether any of the quad lies inside a window of this size (NaN corners never do).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Overlaps(in Quad q, float width, float height)
    {
        var minX = MathF.Min(MathF.Min(q.TopLeft.X, q.TopRight.X), MathF.Min(q.BottomLeft.X, q.BottomRight.X));
        var maxX = MathF.Max(MathF.Max(q.TopLeft.X, q.TopRight.X), MathF.Max(q.BottomLeft.X, q.BottomRight.X));
        var minY = MathF.Min(MathF.Min(q.TopLeft.Y, q.TopRight.Y), MathF.Min(q.BottomLeft.Y, q.BottomRight.Y));
        var maxY = MathF.Max(MathF.Max(q.TopLeft.Y, q.TopRight.Y), MathF.Max(q.BottomLeft.Y, q.BottomRight.Y));
        return maxX > 0f && minX < width && maxY > 0f && minY < height;
    }

    /// <summary>The area of the quad inside a window of this size, in pixels: what the GL fills for it.</summary>
    public static double VisibleArea(in Quad q, float width, float height)
    {
        Span<(double x, double y)> a = stackalloc (double, double)[12];
        Span<(double x, double y)> b = stackalloc (double, double)[12];
        a[0] = (q.TopLeft.X, q.TopLeft.Y);
        a[1] = (q.BottomLeft.X, q.BottomLeft.Y);
        a[2] = (q.BottomRight.X, q.BottomRight.Y);
        a[3] = (q.TopRight.X, q.TopRight.Y);
        var n = 4;
        // Cut by each edge of the window in turn (the quad is convex).
        for (var edge = 0; edge < 4 && n > 0; edge++)
        {
            double Inside((double x, double y) p) => edge switch
            {
                0 => p.x,
                1 => width - p.x,
                2 => p.y,
                _ => height - p.y,
            };
            var m = 0;
            for (var i = 0; i < n; i++)
            {
                var p = a[i];
                var r = a[(i + 1) % n];
                double dp = Inside(p), dr = Inside(r);
                if (dp >= 0) b[m++] = p;
                if (dp >= 0 != dr >= 0)
                {
                    var t = dp / (dp - dr);
                    b[m++] = (p.x + (r.x - p.x) * t, p.y + (r.y - p.y) * t);
                }
            }
            b[..m].CopyTo(a);
            n = m;
        }
        var twice = 0.0;
        for (var i = 0; i < n; i++)
        {
            var p = a[i];
            var r = a[(i + 1) % n];
            twice += p.x * r.y - r.x * p.y;
        }
        return Math.Abs(twice) / 2;
    }

    /// <summary>Puts the first <paramref name="count"/> quads on the GPU; whatever rlgl's own batch holds is drawn first, so it stays beneath.</summary>
    public void Upload(Quad[] quads, int count)
    {
        uploaded = 0;
        source = quads;
        if (count <= 0) return;
        Rlgl.DrawRenderBatchActive();
        if (!Ready(count)) return;
        fixed (Quad* p = quads)
        {
            for (var c = 0; c * QuadsPerChunk < count; c++)
            {
                var n = Math.Min(QuadsPerChunk, count - c * QuadsPerChunk);
                Rlgl.UpdateVertexBuffer(chunks[c].vbo, p + c * QuadsPerChunk, n * sizeof(Quad), 0);
            }
        }
        Rlgl.DisableVertexBuffer();
        uploaded = count;
    }

    /// <summary>Whether <see cref="Draw"/> can dim what it draws now: the quads went up as vertex arrays and the dimming shader compiled.</summary>
    public bool CanDim => uploaded > 0 && DimmedReady();

    private bool DimmedReady()
    {
        if (!dimmedTried)
        {
            dimmedTried = true;
            // Written for GLSL 3.30; an older GL keeps drawing the dimming quad itself.
            if (Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43)
            {
                var source = System.Text.Encoding.UTF8.GetBytes(DimmedFragment + "\0");
                fixed (byte* fs = source) dimmed = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
                // raylib hands back its default shader when compiling fails.
                if (dimmed.Id != 0 && dimmed.Id != Rlgl.GetShaderIdDefault()) dimLocation = Raylib.GetShaderLocation(dimmed, "dim");
            }
        }
        return dimLocation >= 0;
    }

    /// <summary>
    /// Draws <paramref name="count"/> uploaded quads from <paramref name="first"/> on with one texture, in the blend mode set now;
    /// with <paramref name="dim"/> (only when <see cref="CanDim"/>), each as it would look under that dimming.
    /// </summary>
    public void Draw(int first, int count, uint texture, Vector4? dim = null)
    {
        if (uploaded == 0)
        {
            DrawImmediate(first, count, texture);
            return;
        }
        var shader = dim is null ? Rlgl.GetShaderIdDefault() : dimmed.Id;
        var locs = dim is null ? Rlgl.GetShaderLocsDefault() : dimmed.Locs;
        Rlgl.EnableShader(shader);
        if (dim is { } d) Rlgl.SetUniform(dimLocation, &d, (int)ShaderUniformDataType.Vec4, 1);
        // What rlgl's batch sets for every draw of its own.
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview());
        var white = new Vector4(1f, 1f, 1f, 1f);
        var slot = 0;
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] >= 0) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        if (locs[(int)ShaderLocationIndex.MapDiffuse] >= 0) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapDiffuse], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        while (count > 0)
        {
            var chunk = first / QuadsPerChunk;
            var at = first % QuadsPerChunk;
            var n = Math.Min(count, QuadsPerChunk - at);
            Rlgl.EnableVertexArray(chunks[chunk].vao);
            Rlgl.DrawVertexArrayElements(at * 6, n * 6, null);
            first += n;
            count -= n;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>The same quads through rlgl's immediate calls (it starts a new batch between quads when one is full), where vertex arrays cannot be had.</summary>
    private void DrawImmediate(int first, int count, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(GlQuads);
        for (var q = first; q < first + count; q++)
        {
            fixed (Vertex* corners = &source[q].TopLeft)
            {
                for (var k = 0; k < 4; k++)
                {
                    ref var v = ref corners[k];
                    Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    Rlgl.TexCoord2f(v.U, v.V);
                    Rlgl.Vertex2f(v.X, v.Y);
                }
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Makes the chunks that <paramref name="count"/> quads need; false when vertex arrays cannot be had.</summary>
    private bool Ready(int count)
    {
        if (unavailable) return false;
        var needed = (count + QuadsPerChunk - 1) / QuadsPerChunk;
        while (chunks.Count < needed)
        {
            var locs = Rlgl.GetShaderLocsDefault();
            var vao = Rlgl.LoadVertexArray();
            if (vao == 0)
            {
                unavailable = true;
                return false;
            }
            // Made, not bound: what follows is recorded in it.
            Rlgl.EnableVertexArray(vao);
            var vbo = Rlgl.LoadVertexBuffer(null, QuadsPerChunk * 4 * sizeof(Vertex), true);
            Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 3, GlFloat, false, 0);
            Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, 12);
            Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, 20);
            if (indices == 0) indices = LoadIndices();
            else Rlgl.EnableVertexBufferElement(indices);
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            chunks.Add((vao, vbo));
        }
        return true;
    }

    private static void Attribute(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, sizeof(Vertex), offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>Two triangles a quad, split along the same diagonal as rlgl's (0 1 2, 0 2 3).</summary>
    private static uint LoadIndices()
    {
        var data = new ushort[QuadsPerChunk * 6];
        for (var q = 0; q < QuadsPerChunk; q++)
        {
            var o = q * 6;
            var v = (ushort)(q * 4);
            data[o] = v;
            data[o + 1] = (ushort)(v + 1);
            data[o + 2] = (ushort)(v + 2);
            data[o + 3] = v;
            data[o + 4] = (ushort)(v + 2);
            data[o + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = data) return Rlgl.LoadVertexBufferElement(p, data.Length * sizeof(ushort), false);
    }

    public void Dispose()
    {
        foreach (var (vao, vbo) in chunks)
        {
            Rlgl.UnloadVertexArray(vao);
            Rlgl.UnloadVertexBuffer(vbo);
        }
        if (indices != 0) Rlgl.UnloadVertexBuffer(indices);
        if (dimLocation >= 0) Raylib.UnloadShader(dimmed);
        dimLocation = -1;
        chunks.Clear();
        indices = 0;
    }
}
