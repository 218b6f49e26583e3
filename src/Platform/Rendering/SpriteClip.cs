using System.Numerics;

namespace Platform;

/// <summary>
/// Shows the sprites below this node only inside a rectangle, like a window in a wall: a row of
/// pictures scrolled past a frame shows inside the frame alone. The rectangle is Size world units
/// across, centred Offset from the node, along the world's axes; a turned sprite is drawn whole. The node's own sprite is not
/// clipped. Only drawing is affected: what is hit by a tap stays as it is.
/// </summary>
public sealed class SpriteClip : Component
{
    public Vector2 Size = new(1f, 1f);
    public Vector2 Offset;

    /// <summary>The world rectangle as (min, max).</summary>
    public (Vector2 Min, Vector2 Max) WorldRect
    {
        get
        {
            var p = Node.Position;
            var c = new Vector2(p.X + Offset.X, p.Y + Offset.Y);
            return (c - Size * 0.5f, c + Size * 0.5f);
        }
    }
}
