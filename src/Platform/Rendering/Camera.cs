using System.Numerics;

namespace Platform;

/// <summary>Orthographic camera. The main camera is the one on the node tagged "MainCamera".</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize = 5f;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    public float Aspect => Game.Screen.Aspect;

    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>Pixel point (origin bottom-left, z = depth in front of the camera) to world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 pixel)
    {
        var screen = Game.Screen;
        var size = OrthographicSize;
        var cam = Node.Position;
        var x = (pixel.X - screen.Width * 0.5f) / (screen.Height * 0.5f) * size;
        var y = (pixel.Y - screen.Height * 0.5f) / (screen.Height * 0.5f) * size;
        return new Vector3(cam.X + x, cam.Y + y, cam.Z + pixel.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = Game.Screen;
        var cam = Node.Position;
        var scale = screen.Height * 0.5f / OrthographicSize;
        return new Vector3((world.X - cam.X) * scale + screen.Width * 0.5f, (world.Y - cam.Y) * scale + screen.Height * 0.5f, world.Z - cam.Z);
    }
}
