using System.Numerics;

namespace Platform;

public enum UiDrawKind { Image, Text }

/// <summary>
/// One thing to draw on the screen after the world, from <see cref="UiSystem.CollectDrawList"/>.
/// Positions are screen pixels with the origin at the bottom-left (flip y for a top-left backend).
/// </summary>
public readonly struct UiDrawItem
{
    public required UiDrawKind Kind { get; init; }
    public required Graphic Graphic { get; init; }
    public required Canvas Canvas { get; init; }

    /// <summary>
    /// Where to draw before rotation. For an image with preserved aspect, the sprite's shape
    /// fitted into the middle of the node's rectangle.
    /// </summary>
    public Rect Rect { get; init; }

    /// <summary>The point <see cref="Rotation"/> turns about (the node's world position).</summary>
    public Vector2 PivotPoint { get; init; }

    /// <summary>Counter-clockwise degrees of the node's world rotation about z.</summary>
    public float Rotation { get; init; }

    /// <summary>The graphic's colour with the tint of a button on its node applied.</summary>
    public Color Color { get; init; }

    /// <summary>Image only; absent fills <see cref="Rect"/> with <see cref="Color"/>.</summary>
    public Sprite? Sprite { get; init; }

    /// <summary>Text only.</summary>
    public string? Text { get; init; }
    public Font? Font { get; init; }
    /// <summary>Text height in pixels (the font size times the node's world scale).</summary>
    public float FontSize { get; init; }
    public TextAlignment Alignment { get; init; }
}
