using System.Numerics;

namespace Platform.Tests.Physics;

/// <summary>Small builders for physics scenes made in code.</summary>
internal static class PhysicsScene
{
    /// <summary>A node with a sprite of the given pixel size (100 px per unit) and a box collider.</summary>
    public static BoxCollider2D SpriteBox(string name, Vector2 position, int widthPx, int heightPx, int sortingOrder = 0, Node? parent = null)
    {
        var node = new Node(name, parent) { Position = new Vector3(position, 0) };
        var sr = node.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(name, widthPx, heightPx);
        sr.SortingOrder = sortingOrder;
        return node.AddComponent<BoxCollider2D>();
    }

    /// <summary>A node without a sprite and a box collider of the given size.</summary>
    public static BoxCollider2D PlainBox(string name, Vector2 position, Vector2 size, Node? parent = null)
    {
        var node = new Node(name, parent) { Position = new Vector3(position, 0) };
        var box = node.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    /// <summary>A falling box: a box collider and a dynamic rigid body.</summary>
    public static Rigidbody2D FallingBox(string name, Vector2 position, Vector2 size)
    {
        var box = PlainBox(name, position, size);
        return box.Node.AddComponent<Rigidbody2D>();
    }

    public static Vector2 XY(this Node node) => new(node.Position.X, node.Position.Y);
}
