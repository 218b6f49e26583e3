using System.Numerics;

namespace Platform;

/// <summary>
/// The rectangle of a UI node, laid out against its parent's rectangle (or the canvas).
/// Anchors are fractions of the parent rectangle; <see cref="AnchoredPosition"/> is where the
/// pivot sits relative to the anchors' reference point, and <see cref="SizeDelta"/> is the size
/// beyond the distance between the anchors (with both anchors equal, simply the size), all in
/// canvas units (pixels on an unscaled canvas).
/// </summary>
/// <remarks>
/// The node's local position is the truth between layout passes: layout writes it only when
/// the anchors, pivot or anchored position were changed, or the parent rectangle changed (a
/// screen resize). A node moved by code (a slide tween, say) keeps the place the code gave it,
/// and the next pass reads <see cref="AnchoredPosition"/> back from it. When both happen
/// before one pass, the written anchored position wins. Layout runs before input is handled
/// each frame, before the UI is drawn, and when the screen is resized.
/// </remarks>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>Added on its own by a UI component; a rectangle attached later takes its place.</summary>
    internal bool AutoAdded { get; set; }

    private bool forceApply;
    private Vector3 lastLocal;
    private Vector2 lastAnchored, lastMin, lastMax, lastPivot;
    private Rect lastParentRect;
    private Node? lastParentNode;

    /// <summary>The parent's rectangle in the parent's own space (a zero rectangle outside any UI).</summary>
    public Rect ParentRect
    {
        get
        {
            var parent = Node.Parent;
            if (parent is null) return Rect.Zero;
            var canvas = parent.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsRootCanvas) return canvas.LocalRect;
            var rt = parent.GetComponent<RectTransform>();
            return rt is null ? Rect.Zero : rt.Rect;
        }
    }

    /// <summary>Size in canvas units: the anchors' span of the parent plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get
        {
            var canvas = DrivingCanvas;
            if (canvas is not null) return canvas.Size;
            return (AnchorMax - AnchorMin) * ParentRect.Size + SizeDelta;
        }
    }

    /// <summary>The rectangle in the node's own space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var canvas = DrivingCanvas;
            if (canvas is not null) return canvas.LocalRect;
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>
    /// The rectangle on the screen in pixels (origin bottom-left) as the node is placed now:
    /// the node's world position is the pivot and its world scale applies; rotation is ignored.
    /// </summary>
    public Rect WorldRect
    {
        get
        {
            var pos = Node.Position;
            var scale = Node.LossyScale;
            var local = Rect;
            var sx = MathF.Abs(scale.X);
            var sy = MathF.Abs(scale.Y);
            return new Rect(pos.X + local.X * sx, pos.Y + local.Y * sy, local.Width * sx, local.Height * sy);
        }
    }

    /// <summary>Sets <see cref="SizeDelta"/> so that <see cref="Size"/> becomes <paramref name="size"/> with the current anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - (AnchorMax - AnchorMin) * ParentRect.Size;

    /// <summary>Where the pivot sits, in the parent's space, when the anchored position is zero.</summary>
    public Vector2 AnchorReference(Rect parent)
    {
        var min = parent.Min + AnchorMin * parent.Size;
        var max = parent.Min + AnchorMax * parent.Size;
        return min + (max - min) * Pivot;
    }

    /// <summary>The root canvas on the same node, which sets this rectangle to the screen.</summary>
    private Canvas? DrivingCanvas
    {
        get
        {
            var canvas = Node.GetComponent<Canvas>();
            return canvas is not null && canvas.IsRootCanvas ? canvas : null;
        }
    }

    protected internal override void OnAttached()
    {
        foreach (var other in Node.GetComponents<RectTransform>())
        {
            if (ReferenceEquals(other, this) || !other.AutoAdded) continue;
            other.IsDestroyed = true;
            Node.RemoveComponentEntry(other);
        }
        // A rectangle added to a node that is already placed keeps that place.
        var parent = ParentRect;
        var local = Node.LocalPosition;
        AnchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(parent);
        Remember(parent, local);
    }

    /// <summary>Authored or copied values decide the placement at the next layout pass.</summary>
    protected internal override void OnFieldsApplied() => forceApply = true;

    internal void Layout()
    {
        var node = Node;
        var parent = ParentRect;
        var local = node.LocalPosition;
        if (DrivingCanvas is not null)
        {
            Remember(parent, local);
            return;
        }
        var placementChanged = forceApply || AnchoredPosition != lastAnchored || AnchorMin != lastMin
                               || AnchorMax != lastMax || Pivot != lastPivot;
        if (!placementChanged && local != lastLocal)
        {
            AnchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(parent);
            Remember(parent, local);
            return;
        }
        if (placementChanged || parent != lastParentRect || !ReferenceEquals(node.Parent, lastParentNode))
        {
            var p = AnchorReference(parent) + AnchoredPosition;
            var target = new Vector3(p.X, p.Y, local.Z);
            if (target != local) node.LocalPosition = target;
        }
        Remember(parent, node.LocalPosition);
    }

    private void Remember(Rect parent, Vector3 local)
    {
        forceApply = false;
        lastLocal = local;
        lastAnchored = AnchoredPosition;
        lastMin = AnchorMin;
        lastMax = AnchorMax;
        lastPivot = Pivot;
        lastParentRect = parent;
        lastParentNode = Node.Parent;
    }
}
