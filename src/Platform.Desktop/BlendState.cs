using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The GL blend mode of the frame under way, changed only when a draw needs another one.
/// Sprite pictures are premultiplied, so normal sprites blend with (1, 1 - source alpha) and
/// additive ones with (1, 1); null is raylib's plain alpha blending, which its font glyphs need.
/// A normal sprite that hides what is beneath (an opaque picture, tint alpha 1) may be drawn with
/// blending off: s + 0 d is s, and a software GL fills such a quad measurably cheaper.
/// </summary>
internal sealed class BlendState
{
    // OpenGL blend factors and equation (raylib-cs does not export them).
    private const int GlOne = 1;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlDstColor = 0x0306;
    private const int GlFuncAdd = 0x8006;

    private BlendMode? current;
    /// <summary>Whether blending is off; GL keeps that from frame to frame, so it is never forgotten.</summary>
    private bool off;

    /// <summary>Forgets the mode set, at the start of a frame (raylib starts every frame in its own).</summary>
    public void Forget() => current = null;

    /// <summary>Sets the mode, blending on; with <paramref name="unblended"/>, writes normal sprites' colours as they are instead.</summary>
    public void Set(BlendMode? mode, bool unblended = false)
    {
        if (unblended != off)
        {
            // rlgl's own batch is drawn in whatever state holds when it is flushed: let it have the one it was filled under.
            Rlgl.DrawRenderBatchActive();
            if (unblended) Rlgl.DisableColorBlend();
            else Rlgl.EnableColorBlend();
            off = unblended;
        }
        if (current == mode) return;
        current = mode;
        switch (mode)
        {
            case null:
                Raylib.EndBlendMode();
                return;
            case BlendMode.Additive:
                Rlgl.SetBlendFactors(GlOne, GlOne, GlFuncAdd);
                break;
            case BlendMode.Multiply:
                Rlgl.SetBlendFactors(GlDstColor, GlOneMinusSrcAlpha, GlFuncAdd);
                break;
            default:
                Rlgl.SetBlendFactors(GlOne, GlOneMinusSrcAlpha, GlFuncAdd);
                break;
        }
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Custom);
    }
}
