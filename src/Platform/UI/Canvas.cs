using System.Numerics;

namespace Platform;

/// <summary>
/// A screen-space canvas. The UI system keeps its node centred on the screen with no rotation
/// and a world scale of <see cref="Scale"/>, so every node under it has its world position in
/// screen pixels (origin bottom-left, like touch positions) and one canvas unit covers
/// <see cref="Scale"/> pixels. Canvases draw after the world, lowest <see cref="SortingOrder"/>
/// first, ties in scene order. A canvas under another canvas is an ordinary part of the outer
/// one: it is neither placed nor sorted on its own.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Higher is drawn on top of (and takes presses before) lower ones.</summary>
    public int SortingOrder;

    /// <summary>Pixels per canvas unit; 1 keeps canvas units equal to pixels. Non-positive values count as 1.</summary>
    public float ScaleFactor = 1f;

    /// <summary>
    /// Optional design resolution (0 = off). When set, the canvas scales with the screen:
    /// width against <see cref="ReferenceWidth"/>, height against <see cref="ReferenceHeight"/>,
    /// blended by <see cref="MatchWidthOrHeight"/> on a logarithmic scale; <see cref="ScaleFactor"/>
    /// multiplies the result.
    /// </summary>
    public float ReferenceWidth;
    public float ReferenceHeight;

    /// <summary>0 follows the width, 1 the height, in between a blend of both.</summary>
    public float MatchWidthOrHeight;

    /// <summary>Pixels per canvas unit as the screen is now.</summary>
    public float Scale
    {
        get
        {
            var s = ScaleFactor > 0f && float.IsFinite(ScaleFactor) ? ScaleFactor : 1f;
            var screen = Game.Screen;
            var refW = ReferenceWidth > 0f && float.IsFinite(ReferenceWidth) ? ReferenceWidth : 0f;
            var refH = ReferenceHeight > 0f && float.IsFinite(ReferenceHeight) ? ReferenceHeight : 0f;
            if (refW > 0f && refH > 0f)
            {
                var match = float.IsFinite(MatchWidthOrHeight) ? Math.Clamp(MatchWidthOrHeight, 0f, 1f) : 0f;
                var logW = Math.Log2(screen.Width / refW);
                var logH = Math.Log2(screen.Height / refH);
                s *= (float)Math.Pow(2, logW + (logH - logW) * match);
            }
            else if (refW > 0f) s *= screen.Width / refW;
            else if (refH > 0f) s *= screen.Height / refH;
            return s;
        }
    }

    /// <summary>Size of the canvas in canvas units (the screen size divided by <see cref="Scale"/>).</summary>
    public Vector2 Size
    {
        get
        {
            var s = Scale;
            return new Vector2(Game.Screen.Width / s, Game.Screen.Height / s);
        }
    }

    /// <summary>The canvas area in the canvas node's own space (centred on the node).</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        }
    }

    /// <summary>True when no ancestor carries a canvas: this one is placed on the screen and sorted.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Node.Parent; p is not null; p = p.Parent)
                if (p.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    // Placed at once, so world positions written before the first frame are already pixels.
    protected internal override void OnAttached()
    {
        Game.Ui.Register(this);
        if (IsRootCanvas) Place();
    }

    protected internal override void OnFieldsApplied()
    {
        if (IsRootCanvas) Place();
    }

    /// <summary>Puts the node over the screen. Writes only what changed, so nothing moves needlessly.</summary>
    internal void Place()
    {
        var node = Node;
        var screen = Game.Screen;
        var s = Scale;
        var target = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, node.Position.Z);
        if (Vector3.DistanceSquared(node.Position, target) > 1e-6f) node.Position = target;
        if (node.Rotation != Quaternion.Identity) node.Rotation = Quaternion.Identity;
        var ps = node.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(Div(s, ps.X), Div(s, ps.Y), Div(1f, ps.Z));
        if (Vector3.DistanceSquared(node.LocalScale, local) > 1e-12f) node.LocalScale = local;
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;
}
