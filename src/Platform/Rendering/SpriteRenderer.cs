using System.Numerics;

namespace Platform;

/// <summary>Shows a sprite at its node in the world.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    /// <summary>Higher is drawn on top.</summary>
    public int SortingOrder;
    public Material Material = Material.Default;
    public bool FlipX;
    public bool FlipY;

    public Bounds LocalBounds => Sprite?.LocalBounds ?? new Bounds(Vector3.Zero, Vector3.Zero);

    /// <summary>World-space box around the sprite as the node places it.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var lb = LocalBounds;
            var m = Node.LocalToWorld;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < 4; i++)
            {
                var corner = new Vector3(i % 2 == 0 ? lb.Min.X : lb.Max.X, i < 2 ? lb.Min.Y : lb.Max.Y, 0);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }
}
