using System.Numerics;
using Platform;

namespace Birthday.Input;

/// <summary>
/// A node that reacts to a press of the primary pointer near it. Not a scene component: the
/// owner calls <see cref="Update"/> once per frame.
/// </summary>
public class ClickObject
{
    /// <summary>Fixed on purpose: the tappable things are about this big, whatever their sprite.</summary>
    private const float Radius = 3f;

    private Action? action;
    public Node transform;

    public ClickObject(Action? action, Node transform)
    {
        this.action = action;
        this.transform = transform;
    }

    public void Update()
    {
        if (!transform.Exists()) return;
        var game = transform.Game;
        var camera = game.MainCamera;
        if (camera is null) return;

        var own = transform.Position;
        var point = camera.ScreenToWorldPoint(game.Input.MousePosition);
        point.Z = own.Z;

        if (game.Input.GetMouseButtonDown(0) && Vector3.Distance(own, point) < Radius) action?.Invoke();
    }
}
