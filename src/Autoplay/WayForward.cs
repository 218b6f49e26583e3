using System.Numerics;
using Birthday.Input;
using Birthday.Preparation;
using Platform;

namespace Birthday.Autoplay;

/// <summary>
/// What a child can do next in a party's preparation: a piece to drag, a cake, toy or friend to
/// tap, an OK button, or a move already under way (a piece held, a toy on its way into its box, a
/// stage ending by itself). The celebration runs its own shows and is not judged here.
/// </summary>
public static class WayForward
{
    /// <summary>Smaller than this (world units) a piece is not there for a child, whatever its collider says.</summary>
    public const float SmallestPiece = 0.25f;

    /// <summary>Null while there is a way forward; otherwise what the stage shows instead.</summary>
    public static string? Missing(Game game)
    {
        var sc = game.FindComponent<ScreenController>();
        if (sc is null || !sc.IsActiveAndEnabled) return null;
        var stage = sc.CurrentStage;
        if (stage is < 1 or > 3 || sc.OkOffered || sc.MovingOn) return null;
        foreach (var d in sc.Draggables)
            if (d.isDraging) return null;
        switch (stage)
        {
            case 1:
                if (sc.CakeChoicesOpen > 0) return null;
                foreach (var d in sc.Draggables)
                    if (CanPickUp(game, d)) return null;
                var pieces = string.Join(", ", sc.OfferedPieces.Select(p => $"'{p.Name}' at {p.Position.X:0.0},{p.Position.Y:0.0} scale {p.LocalScale.X:0.###}"));
                return $"the cake stage has no OK button and no piece that can be picked up (offered: {(pieces.Length == 0 ? "none" : pieces)})";
            case 2:
                // A toy on its way into its box is a move under way.
                if (!sc.CanTakeToy || sc.toyMenuTransform.ActiveInScene && sc.toyMenuTransform.ChildCount > 0) return null;
                return "the toys stage has no OK button and no toy to take";
            default:
                if (sc.friendsScene.ActiveInScene && sc.friendsScene.ChildCount > 0) return null;
                return "the friends stage has no OK button and no friend to tap";
        }
    }

    /// <summary>On screen, big enough to see, and the piece a press on its middle would pick up.</summary>
    private static bool CanPickUp(Game game, DragObject d)
    {
        var node = d.transform;
        if (!d.active || !node.Exists() || !node.ActiveInScene) return false;
        var look = node.GetComponent<SpriteRenderer>();
        if (look is null) return false;
        var size = look.WorldBounds.Size;
        if (MathF.Min(size.X, size.Y) < SmallestPiece) return false;
        var camera = game.MainCamera;
        if (camera is null) return false;
        var pixel = camera.WorldToScreenPoint(node.Position);
        if (pixel.X < 0f || pixel.Y < 0f || pixel.X > game.Screen.Width || pixel.Y > game.Screen.Height) return false;
        var hit = game.Physics.OverlapPoint(new Vector2(node.Position.X, node.Position.Y));
        return hit is not null && ReferenceEquals(hit.Node, node);
    }
}
