using System.Numerics;

namespace Platform;

/// <summary>
/// Runs a game without a window: a fixed frame time (real time advances by the same amount),
/// a set screen size and scripted input. The test bench of the engine and the game.
/// </summary>
public sealed class HeadlessHost
{
    private double realTime;

    public HeadlessHost(GameOptions? options = null, float frameTime = 1f / 60f)
    {
        Game = new Game(options ?? new GameOptions { Platform = RuntimePlatform.LinuxPlayer });
        FrameTime = frameTime;
        Input = new ScriptedInput();
        Game.Input.Source = Input;
        Log = new CapturingLogSink();
        Game.Log.AddSink(Log);
    }

    public Game Game { get; }
    public ScriptedInput Input { get; }
    public CapturingLogSink Log { get; }
    public float FrameTime { get; set; }

    /// <summary>Makes the game ambient on this thread, for building nodes in code between frames.</summary>
    public Game.Scope Enter() => Game.MakeCurrent();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) StepOnce(FrameTime);
    }

    /// <summary>One frame that took <paramref name="seconds"/> of wall time (time caps still apply).</summary>
    public void StepOnce(float seconds)
    {
        // The wall clock never runs backwards or jumps to infinity, whatever a script passes.
        if (!(seconds >= 0f) || !float.IsFinite(seconds)) seconds = 0f;
        realTime += seconds;
        Game.RunFrame(seconds, realTime);
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Pixel position of a world point through the main camera.</summary>
    public Vector2 ToScreen(Vector3 world)
    {
        var cam = Game.MainCamera ?? throw new InvalidOperationException("the scene has no camera");
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses and lifts one finger at a pixel position over two frames.</summary>
    public void Tap(Vector2 pixel, int finger = 0)
    {
        Input.Press(finger, pixel);
        Step();
        Input.Release(finger);
        Step();
    }

    /// <summary>Clicks the mouse at a pixel position over two frames.</summary>
    public void Click(Vector2 pixel)
    {
        Input.MouseDown(pixel);
        Step();
        Input.MouseUp();
        Step();
    }

    /// <summary>Drags a finger from one pixel position to another in even steps, then lifts it.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 20, int finger = 0)
    {
        Input.Press(finger, from);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Input.Move(finger, Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        Input.Release(finger);
        Step();
    }

    public IEnumerable<LogEntry> Errors => Log.Errors;
}
