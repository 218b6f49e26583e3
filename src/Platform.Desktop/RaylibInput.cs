using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Reads raylib's mouse, keys and touch points once per frame. Positions are turned into the
/// engine's pixels with the origin at the bottom-left. Where the button's presses and releases
/// can be heard one by one (<see cref="ButtonEvents"/>), none is lost between two frames.
/// </summary>
/// <remarks>
/// raylib's desktop (GLFW) layer reports no touch points, only the mouse. Where a raylib build
/// does report them, a single point that merely mirrors the held mouse is skipped, or the game
/// would see one press twice.
/// </remarks>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (Key key, KeyboardKey raylib)[] Keys =
    [
        (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down), (Key.Back, KeyboardKey.Backspace), (Key.F12, KeyboardKey.F12),
        (Key.Tab, KeyboardKey.Tab),
    ];

    private readonly Func<int> screenHeight;
    private readonly bool oneByOne;
    // The button as the frames see it, one change of it per frame.
    private bool held;

    /// <param name="log">Told once when presses cannot be read one by one here.</param>
    public RaylibInput(Func<int> screenHeight, Log? log = null)
    {
        this.screenHeight = screenHeight;
        oneByOne = ButtonEvents.TryHook(out var problem);
        if (!oneByOne) log?.Info($"input: {problem}; a click quicker than a frame may be missed");
    }

    public void Sample(InputSample sample)
    {
        var h = screenHeight();
        var mouse = Raylib.GetMousePosition();
        sample.MousePosition = new Vector2(mouse.X, h - mouse.Y);
        if (oneByOne) SampleButtonEvents(sample);
        else
        {
            sample.MouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
            sample.MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            sample.MouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        }
        SampleKeys(sample);

        var count = Raylib.GetTouchPointCount();
        var mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        for (var i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            if (i == 0 && count == 1 && mouseDown && Vector2.DistanceSquared(p, mouse) < 0.25f) continue;
            sample.Touches.Add(new RawTouch { Id = Raylib.GetTouchPointId(i), Position = new Vector2(p.X, h - p.Y), Down = true });
        }
    }

    private void SampleButtonEvents(InputSample sample)
    {
        var was = held;
        held = ButtonEvents.NextState(held, ButtonEvents.TryTake, () => Raylib.IsMouseButtonDown(MouseButton.Left));
        sample.MouseHeld = held;
        sample.MousePressed = held && !was;
        sample.MouseReleased = !held && was;
    }

    /// <summary>The keys the engine names, and whether any other key went down (a switch may be any key).</summary>
    private static void SampleKeys(InputSample sample)
    {
        foreach (var (key, raylib) in Keys)
        {
            sample.KeysHeld[(int)key] = Raylib.IsKeyDown(raylib);
            sample.KeysPressed[(int)key] = Raylib.IsKeyPressed(raylib);
        }
        // raylib queues every key pressed since the last frame, also one pressed and released in
        // between (which the key state misses); reading the queue empties it.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var named = false;
            foreach (var (key, raylib) in Keys)
            {
                if ((int)raylib != code) continue;
                sample.KeysPressed[(int)key] = true;
                named = true;
            }
            if (!named) sample.OtherKeyPressed = true;
        }
    }
}
