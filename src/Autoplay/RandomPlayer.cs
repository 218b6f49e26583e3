using System.Collections;
using System.Numerics;
using Birthday.Celebration;
using Birthday.Preparation;
using Birthday.Shell;
using Platform;

namespace Birthday.Autoplay;

/// <summary>
/// A very small child at the screen, for soak runs: taps anywhere, drags things about, lands two
/// to four fingers at once, hammers one button thirty times in two seconds, bangs the space bar,
/// holds a finger down for seconds and lets go off the screen. Like <see cref="AutoPlayer"/> it
/// sits in front of another input source and reports ordinary fingers; it takes the pointer only
/// while <see cref="Playing"/>, so the two can share one game by turns. Its choices come from
/// its own seeded generator: on a fixed-step host a seed replays the same run.
/// </summary>
public sealed class RandomPlayer : IInputSource
{
    /// <summary>Finger ids 1 to 4; the autoplayer's finger is 0, so a hand-over never reads as a move.</summary>
    public const int FirstFinger = 1;
    public const int MaxFingers = 4;
    public const int BurstTaps = 30;
    public const double BurstSeconds = 2.0;

    // Far enough past the edge that no button's rectangle reaches it.
    private const float Outside = 80f;

    private static readonly Key[] OtherKeys = [Key.Enter, Key.Escape, Key.Back, Key.Left, Key.Right, Key.Up, Key.Down];

    private readonly Game game;
    private readonly Random random;
    private readonly Finger[] fingers = new Finger[MaxFingers];
    private readonly List<Key> keysToPress = new();
    private readonly HashSet<string> placesPlayed = new();
    private readonly FrameScript gesture = new();
    private bool playing;
    private bool mouseDown, mousePressed, mouseReleased;
    private Vector2 mouse;

    private sealed class Finger
    {
        public bool Down;
        public bool LiftPending;
        public bool CancelPending;
        public Vector2 Position;
    }

    private RandomPlayer(Game game, int seed)
    {
        this.game = game;
        Seed = seed;
        random = new Random(seed);
        for (var i = 0; i < fingers.Length; i++) fingers[i] = new Finger();
        Inner = game.Input.Source;
    }

    /// <summary>Puts a random player in front of the game's input source (an autoplayer, a backend); it waits until <see cref="Playing"/>.</summary>
    /// <exception cref="InvalidOperationException">A random player already sits on this game's input.</exception>
    public static RandomPlayer Attach(Game game, int seed)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.Input.Source is RandomPlayer)
            throw new InvalidOperationException("a random player already drives this game's input; detach it before attaching another");
        var player = new RandomPlayer(game, seed);
        game.Input.Source = player;
        return player;
    }

    /// <summary>Gives the input back to the wrapped source.</summary>
    public void Detach()
    {
        if (ReferenceEquals(game.Input.Source, this)) game.Input.Source = Inner;
        gesture.Clear();
    }

    public int Seed { get; }
    public IInputSource? Inner { get; }

    /// <summary>
    /// While false every sample of the wrapped source passes through untouched. Turning it off
    /// lifts the fingers still down in the next frame.
    /// </summary>
    public bool Playing
    {
        get => playing;
        set
        {
            if (playing == value) return;
            playing = value;
            if (!value) LetGo();
        }
    }

    /// <summary>What it is doing right now, for failure messages.</summary>
    public string Activity { get; private set; } = "waiting";

    /// <summary>Gestures begun (a burst counts once).</summary>
    public int Gestures { get; private set; }
    /// <summary>Fingers put down, mouse presses included: every single touch the game was given.</summary>
    public int Presses { get; private set; }
    public int Taps { get; private set; }
    public int Drags { get; private set; }
    /// <summary>Gestures with two to four fingers down at once.</summary>
    public int MultiTouches { get; private set; }
    /// <summary>Runs of <see cref="BurstTaps"/> taps in <see cref="BurstSeconds"/> on one button.</summary>
    public int Bursts { get; private set; }
    public int KeyPresses { get; private set; }
    public int LongHolds { get; private set; }
    /// <summary>Fingers lifted or cancelled off the screen after pressing on it.</summary>
    public int OutsideReleases { get; private set; }
    public int Cancels { get; private set; }
    public int MouseClicks { get; private set; }

    /// <summary>Where it has played: "title", "menu", "scene 2 stage 3", ... (sorted).</summary>
    public IReadOnlyCollection<string> PlacesPlayed => placesPlayed.Order().ToArray();

    public override string ToString()
        => $"random seed {Seed}: {Activity}; {Gestures} gestures, {Presses} presses, {Taps} taps, {Drags} drags, {MultiTouches} multi-touch, "
           + $"{Bursts} bursts, {KeyPresses} keys, {LongHolds} holds, {OutsideReleases} outside releases, {Cancels} cancels, {MouseClicks} mouse clicks";

    // ---------------------------------------------------------------- the input source

    public void Sample(InputSample sample)
    {
        Inner?.Sample(sample);
        if (!playing)
        {
            // Fingers left down by the last turn are lifted on top of the wrapped source.
            EmitLifts(sample);
            return;
        }

        try
        {
            if (gesture.IsEmpty || !gesture.Advance())
            {
                // Whatever the last gesture left down goes up, in a frame of its own, before the next one.
                if (!LetGo())
                {
                    gesture.Start(Choose());
                    gesture.Advance();
                }
            }
        }
        catch (Exception ex)
        {
            // A fault of the player must not take the game down; it starts on another gesture.
            game.Log.Error($"random player: {Activity} failed: {ex}");
            LetGo();
        }

        // The player owns the pointer while it plays.
        sample.Touches.Clear();
        EmitLifts(sample);
        for (var i = 0; i < fingers.Length; i++)
        {
            var f = fingers[i];
            if (f.Down) sample.Touches.Add(new RawTouch { Id = FirstFinger + i, Position = f.Position, Down = true });
        }
        sample.MousePosition = mouse;
        sample.MouseHeld = mouseDown;
        sample.MousePressed = mousePressed;
        sample.MouseReleased = mouseReleased;
        mousePressed = mouseReleased = false;
        foreach (var k in keysToPress) sample.KeysPressed[(int)k] = true;
        keysToPress.Clear();
    }

    private void EmitLifts(InputSample sample)
    {
        for (var i = 0; i < fingers.Length; i++)
        {
            var f = fingers[i];
            if (!f.LiftPending) continue;
            sample.Touches.Add(new RawTouch { Id = FirstFinger + i, Position = f.Position, Down = false, Canceled = f.CancelPending });
            f.LiftPending = f.CancelPending = false;
        }
        if (!playing && mouseReleased)
        {
            sample.MouseReleased = true;
            mouseReleased = false;
        }
    }

    /// <summary>Drops the gesture and lifts what is still down; true when anything was.</summary>
    private bool LetGo()
    {
        gesture.Clear();
        var any = false;
        foreach (var f in fingers)
        {
            if (!f.Down) continue;
            f.Down = false;
            f.LiftPending = true;
            any = true;
        }
        if (mouseDown)
        {
            mouseDown = false;
            mouseReleased = true;
            any = true;
        }
        keysToPress.Clear();
        Activity = "waiting";
        return any;
    }

    // ---------------------------------------------------------------- choosing

    private IEnumerator Choose()
    {
        Gestures++;
        placesPlayed.Add(Place());
        var roll = random.Next(100);
        return roll switch
        {
            < 16 => TapAnywhere(),
            < 30 => TapSomething(),
            < 42 => DragSomething(),
            < 52 => ManyFingers(),
            < 60 => Burst(),
            < 67 => Keys(),
            < 73 => LongHold(),
            < 81 => ReleaseOutside(),
            < 85 => PressAndCancel(),
            < 91 => MouseClick(),
            _ => Idle(),
        };
    }

    /// <summary>A name for where the game is: the scene and, in a game scene, the stage.</summary>
    private string Place()
    {
        var scene = game.Scenes.ActiveSceneNumber;
        if (scene == 0) return "title";
        if (scene == 1) return "menu";
        if (scene == BackButtonController.ParentsScene) return "grown-ups";
        var sc = game.FindComponent<ScreenController>();
        return sc is null ? $"scene {scene}" : $"scene {scene} stage {sc.CurrentStage}";
    }

    // ---------------------------------------------------------------- gestures

    private IEnumerator TapAnywhere()
    {
        Activity = "tapping anywhere";
        Taps++;
        yield return Press(0, AnyPixel());
        yield return Frames(random.Next(1, 4));
        Lift(0);
        yield return Frames(random.Next(1, 10));
    }

    private IEnumerator TapSomething()
    {
        var at = SomethingToTouch(out var what);
        Activity = $"tapping {what}";
        Taps++;
        yield return Press(0, at);
        yield return Frames(random.Next(1, 6));
        Lift(0);
        yield return Frames(random.Next(1, 20));
    }

    private IEnumerator DragSomething()
    {
        var from = SomethingToTouch(out var what);
        var to = random.Next(3) == 0 ? SomethingToTouch(out _) : AnyPixel();
        Activity = $"dragging {what}";
        Drags++;
        yield return Press(0, from);
        var steps = random.Next(4, 60);
        var wobble = random.NextSingle() * 60f;
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            fingers[0].Position = Vector2.Lerp(from, to, t) + new Vector2(0f, wobble * MathF.Sin(t * MathF.PI * 3f));
            yield return null;
        }
        yield return Frames(random.Next(0, 10));
        Lift(0);
        yield return null;
    }

    /// <summary>Two to four fingers land over a few frames, wander, and lift one by one in any order.</summary>
    private IEnumerator ManyFingers()
    {
        var count = random.Next(2, MaxFingers + 1);
        Activity = $"{count} fingers at once";
        MultiTouches++;
        var targets = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            targets[i] = random.Next(2) == 0 ? SomethingToTouch(out _) : AnyPixel();
            var wait = Press(i, random.Next(2) == 0 ? targets[i] : AnyPixel());
            if (wait is not null || random.Next(3) == 0) yield return wait;
        }
        var frames = random.Next(5, 90);
        var lifted = new bool[count];
        for (var k = 0; k < frames; k++)
        {
            for (var i = 0; i < count; i++)
            {
                if (lifted[i]) continue;
                fingers[i].Position = Vector2.Lerp(fingers[i].Position, targets[i], 0.1f);
                // Now and then one finger lets go early (a whole hand never lifts at once).
                if (random.Next(40) == 0) { Lift(i); lifted[i] = true; }
            }
            yield return null;
        }
        for (var i = 0; i < count; i++)
        {
            if (lifted[i]) continue;
            Lift(i);
            if (random.Next(2) == 0) yield return null;
        }
        yield return null;
    }

    /// <summary>Thirty taps in two seconds on one button, read again before each tap in case it moves.</summary>
    private IEnumerator Burst()
    {
        var (what, where) = ButtonToHammer();
        Activity = $"hammering {what}";
        Bursts++;
        var start = Now;
        var last = where() ?? AnyPixel();
        for (var i = 0; i < BurstTaps; i++)
        {
            last = where() ?? last;
            Taps++;
            yield return Press(0, last);
            yield return null;
            Lift(0);
            yield return null;
            // Spread the taps over the two seconds, whatever the frame time.
            var next = start + (i + 1) * BurstSeconds / BurstTaps;
            while (Now < next) yield return null;
        }
    }

    private IEnumerator Keys()
    {
        var times = random.Next(1, 6);
        Activity = "pressing keys";
        for (var i = 0; i < times; i++)
        {
            // Mostly the space bar, which the game answers; the rest must simply do no harm.
            keysToPress.Add(random.Next(4) == 0 ? OtherKeys[random.Next(OtherKeys.Length)] : Key.Space);
            KeyPresses++;
            yield return Frames(random.Next(1, 30));
        }
    }

    private IEnumerator LongHold()
    {
        var at = SomethingToTouch(out var what);
        Activity = $"holding {what}";
        LongHolds++;
        yield return Press(0, at);
        var end = Now + 2.0 + random.NextDouble() * 6.0;
        while (Now < end)
        {
            // A held finger is never quite still.
            if (random.Next(10) == 0) fingers[0].Position = at + new Vector2(random.Next(-3, 4), random.Next(-3, 4));
            yield return null;
        }
        Lift(0);
        yield return null;
    }

    /// <summary>Presses on something and slides off an edge of the screen before letting go.</summary>
    private IEnumerator ReleaseOutside()
    {
        var from = SomethingToTouch(out var what);
        Activity = $"dragging {what} off the screen";
        OutsideReleases++;
        var to = OffScreen();
        yield return Press(0, from);
        var steps = random.Next(3, 40);
        for (var i = 1; i <= steps; i++)
        {
            fingers[0].Position = Vector2.Lerp(from, to, i / (float)steps);
            yield return null;
        }
        yield return Frames(random.Next(0, 5));
        if (random.Next(4) == 0) Cancel(0);
        else Lift(0);
        yield return null;
    }

    /// <summary>The system takes the touch away (a call, a gesture of the OS).</summary>
    private IEnumerator PressAndCancel()
    {
        var at = SomethingToTouch(out var what);
        Activity = $"touching {what} until the system cancels";
        Cancels++;
        yield return Press(0, at);
        yield return Frames(random.Next(1, 30));
        Cancel(0);
        yield return null;
    }

    private IEnumerator MouseClick()
    {
        var at = SomethingToTouch(out var what);
        Activity = $"clicking {what}";
        MouseClicks++;
        Presses++;
        mouse = at;
        mouseDown = mousePressed = true;
        var hold = random.Next(0, 20);
        var to = random.Next(3) == 0 ? AnyPixel() : at;
        for (var i = 1; i <= hold; i++)
        {
            mouse = Vector2.Lerp(at, to, i / (float)hold);
            yield return null;
        }
        // A click quicker than a frame: down and up between two samples.
        mouseDown = false;
        mouseReleased = true;
        yield return Frames(random.Next(1, 10));
    }

    private IEnumerator Idle()
    {
        Activity = "looking";
        yield return Frames(random.Next(5, 60));
    }

    // ---------------------------------------------------------------- the fingers

    /// <summary>Puts finger <paramref name="i"/> down; a finger still down is lifted first, a frame before.</summary>
    private IEnumerator? Press(int i, Vector2 at)
    {
        var f = fingers[i];
        Presses++;
        if (f.Down || f.LiftPending)
        {
            if (f.Down) Lift(i);
            return PressNextFrame(f, at);
        }
        f.Down = true;
        f.Position = at;
        return null;
    }

    private static IEnumerator PressNextFrame(Finger f, Vector2 at)
    {
        yield return null;
        f.Down = true;
        f.Position = at;
    }

    private void Lift(int i)
    {
        var f = fingers[i];
        if (!f.Down) return;
        f.Down = false;
        f.LiftPending = true;
    }

    private void Cancel(int i)
    {
        var f = fingers[i];
        if (!f.Down) return;
        Lift(i);
        f.CancelPending = true;
    }

    private static IEnumerator Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }

    private double Now => game.Time.TimeAsDouble;

    // ---------------------------------------------------------------- looking at the screen

    private Vector2 AnyPixel() => new(random.NextSingle() * game.Screen.Width, random.NextSingle() * game.Screen.Height);

    private Vector2 OffScreen()
    {
        var w = game.Screen.Width;
        var h = game.Screen.Height;
        return random.Next(4) switch
        {
            0 => new Vector2(-Outside, random.NextSingle() * h),
            1 => new Vector2(w + Outside, random.NextSingle() * h),
            2 => new Vector2(random.NextSingle() * w, -Outside),
            _ => new Vector2(random.NextSingle() * w, h + Outside),
        };
    }

    /// <summary>A UI button or a sprite on screen, a little off its middle; any pixel when there is neither.</summary>
    private Vector2 SomethingToTouch(out string what)
    {
        if (random.Next(2) == 0)
        {
            var buttons = ActiveButtons();
            if (buttons.Count > 0)
            {
                var b = buttons[random.Next(buttons.Count)];
                what = $"button {b.Node.Name}";
                return UiCentre(b.Node) + Jitter(8f);
            }
        }
        var sprites = new List<(Node node, Vector2 pixel)>();
        foreach (var s in game.FindComponents<SpriteRenderer>())
        {
            var p = ScreenOf(s.Node.Position);
            if (p is { } pixel && OnScreen(pixel)) sprites.Add((s.Node, pixel));
        }
        if (sprites.Count > 0)
        {
            var (node, pixel) = sprites[random.Next(sprites.Count)];
            what = node.Name;
            return pixel + Jitter(15f);
        }
        what = "the background";
        return AnyPixel();
    }

    /// <summary>The button a child would hammer here: OK, a party button, the theme tile, the back button, any button.</summary>
    private (string what, Func<Vector2?> where) ButtonToHammer()
    {
        var favourites = new List<(string, Func<Vector2?>)>();
        var sc = game.FindComponent<ScreenController>();
        if (sc is not null)
        {
            var ok = sc.okButton;
            if (ok.Exists() && ok.Node.ActiveInScene) favourites.Add(("the OK button", () => ok.Exists() ? UiCentre(ok.Node) : null));
            var party = sc.patyScene.Exists() ? sc.patyScene.GetComponent<PartyController>() : null;
            var row = party is not null && party.partyButtonTransform.Exists() ? party.partyButtonTransform : sc.partyButtons;
            if (row.Exists() && row.ActiveInScene)
            {
                foreach (var child in row.Children)
                {
                    if (child.GetComponent<Button>() is null || !child.ActiveInScene) continue;
                    var node = child;
                    favourites.Add(($"party button {node.Name}", () => node.Exists() ? UiCentre(node) : null));
                }
            }
        }
        var menu = game.FindComponent<MenuController>();
        if (menu is not null)
        {
            var frame = menu.borderTr;
            if (frame.Exists()) favourites.Add(("the theme tile", () => frame.Exists() ? ScreenOf(frame.Position) : null));
            foreach (var arrow in menu.buttons)
            {
                if (!arrow.Exists() || !arrow.ActiveInScene) continue;
                var node = arrow;
                favourites.Add(($"menu arrow {node.Name}", () => node.Exists() ? ScreenOf(node.Position) : null));
            }
        }
        var back = BackButtonController.Instance(game);
        if (back is not null && back.backButton.Exists() && back.backButton.ChildCount > 0 && back.backButton.GetChild(0).ActiveInScene)
        {
            var face = back.backButton.GetChild(0);
            favourites.Add(("the back button", () => face.Exists() ? UiCentre(face) : null));
        }
        if (favourites.Count > 0 && random.Next(4) != 0) return favourites[random.Next(favourites.Count)];

        var buttons = ActiveButtons();
        if (buttons.Count > 0)
        {
            var b = buttons[random.Next(buttons.Count)];
            return ($"button {b.Node.Name}", () => b.Exists() ? UiCentre(b.Node) : null);
        }
        var at = SomethingToTouch(out var what);
        return (what, () => at);
    }

    private List<Button> ActiveButtons()
    {
        var list = game.FindComponents<Button>();
        list.RemoveAll(b => b.Node.GetComponent<RectTransform>() is null);
        return list;
    }

    private Vector2 Jitter(float radius) => new((random.NextSingle() * 2f - 1f) * radius, (random.NextSingle() * 2f - 1f) * radius);

    private Vector2? ScreenOf(Vector3 world)
    {
        var camera = game.MainCamera;
        if (camera is null) return null;
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private bool OnScreen(Vector2 p) => p.X >= 0f && p.X <= game.Screen.Width && p.Y >= 0f && p.Y <= game.Screen.Height;

    private static Vector2 UiCentre(Node node)
    {
        var rect = node.GetComponent<RectTransform>();
        return rect is not null ? rect.WorldRect.Center : new Vector2(node.Position.X, node.Position.Y);
    }
}
