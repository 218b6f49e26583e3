using System.Collections;
using System.Numerics;
using Platform;

namespace Birthday.Autoplay;

/// <summary>How the player reaches the game: as a finger, or as a child using the other ways to play.</summary>
public enum AutoPlayInput
{
    /// <summary>Taps and drags.</summary>
    Touch,
    /// <summary>Taps only: a piece is moved with a tap on it and a tap on its place.</summary>
    Taps,
    /// <summary>Tab to the thing wanted, then Enter; no finger at all.</summary>
    Keyboard,
    /// <summary>One key, pressed when the scanning highlight is on the thing wanted.</summary>
    Switch,
}

/// <summary>What the player is busy with.</summary>
public enum AutoPlayPhase
{
    /// <summary>No scene seen yet.</summary>
    None,
    /// <summary>The title: it waits for the menu.</summary>
    Title,
    Menu,
    Cake,
    Toys,
    Friends,
    Party,
    /// <summary>The home button was pressed; the party is leaving for the title.</summary>
    Leaving,
    /// <summary>A scene it has no play for (the grown-ups'): it takes the back button.</summary>
    Elsewhere,
}

/// <summary>
/// A built-in player that plays the whole game as a child would, theme after theme, for
/// demonstrations and soak runs. It sits between the backend's input source and the engine:
/// every frame it reads what is on screen, decides, and reports one finger of its own, so the
/// game sees nothing but ordinary touches. Keys of the wrapped source still pass through.
/// Its choices come from its own seeded generator, so a run repeats for a seed on a
/// fixed-step host and the game's own random numbers are left alone.
/// </summary>
public sealed partial class AutoPlayer : IInputSource
{
    public const int DefaultSeed = 1;

    private const int FingerId = 0;
    private const int HistoryLength = 64;
    // Looking the scene over allocates; while nothing is found it is done a few times a second.
    private const int IdleSearchFrames = 15;
    // Longer than any stage takes a child; a game scene that stands still this long is left.
    private const double StallSeconds = 45;

    private readonly Game game;
    private readonly Random random;
    private readonly FrameScript script = new();
    private readonly Queue<int> menuOpenings = new();
    private readonly Queue<int> themesPlayed = new();
    private readonly Action<SceneInfo, SceneInfo> sceneChangedHandler;
    private Component? target;
    private bool sceneChanged = true;
    private int searchCountdown;
    private int observedStage;
    private bool homePressed;
    private int themeCount;
    private bool escaping;

    private bool fingerDown;
    private bool liftPending;
    private Vector2 pointer;
    private Key? keyPending;
    private bool switchPending;

    /// <summary>How it plays: <see cref="AutoPlayInput.Touch"/> unless a test asks for another way.</summary>
    public AutoPlayInput InputMode { get; set; } = AutoPlayInput.Touch;
    /// <summary>Key presses made (Tab, Enter, or the switch).</summary>
    public int KeyPresses { get; private set; }

    private AutoPlayer(Game game, int seed)
    {
        this.game = game;
        Seed = seed;
        random = new Random(seed);
        Inner = game.Input.Source;
        sceneChangedHandler = (_, _) => sceneChanged = true;
        game.Scenes.ActiveSceneChanged += sceneChangedHandler;
    }

    /// <summary>Puts a player in front of the game's input source; it plays from the next frame on.</summary>
    /// <exception cref="InvalidOperationException">A player already sits on this game's input.</exception>
    public static AutoPlayer Attach(Game game, int seed = DefaultSeed)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.Input.Source is AutoPlayer)
            throw new InvalidOperationException("an autoplayer already drives this game's input; detach it before attaching another");
        var player = new AutoPlayer(game, seed);
        game.Input.Source = player;
        return player;
    }

    /// <summary>Puts a player in front of the host's scripted input.</summary>
    public static AutoPlayer Attach(HeadlessHost host, int seed = DefaultSeed)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Attach(host.Game, seed);
    }

    /// <summary>Gives the input back to the wrapped source; a finger still down is taken as lifted.</summary>
    public void Detach()
    {
        game.Scenes.ActiveSceneChanged -= sceneChangedHandler;
        if (ReferenceEquals(game.Input.Source, this)) game.Input.Source = Inner;
        script.Clear();
        target = null;
    }

    public Game Game => game;
    public int Seed { get; }
    /// <summary>The source the player wraps: its keys still count, its pointer does not while playing.</summary>
    public IInputSource? Inner { get; }
    public bool IsAttached => ReferenceEquals(game.Input.Source, this);

    /// <summary>False hands the pointer back to the wrapped source; true takes it again.</summary>
    public bool Playing { get; set; } = true;

    public AutoPlayPhase Phase { get; private set; }
    /// <summary>What it is doing right now, in words, for logs and failure messages.</summary>
    public string Activity { get; private set; } = "starting";

    /// <summary>Theme choices made on the menu.</summary>
    public int ThemesStarted { get; private set; }
    /// <summary>Parties left through the home button (the game scene then gave way to the title).</summary>
    public int ThemesCompleted { get; private set; }
    /// <summary>Steps of the stage sequencer seen: four per theme (cake, toys, friends, party).</summary>
    public int StagesAdvanced { get; private set; }
    /// <summary>Times the last theme of the menu was completed: one full pass over every theme.</summary>
    public int Loops { get; private set; }
    /// <summary>Party shows (candle, balloons, fireworks) seen through to the end.</summary>
    public int ShowsWatched { get; private set; }
    /// <summary>The party shows started, by the name of the party's method behind each button, in order.</summary>
    public IReadOnlyList<string> ShowsBegun => showsBegun;
    private readonly List<string> showsBegun = new();
    public int MenuVisits { get; private set; }
    public int Taps { get; private set; }
    public int Drags { get; private set; }
    /// <summary>Moves that had no effect and were tried again or given up (a missed drop, an early tap).</summary>
    public int Retries { get; private set; }
    /// <summary>Game scenes given up on (no step forward for a long while) and left through the back button.</summary>
    public int Stalls { get; private set; }

    /// <summary>The theme index being played, once chosen on the menu.</summary>
    public int? CurrentTheme { get; private set; }
    /// <summary>The theme index it will choose on the next menu visit; null until a theme is completed.</summary>
    public int? NextTheme { get; private set; }
    /// <summary>The theme the menu showed when it opened, for the last visits (oldest first).</summary>
    public IReadOnlyCollection<int> MenuOpenings => menuOpenings;
    /// <summary>The themes whose game scene came in, the last ones (oldest first).</summary>
    public IReadOnlyCollection<int> ThemesPlayed => themesPlayed;

    /// <summary>Game time of the last step forward (a new phase, a stage, a completed theme).</summary>
    public double LastProgressTime { get; private set; }
    public double SecondsSinceProgress => Now - LastProgressTime;

    public override string ToString()
        => $"autoplay seed {Seed}: {Phase} ({Activity}); {ThemesCompleted} themes completed, {StagesAdvanced} stages, {Loops} loops, {Taps} taps, {Drags} drags, {Retries} retries, {Stalls} stalls";

    // ---------------------------------------------------------------- the input source

    public void Sample(InputSample sample)
    {
        Inner?.Sample(sample);
        if (!Playing) return;
        Think();
        // The player owns the pointer: whatever the wrapped source saw of fingers and mouse is dropped.
        sample.Touches.Clear();
        sample.MouseHeld = sample.MousePressed = sample.MouseReleased = false;
        sample.MousePosition = pointer;
        if (keyPending is { } key) sample.KeysPressed[(int)key] = true;
        sample.OtherKeyPressed |= switchPending;
        keyPending = null;
        switchPending = false;
        if (liftPending)
        {
            sample.Touches.Add(new RawTouch { Id = FingerId, Position = pointer, Down = false });
            liftPending = false;
        }
        else if (fingerDown)
        {
            sample.Touches.Add(new RawTouch { Id = FingerId, Position = pointer, Down = true });
        }
    }

    private double Now => game.Time.TimeAsDouble;

    private void Think()
    {
        try
        {
            if (sceneChanged)
            {
                sceneChanged = false;
                Reset();
            }
            else if (target is not null && !target.Exists())
            {
                Reset();
            }
            ObserveStage();
            if (!escaping && target is Preparation.ScreenController && SecondsSinceProgress > StallSeconds) GiveUp();
            if (script.IsEmpty)
            {
                var next = Choose();
                if (next is null) return;
                script.Start(next);
            }
            script.Advance();
        }
        catch (Exception ex)
        {
            // A fault of the player must not take the game down; it starts over with the scene.
            game.Log.Error($"autoplay: {Activity} failed in {Phase}: {ex}");
            Reset();
        }
    }

    /// <summary>Drops the script: the scene it played on is gone. A finger still down is lifted.</summary>
    private void Reset()
    {
        script.Clear();
        target = null;
        escaping = false;
        observedStage = 0;
        searchCountdown = 0;
        if (fingerDown)
        {
            fingerDown = false;
            liftPending = true;
        }
        if (homePressed)
        {
            homePressed = false;
            ThemesCompleted++;
            if (CurrentTheme is { } played && themeCount > 0)
            {
                if (played >= themeCount - 1) Loops++;
                NextTheme = (played + 1) % themeCount;
            }
            CurrentTheme = null;
            Progress();
        }
    }

    /// <summary>The scene stands still: say so, and take the way out a child would.</summary>
    private void GiveUp()
    {
        Stalls++;
        escaping = true;
        game.Log.Warning($"autoplay: no step forward for {StallSeconds:0} s in {Phase} ({Activity}); leaving through the back button");
        script.Clear();
        if (fingerDown)
        {
            fingerDown = false;
            liftPending = true;
        }
        script.Start(PlayElsewhere());
    }

    private void ObserveStage()
    {
        if (target is not Preparation.ScreenController sc) return;
        var stage = sc.CurrentStage;
        if (stage <= observedStage) return;
        StagesAdvanced += stage - observedStage;
        observedStage = stage;
        Progress();
    }

    private void Progress() => LastProgressTime = Now;

    private void SetPhase(AutoPlayPhase phase, string activity)
    {
        if (Phase != phase) Progress();
        Phase = phase;
        Activity = activity;
    }

    private static void Remember(Queue<int> history, int value)
    {
        if (history.Count == HistoryLength) history.Dequeue();
        history.Enqueue(value);
    }

    // ---------------------------------------------------------------- the finger

    /// <summary>A tap on the pixel, made the way <see cref="InputMode"/> says.</summary>
    private IEnumerator Tap(Vector2 pixel, int holdFrames = 1)
        => InputMode is AutoPlayInput.Keyboard or AutoPlayInput.Switch ? KeyTap(pixel) : FingerTap(pixel, holdFrames);

    /// <summary>
    /// Brings the highlight onto the target nearest the pixel and taps it: with Tab presses, or,
    /// scanning, by waiting for it. Nothing tappable near the pixel: gives up after a second.
    /// </summary>
    private IEnumerator KeyTap(Vector2 pixel)
    {
        Taps++;
        // Scanning passes every target in turn; a full round may take a while on a busy screen.
        var giveUp = Now + (InputMode == AutoPlayInput.Switch ? 30.0 : 3.0);
        for (var presses = 0; Now < giveUp && presses < 80;)
        {
            var nav = Shell.KeyboardPlay.Instance(game);
            if (nav is { Active: false })
            {
                // The highlight shows from the first key of the round on.
                Press(Key.Tab);
                presses++;
                yield return null;
                continue;
            }
            var wanted = nav is null ? null : Nearest(nav, pixel);
            if (nav is null || wanted is null) { yield return null; continue; }
            if (nav.Focused is { } focused && ReferenceEquals(focused.Key, wanted))
            {
                Press(InputMode == AutoPlayInput.Switch ? null : Key.Enter);
                yield return null;
                yield return null;
                yield break;
            }
            if (InputMode == AutoPlayInput.Keyboard) { Press(Key.Tab); presses++; }
            yield return null;
        }
    }

    /// <summary>Scanning: waits (a few seconds at most) for the highlight to land on a <typeparamref name="T"/> and works the switch.</summary>
    private IEnumerator SwitchOnA<T>()
    {
        var giveUp = Now + 5.0;
        while (Now < giveUp)
        {
            if (Shell.KeyboardPlay.Instance(game)?.Focused is { Key: T })
            {
                Taps++;
                Press(null);
                yield return null;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>A key of the navigation in the next sample; none is the switch (any key).</summary>
    private void Press(Key? key)
    {
        KeyPresses++;
        if (key is null) switchPending = true;
        else keyPending = key;
    }

    /// <summary>The highlightable thing whose tap point is nearest the pixel, if one is within reach.</summary>
    private static object? Nearest(Shell.KeyboardPlay nav, Vector2 pixel)
    {
        object? best = null;
        var bestDistance = float.MaxValue;
        foreach (var t in nav.Targets)
        {
            var d = Vector2.Distance(t.Pixel, pixel);
            if (d < bestDistance && d <= MathF.Max(t.Size.X, t.Size.Y) * 1.5f) { best = t.Key; bestDistance = d; }
        }
        return best;
    }

    /// <summary>A press in this frame and the lift in the next (or after <paramref name="holdFrames"/> frames).</summary>
    private IEnumerator FingerTap(Vector2 pixel, int holdFrames = 1)
    {
        pointer = pixel;
        fingerDown = true;
        Taps++;
        for (var i = 0; i < holdFrames; i++) yield return null;
        fingerDown = false;
        liftPending = true;
        yield return null;
    }

    /// <summary>Presses on <paramref name="from"/>, wanders over to <paramref name="to"/> in a slight arc, rests there and lifts.</summary>
    private IEnumerator Drag(Vector2 from, Vector2 to)
        => InputMode == AutoPlayInput.Touch ? FingerDrag(from, to) : TwoTaps(from, to);

    /// <summary>A piece moved without a drag: a tap on it, a moment, a tap on its place.</summary>
    private IEnumerator TwoTaps(Vector2 from, Vector2 to)
    {
        Drags++;
        yield return Tap(from);
        yield return Pause(0.2);
        yield return Tap(to);
        for (var i = 0; i < 8; i++) yield return null;
    }

    private IEnumerator FingerDrag(Vector2 from, Vector2 to)
    {
        pointer = from;
        fingerDown = true;
        Drags++;
        for (var i = 0; i < 3; i++) yield return null;

        var steps = random.Next(18, 30);
        var path = to - from;
        var across = path.LengthSquared() > 0f ? Vector2.Normalize(new Vector2(-path.Y, path.X)) : Vector2.Zero;
        var bend = (float)(random.NextDouble() * 2.0 - 1.0) * 40f;
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            pointer = from + path * t + across * (bend * MathF.Sin(MathF.PI * t));
            yield return null;
        }
        pointer = to;
        // Resting on the spot lets the piece catch up with the finger before the drop.
        for (var i = 0; i < 8; i++) yield return null;
        fingerDown = false;
        liftPending = true;
        yield return null;
    }

    // ---------------------------------------------------------------- waits

    private IEnumerator Pause(double seconds)
    {
        var end = Now + seconds;
        while (Now < end) yield return null;
    }

    /// <summary>A child's moment of looking before doing.</summary>
    private IEnumerator Think(double min, double max) => Pause(min + random.NextDouble() * (max - min));

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    /// <summary>Waits for a condition or a timeout; <see cref="Met"/> tells which.</summary>
    private sealed class Until : IEnumerator
    {
        private readonly AutoPlayer owner;
        private readonly Func<bool> condition;
        private readonly double deadline;

        public Until(AutoPlayer owner, Func<bool> condition, double timeout)
        {
            this.owner = owner;
            this.condition = condition;
            deadline = owner.Now + timeout;
        }

        public bool Met { get; private set; }
        public object? Current => null;

        public bool MoveNext()
        {
            if (condition())
            {
                Met = true;
                return false;
            }
            return owner.Now < deadline;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private Until WaitFor(Func<bool> condition, double timeout) => new(this, condition, timeout);

    /// <summary>Waits until a value stops changing for a few frames (a tween has ended), or a timeout.</summary>
    private IEnumerator WaitSteady(Func<float> value, double timeout, int frames = 3)
    {
        var end = Now + timeout;
        var last = value();
        var still = 0;
        while (still < frames && Now < end)
        {
            yield return null;
            var v = value();
            still = MathF.Abs(v - last) < 1e-4f ? still + 1 : 0;
            last = v;
        }
    }

    // ---------------------------------------------------------------- looking at the screen

    private Vector2 ScreenOf(Vector3 world)
    {
        var camera = game.MainCamera;
        if (camera is null) return pointer;
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The middle of a UI node's rectangle in pixels, as last laid out.</summary>
    private static Vector2 UiCentre(Node uiNode)
    {
        var rect = uiNode.GetComponent<RectTransform>();
        if (rect is not null) return rect.WorldRect.Center;
        return new Vector2(uiNode.Position.X, uiNode.Position.Y);
    }

    private bool OnScreen(Vector2 pixel, float margin)
    {
        var screen = game.Screen;
        return pixel.X >= margin && pixel.X <= screen.Width - margin && pixel.Y >= margin && pixel.Y <= screen.Height - margin;
    }

    /// <summary>True when an active UI button lies under the pixel: a tap there would press it.</summary>
    private bool OverUiButton(Vector2 pixel)
    {
        foreach (var button in game.FindComponents<Button>())
        {
            var rect = button.Node.GetComponent<RectTransform>();
            if (rect is not null && rect.WorldRect.Contains(pixel)) return true;
        }
        return false;
    }
}
