using System.Numerics;

namespace Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public enum Key { Space, Escape, Enter, Left, Right, Up, Down, Back, F12, Tab }

/// <summary>One finger on the screen; position in pixels, origin bottom-left.</summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position)
{
    public Vector3 Position3 => new(position.X, position.Y, 0f);
}

/// <summary>What a backend reports of one finger when input is sampled.</summary>
public struct RawTouch
{
    public int Id;
    public Vector2 Position;
    public bool Down;
    public bool Canceled;
}

/// <summary>Raw state a backend fills once per frame.</summary>
public sealed class InputSample
{
    public readonly List<RawTouch> Touches = new();
    public Vector2 MousePosition;
    public bool MouseHeld;
    /// <summary>Went down since the last sample (also when it was released again in between).</summary>
    public bool MousePressed;
    public bool MouseReleased;
    public readonly bool[] KeysHeld = new bool[Enum.GetValues<Key>().Length];
    public readonly bool[] KeysPressed = new bool[Enum.GetValues<Key>().Length];
    /// <summary>A key without a <see cref="Key"/> of its own went down since the last sample.</summary>
    public bool OtherKeyPressed;

    public void Clear()
    {
        Touches.Clear();
        MousePressed = MouseReleased = OtherKeyPressed = false;
        Array.Clear(KeysHeld);
        Array.Clear(KeysPressed);
    }
}

public interface IInputSource
{
    /// <summary>Fills the sample with the state since the last call.</summary>
    void Sample(InputSample sample);
}

/// <summary>Touches, the primary mouse button and the keys of one frame.</summary>
public sealed class Input
{
    private readonly List<Touch> touches = new();
    private readonly Dictionary<int, Vector2> fingersDown = new();
    private readonly List<int> scratch = new();
    private readonly InputSample sample = new();
    private readonly bool[] keyHeld = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keyDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keyUp = new bool[Enum.GetValues<Key>().Length];
    private bool rawMouseHeld;
    private Vector2 lastRawMouse;
    // The finger that doubles as the primary mouse button, or -1.
    private int primaryFinger = -1;

    public IInputSource? Source { get; set; }

    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    public Vector3 MousePosition { get; private set; }
    public bool MouseButtonDown { get; private set; }
    public bool MouseButton { get; private set; }
    public bool MouseButtonUp { get; private set; }

    /// <summary>Only button 0 exists; others read as never pressed.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && MouseButtonDown;
    public bool GetMouseButton(int button) => button == 0 && MouseButton;
    public bool GetMouseButtonUp(int button) => button == 0 && MouseButtonUp;

    public bool GetKeyDown(Key key) => keyDown[(int)key];
    public bool GetKey(Key key) => keyHeld[(int)key];
    public bool GetKeyUp(Key key) => keyUp[(int)key];

    /// <summary>True when any pointer went down this frame.</summary>
    public bool AnyPress { get; private set; }

    /// <summary>The finger id of the taps made with <see cref="Tap"/>.</summary>
    public const int VirtualFingerId = int.MaxValue - 1;

    private Vector2 virtualTap;
    // 1: the tap goes down in the next frame, 2: it lifts in the next frame.
    private int virtualPhase;
    private HashSet<int> rawFingers = new();
    private HashSet<int> rawFingersNow = new();
    private bool rawMouseWasHeld;

    /// <summary>
    /// Taps at a pixel, as a finger of its own: down in the next frame, lifted in the one after.
    /// Keyboard and switch play press what they highlight this way, so every tap target reacts
    /// as it does to a finger.
    /// </summary>
    public void Tap(Vector2 pixel)
    {
        virtualTap = pixel;
        virtualPhase = 1;
    }

    /// <summary>True on the frame a tap made with <see cref="Tap"/> went down.</summary>
    public bool PressIsVirtual { get; private set; }

    /// <summary>While true, the backend's fingers and mouse button reach nothing but <see cref="SwitchDown"/> (switch play).</summary>
    public bool PointerBlocked { get; set; }

    /// <summary>A key of any kind went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>Any key, mouse button or finger of the backend went down this frame, also while the pointer is blocked.</summary>
    public bool SwitchDown { get; private set; }

    internal void Update()
    {
        sample.Clear();
        Source?.Sample(sample);
        var pointerDown = RawPointerDown();
        if (PointerBlocked)
        {
            sample.Touches.Clear();
            sample.MouseHeld = sample.MousePressed = sample.MouseReleased = false;
            sample.MousePosition = lastRawMouse;
        }
        AddVirtualTap();
        UpdateTouches();
        UpdateMouse();
        for (var k = 0; k < keyHeld.Length; k++)
        {
            // A key pressed and released between two frames reads as held for one frame, then up.
            var held = sample.KeysHeld[k] || sample.KeysPressed[k];
            keyDown[k] = sample.KeysPressed[k] || (held && !keyHeld[k]);
            keyUp[k] = keyHeld[k] && !held;
            keyHeld[k] = held;
        }
        AnyKeyDown = sample.OtherKeyPressed || Array.IndexOf(keyDown, true) >= 0;
        SwitchDown = AnyKeyDown || pointerDown;
    }

    /// <summary>True when the backend's mouse button or one of its fingers went down since the last sample.</summary>
    private bool RawPointerDown()
    {
        var down = sample.MousePressed || (sample.MouseHeld && !rawMouseWasHeld);
        rawMouseWasHeld = sample.MouseHeld;
        rawFingersNow.Clear();
        foreach (var t in sample.Touches)
        {
            if (!t.Down || t.Canceled) continue;
            rawFingersNow.Add(t.Id);
            if (!rawFingers.Contains(t.Id)) down = true;
        }
        // Swapped rather than copied: copying one set into the other allocates an enumerator.
        (rawFingers, rawFingersNow) = (rawFingersNow, rawFingers);
        return down;
    }

    private void AddVirtualTap()
    {
        PressIsVirtual = virtualPhase == 1;
        if (virtualPhase == 0) return;
        sample.Touches.Add(new RawTouch { Id = VirtualFingerId, Position = virtualTap, Down = virtualPhase == 1 });
        virtualPhase = virtualPhase == 1 ? 2 : 0;
    }

    private void UpdateTouches()
    {
        touches.Clear();
        scratch.Clear();
        foreach (var t in sample.Touches)
        {
            var known = fingersDown.TryGetValue(t.Id, out var last);
            if (t.Canceled)
            {
                if (known) { touches.Add(new Touch(t.Id, TouchPhase.Canceled, t.Position)); fingersDown.Remove(t.Id); }
                continue;
            }
            if (!t.Down)
            {
                if (known) { touches.Add(new Touch(t.Id, TouchPhase.Ended, t.Position)); fingersDown.Remove(t.Id); }
                continue;
            }
            var phase = !known ? TouchPhase.Began : (last != t.Position ? TouchPhase.Moved : TouchPhase.Stationary);
            touches.Add(new Touch(t.Id, phase, t.Position));
            fingersDown[t.Id] = t.Position;
            scratch.Add(t.Id);
        }
        // A finger the backend stopped reporting without a lift is taken as lifted where it was.
        foreach (var kv in fingersDown)
        {
            if (scratch.Contains(kv.Key)) continue;
            var reported = false;
            foreach (var t in touches) if (t.fingerId == kv.Key) { reported = true; break; }
            if (!reported) touches.Add(new Touch(kv.Key, TouchPhase.Ended, kv.Value));
        }
        foreach (var t in touches)
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) fingersDown.Remove(t.fingerId);
    }

    private void UpdateMouse()
    {
        AnyPress = false;
        foreach (var t in touches) if (t.phase == TouchPhase.Began) AnyPress = true;
        if (touches.Count > 0)
        {
            UpdateMouseFromTouches();
            rawMouseHeld = false;
            lastRawMouse = sample.MousePosition;
            return;
        }
        // Until the real pointer moves, it stays where the last finger lifted.
        var held = sample.MouseHeld || sample.MousePressed;
        if (held || rawMouseHeld || sample.MousePosition != lastRawMouse)
            MousePosition = new Vector3(sample.MousePosition, 0f);
        lastRawMouse = sample.MousePosition;
        // A click quicker than a frame reads as down (and held) in one frame and up in the next.
        MouseButtonDown = sample.MousePressed || (held && !rawMouseHeld);
        MouseButtonUp = rawMouseHeld && !held;
        MouseButton = held;
        rawMouseHeld = held;
        AnyPress |= MouseButtonDown;
    }

    /// <summary>
    /// The first finger to land doubles as the primary mouse button until it lifts; fingers that land
    /// while it is down never take over, so the button goes down, is held and comes up exactly once.
    /// </summary>
    private void UpdateMouseFromTouches()
    {
        if (primaryFinger < 0)
        {
            foreach (var t in touches)
                if (t.phase == TouchPhase.Began) { primaryFinger = t.fingerId; break; }
        }
        MouseButtonDown = MouseButtonUp = MouseButton = false;
        if (primaryFinger < 0) return;
        foreach (var t in touches)
        {
            if (t.fingerId != primaryFinger) continue;
            MousePosition = t.Position3;
            MouseButtonDown = t.phase == TouchPhase.Began;
            MouseButtonUp = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            MouseButton = !MouseButtonUp;
            if (MouseButtonUp) primaryFinger = -1;
            return;
        }
        MouseButtonUp = true;
        primaryFinger = -1;
    }
}
