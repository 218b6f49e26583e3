using System.Numerics;

namespace Platform;

/// <summary>
/// A picture: a name (the asset's file name without extension), a size in pixels, pixels per
/// world unit and a pivot in [0, 1] of the size (0.5, 0.5 is the centre).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, float width, float height, float pixelsPerUnit = 100f, Vector2? pivot = null, string? sourcePath = null)
    {
        Name = name;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        SourcePath = sourcePath;
    }

    public string Name { get; }
    public float Width { get; }
    public float Height { get; }
    public float PixelsPerUnit { get; }
    public Vector2 Pivot { get; }
    public string? SourcePath { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Bounds in the sprite node's local space.</summary>
    public Bounds LocalBounds
    {
        get
        {
            var size = WorldSize;
            var center = new Vector2((0.5f - Pivot.X) * size.X, (0.5f - Pivot.Y) * size.Y);
            return new Bounds(new Vector3(center, 0), new Vector3(size, 0));
        }
    }

    /// <summary>Whatever the drawing backend keeps for this sprite (a texture region).</summary>
    public object? BackendData { get; set; }

    public override string ToString() => $"Sprite '{Name}'";
}
