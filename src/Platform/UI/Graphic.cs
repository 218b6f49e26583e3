namespace Platform;

/// <summary>
/// Something a canvas draws in its node's rectangle: an <see cref="Image"/> or a <see cref="Text"/>.
/// Enabled graphics with <see cref="RaycastTarget"/> set catch presses for the nearest button on
/// their node or above it; a press caught by a graphic never reaches what lies beneath.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>Whether presses hit this graphic.</summary>
    public bool RaycastTarget = true;

    /// <summary>The node's rectangle (added with the graphic when the node had none).</summary>
    public RectTransform RectTransform => UiNodes.RectOf(Node);

    protected internal override void OnAttached() => UiNodes.EnsureRect(Node);
}

/// <summary>The vector-image control: a sprite stretched over (or, with <see cref="PreserveAspect"/>, fitted into) the rectangle.</summary>
public sealed class Image : Graphic
{
    /// <summary>Absent: the rectangle is filled with <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite;
    public bool PreserveAspect;
}

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A typeface file the renderer loads once; <see cref="BackendData"/> is the renderer's own.</summary>
public sealed class Font
{
    public Font(string name, string? sourcePath = null)
    {
        Name = name;
        SourcePath = sourcePath;
    }

    public string Name { get; }
    public string? SourcePath { get; }
    public object? BackendData { get; set; }

    public override string ToString() => $"Font '{Name}'";
}

/// <summary>A label in its node's rectangle.</summary>
public sealed class Text : Graphic
{
    public string Content = "";
    /// <summary>Absent: the renderer's default typeface.</summary>
    public Font? Font;
    /// <summary>In canvas units; the drawn size follows the node's world scale.</summary>
    public int FontSize = 14;
    public TextAlignment Alignment = TextAlignment.UpperLeft;

    public Text() => Color = Color.Black;
}

internal static class UiNodes
{
    public static void EnsureRect(Node node)
    {
        if (node.GetComponent<RectTransform>() is null) node.AddComponent(new RectTransform { AutoAdded = true });
    }

    public static RectTransform RectOf(Node node)
    {
        EnsureRect(node);
        return node.GetComponent<RectTransform>()!;
    }
}
