using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The GL blend mode of the frame under way, changed only when a draw needs another one.
/// Sprite pictures are premultiplied, so normal sprites blend with (1, 1 - source alpha) and
/// additive ones with (1, 1); null is raylib's plain alpha blending, which its font glyphs need.
/// </summary>
internal sealed class BlendState
{
    // OpenGL blend factors and equation (raylib-cs does not export them).
    private const int GlOne = 1;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlDstColor = 0x0306;
    private const int GlFuncAdd = 0x8006;

    private BlendMode? current;

    /// <summary>Forgets the mode set, at the start of a frame (raylib starts every frame in its own).</summary>
    public void Forget() => current = null;

    public void Set(BlendMode? mode)
    {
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
