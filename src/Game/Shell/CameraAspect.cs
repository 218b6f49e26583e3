using System.Numerics;
using Platform;

namespace Birthday.Shell;

/// <summary>
/// Fits the main camera's size to the screen's shape when a scene starts, and stretches an
/// optional backdrop so it keeps covering the view. In the authoring editor it refits every
/// frame so resizing the preview shows the effect; on devices it fits once per scene load.
/// </summary>
public sealed class CameraAspect : Component
{
    public enum CamScale { ByX = 0, ByY = 1, ByBoth = 2 }

    public enum CameraRespons { ScaleX = 0, ScaleY = 1, ScaleBoth = 2 }

    public Vector2 targetAspect;
    public Node? background;
    public CameraRespons cameraRespons;
    public CamScale cameraScale;
    public float aspets = 115f;
    public float aspetsY = 115f;
    public float hightY;
    public float targetX;
    public float xScale = 1f;
    public float maxScale;
    public float XmaxScale;
    public bool breakCondition;

    protected override void Start() => CameraScale();

    protected override void Update()
    {
        if (Game.Platform == RuntimePlatform.OSXEditor) CameraScale();
    }

    private void CameraScale()
    {
        var screen = Game.Screen;
        var a = (float)screen.Width / screen.Height;
        var camera = Game.MainCamera;
        if (camera is null) return;

        switch (cameraScale)
        {
            case CamScale.ByX:
                camera.OrthographicSize = targetAspect.X / a / aspets;
                break;
            case CamScale.ByY:
                var v = targetAspect.Y / a / aspetsY;
                camera.OrthographicSize = breakCondition && v > hightY ? hightY : v;
                break;
            case CamScale.ByBoth:
                // Kept in this form on purpose: the weights are not clamped, so landscape
                // screens (a > 1) get a negative height weight.
                camera.OrthographicSize = (a * (targetAspect.X / a / aspets) + (1 - a) * (targetAspect.Y / a / aspetsY)) / hightY;
                break;
        }

        float m = Math.Max(screen.Width, screen.Height);
        var b = camera.OrthographicSize / (m / (m / targetX));
        if (maxScale != 0f) b = ClampUpTo(b, maxScale);

        if (!background.Exists()) return;
        switch (cameraRespons)
        {
            case CameraRespons.ScaleX:
                background.LocalScale = new Vector3(b, 1f, 1f);
                break;
            case CameraRespons.ScaleY:
                background.LocalScale = new Vector3(1f, b, 1f);
                break;
            case CameraRespons.ScaleBoth:
                var x = XmaxScale != 0f ? ClampUpTo(b, XmaxScale) : b * xScale;
                background.LocalScale = new Vector3(x, b, 1f);
                break;
        }
    }

    // Clamp to [0, max] that tolerates an authored negative max instead of throwing.
    private static float ClampUpTo(float value, float max) => value < 0f ? 0f : value > max ? max : value;
}
