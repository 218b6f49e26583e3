using Platform;

namespace Birthday.Shell;

/// <summary>
/// Keeps a canvas's content on screen whatever the screen's shape: when the canvas as scaled
/// would show fewer than <see cref="minWidth"/> x <see cref="minHeight"/> canvas units, it is
/// drawn smaller until that area fits. It is never drawn larger, so on screens with room
/// (16 : 9 and the like) the canvas looks as authored. It owns the canvas's ScaleFactor.
/// </summary>
public sealed class CanvasFit : Component
{
    /// <summary>Canvas units across that must stay on screen (0 = no limit).</summary>
    public float minWidth;
    /// <summary>Canvas units up and down that must stay on screen (0 = no limit).</summary>
    public float minHeight;

    private Canvas? canvas;

    // A clone (a gate form) is fitted before its first frame is drawn, not a frame late.
    protected override void OnFieldsApplied() => Fit();

    protected override void Start() => Fit();

    // A turned or resized screen is followed at once.
    protected override void Update() => Fit();

    /// <summary>Sets the canvas's ScaleFactor for the screen as it is now.</summary>
    public void Fit()
    {
        if (!canvas.Exists()) canvas = Node.GetComponent<Canvas>();
        if (canvas is null) return;
        canvas.ScaleFactor = 1f;
        var scale = canvas.Scale;
        var screen = Game.Screen;
        var factor = 1f;
        if (minWidth > 0f) factor = MathF.Min(factor, screen.Width / (minWidth * scale));
        if (minHeight > 0f) factor = MathF.Min(factor, screen.Height / (minHeight * scale));
        canvas.ScaleFactor = float.IsFinite(factor) && factor > 0f ? factor : 1f;
    }
}
