using System.Numerics;

namespace Platform;

/// <summary>Input a test or a script drives: fingers, the mouse and keys, in pixels.</summary>
public sealed class ScriptedInput : IInputSource
{
    private sealed class Finger
    {
        public Vector2 Position;
        public bool Down = true;
        public bool Sampled;
        public bool ReleasePending;
        public bool CancelPending;
    }

    private readonly Dictionary<int, Finger> fingers = new();
    private readonly List<int> order = new();
    private Vector2 mouse;
    private bool mouseHeld, mousePressed, mouseReleased;
    private readonly HashSet<Key> keysHeld = new();
    private readonly HashSet<Key> keysPressed = new();

    public void Press(int finger, Vector2 position)
    {
        fingers[finger] = new Finger { Position = position };
        order.Remove(finger);
        order.Add(finger);
    }

    public void Move(int finger, Vector2 position)
    {
        if (fingers.TryGetValue(finger, out var f)) f.Position = position;
    }

    public void Release(int finger)
    {
        if (fingers.TryGetValue(finger, out var f)) f.ReleasePending = true;
    }

    public void Cancel(int finger)
    {
        if (fingers.TryGetValue(finger, out var f)) f.CancelPending = true;
    }

    public bool IsDown(int finger) => fingers.ContainsKey(finger);

    public void MouseDown(Vector2 position)
    {
        mouse = position;
        mouseHeld = true;
        mousePressed = true;
    }

    public void MouseMove(Vector2 position) => mouse = position;

    public void MouseUp()
    {
        if (!mouseHeld && !mousePressed) return;
        mouseHeld = false;
        mouseReleased = true;
    }

    public Vector2 MousePosition => mouse;

    /// <summary>The key goes down on the next frame and up on the one after.</summary>
    public void PressKey(Key key) => keysPressed.Add(key);

    private bool otherKeyPressed;

    /// <summary>A key the engine has no name for goes down on the next frame (any key works a switch).</summary>
    public void PressOtherKey() => otherKeyPressed = true;

    public void HoldKey(Key key, bool held)
    {
        if (held) keysHeld.Add(key); else keysHeld.Remove(key);
    }

    public void Sample(InputSample sample)
    {
        for (var i = 0; i < order.Count; i++)
        {
            var id = order[i];
            var f = fingers[id];
            // A finger lifted before it was ever seen down is still reported down for one frame.
            var lift = (f.ReleasePending || f.CancelPending) && f.Sampled;
            sample.Touches.Add(new RawTouch { Id = id, Position = f.Position, Down = !lift, Canceled = lift && f.CancelPending });
            f.Sampled = true;
            if (lift)
            {
                fingers.Remove(id);
                order.RemoveAt(i--);
            }
        }
        sample.MousePosition = mouse;
        sample.MouseHeld = mouseHeld;
        sample.MousePressed = mousePressed;
        sample.MouseReleased = mouseReleased;
        mousePressed = mouseReleased = false;
        foreach (var k in keysHeld) sample.KeysHeld[(int)k] = true;
        foreach (var k in keysPressed) sample.KeysPressed[(int)k] = true;
        keysPressed.Clear();
        sample.OtherKeyPressed |= otherKeyPressed;
        otherKeyPressed = false;
    }
}
