using System.Numerics;
using Birthday.Celebration;
using Birthday.Input;
using Birthday.Preparation;
using Platform;

namespace Birthday.Shell;

/// <summary>
/// Play without a pointer. Tab or the arrow keys move a large highlight through what can be
/// tapped or lifted now, in reading order (rows from the top, each from the left); Space or
/// Enter taps it and Escape is the back button. A tap on a piece lifts it (one-tap moves), and
/// the highlight then goes to the cake it can be sent to. With switch scanning on, the highlight
/// moves on by itself every few seconds and any key or mouse button taps it, and the pointer
/// itself presses nothing.
/// </summary>
/// <remarks>
/// A tap here is a tap of the engine's own (<see cref="Platform.Input.Tap"/>), so every target
/// answers it through the path a finger takes. While a parental gate's form is up, only its
/// answers are offered, so the gate stays as hard to pass by chance as with a finger.
/// </remarks>
public sealed class KeyboardPlay : Component
{
    /// <summary>Rows of the reading order are this share of the screen's height.</summary>
    private const float RowShare = 0.12f;
    private const float Frame = 8f;
    private const float Outline = 5f;
    private const float MinSize = 72f;

    /// <summary>Something that can be tapped now: what it is, where to tap and how big to frame it, in pixels.</summary>
    public readonly record struct Target(object Key, Vector2 Pixel, Vector2 Size);

    private readonly List<Target> targets = new();
    private object? focus;
    // Where the highlight was last, so it stays near there when its target goes.
    private Vector2? lastPixel;
    // The highlight jumped this frame because its target went: a press now was meant for that one.
    private bool justMoved;
    private float scanClock;
    private bool pieceLifted;
    private Node? highlight;
    private readonly RectTransform?[] bars = new RectTransform?[8];

    public static KeyboardPlay? Instance(Game game) => game.Services.Get<KeyboardPlay>();

    /// <summary>True once a key of the navigation was used, or from the start with switch scanning.</summary>
    public bool Active { get; private set; }

    public bool Scanning { get; private set; }

    /// <summary>What can be tapped now, in reading order, as of this frame (gathered once keyboard play is in use).</summary>
    public IReadOnlyList<Target> Targets => targets;

    /// <summary>The highlighted target, if any.</summary>
    public Target? Focused => IndexOfFocus() is var i and >= 0 ? targets[i] : null;

    /// <summary>Taps made so far, and the last one.</summary>
    public int TapCount { get; private set; }
    public Target? LastTap { get; private set; }

    /// <summary>The highlight's bright inside: a yellow no picture of the game uses, so it can be found on a screenshot.</summary>
    public static readonly Color HighlightColour = new(1f, 0.85f, 0f, 1f);

    /// <summary>True when Space taps the highlight rather than its usual work.</summary>
    public static bool UsesSpace(Game game) => Instance(game) is { Active: true };

    protected override void Start()
    {
        Game.Services.Set(this);
        Scanning = PlaySettings.Current(Game).SwitchScanning;
        Active = Scanning;
        Input.PointerBlocked = Scanning;
        BuildHighlight();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance(Game), this)) Game.Services.Set<KeyboardPlay>(null);
        Input.PointerBlocked = false;
    }

    protected override void Update()
    {
        var input = Input;
        // Scanning, every key is the switch: none of them moves the highlight or goes back.
        if (!Scanning && input.GetKeyDown(Key.Escape)) Back();
        var forward = !Scanning && (input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Down));
        var backward = !Scanning && (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Up));
        // Until a key of the round is used, a pointer player pays nothing for this.
        if (!Active && !forward && !backward) return;
        // Gathered before the first key counts, so that key's step starts at the first target.
        Collect();
        Active = true;
        if (forward) Step(1);
        else if (backward) Step(-1);

        if (Scanning)
        {
            scanClock += Time.DeltaTime;
            if (input.SwitchDown) TapFocus();
            else if (scanClock >= PlaySettings.Current(Game).ScanSeconds) Step(1);
        }
        else if (Active && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))) TapFocus();
        ShowHighlight();
    }

    /// <summary>Moves the highlight on by <paramref name="by"/> places, round and round.</summary>
    private void Step(int by)
    {
        scanClock = 0f;
        if (targets.Count == 0) { focus = null; return; }
        var i = IndexOfFocus();
        i = i < 0 ? (by > 0 ? 0 : targets.Count - 1) : ((i + by) % targets.Count + targets.Count) % targets.Count;
        focus = targets[i].Key;
    }

    private int IndexOfFocus()
    {
        for (var i = 0; i < targets.Count; i++)
            if (ReferenceEquals(targets[i].Key, focus)) return i;
        return -1;
    }

    private void TapFocus()
    {
        scanClock = 0f;
        if (justMoved || Focused is not { } target) return;
        Input.Tap(target.Pixel);
        TapCount++;
        LastTap = target;
        pieceLifted = target.Key is DragObject;
    }

    private void Back()
    {
        var controller = BackButtonController.Instance(Game);
        var face = controller?.backButton is { } back && back.Exists() && back.ChildCount > 0 ? back.GetChild(0) : null;
        if (face is null || !face.ActiveInScene) return;
        var rect = face.GetComponent<RectTransform>();
        if (rect is not null) Input.Tap(rect.WorldRect.Center);
    }

    // ---------------------------------------------------------------- what can be tapped now

    private void Collect()
    {
        justMoved = false;
        targets.Clear();
        var gate = Game.FindComponent<ParentControl>();
        if (gate is not null)
        {
            // Only the form's answers while it asks: nothing else would answer a tap anyway.
            foreach (var child in gate.Node.Children)
                if (child.ActiveInScene && child.GetComponent<Button>() is { Interactable: true } answer) AddUi(answer);
        }
        else
        {
            // Escape is the back button; only a switch, which has no Escape, scans it.
            var back = BackButtonController.Instance(Game)?.backButton;
            foreach (var button in Game.FindComponents<Button>())
            {
                if (!button.Interactable || button.Node.Root.IsTemplate) continue;
                if (!Scanning && back is not null && back.Exists() && button.Node.IsChildOf(back)) continue;
                AddUi(button);
            }
            var camera = Game.MainCamera;
            if (camera is not null) CollectWorld(camera);
        }
        var row = MathF.Max(1f, Game.Screen.Height * RowShare);
        targets.Sort((a, b) =>
        {
            var ra = MathF.Floor((Game.Screen.Height - a.Pixel.Y) / row);
            var rb = MathF.Floor((Game.Screen.Height - b.Pixel.Y) / row);
            return ra != rb ? ra.CompareTo(rb) : a.Pixel.X.CompareTo(b.Pixel.X);
        });
        if (pieceLifted)
        {
            // Just lifted a piece: the place it goes to comes next.
            var drop = targets.FindIndex(t => t.Key is IPlaceObject);
            if (drop >= 0) { focus = targets[drop].Key; pieceLifted = false; }
        }
        var at = IndexOfFocus();
        if (at >= 0) lastPixel = targets[at].Pixel;
        else if (Active && targets.Count > 0)
        {
            // What was highlighted is gone (taken, placed, popped): the nearest thing takes over.
            var near = 0;
            if (lastPixel is { } last)
                for (var i = 1; i < targets.Count; i++)
                    if (Vector2.Distance(targets[i].Pixel, last) < Vector2.Distance(targets[near].Pixel, last)) near = i;
            justMoved = focus is not null;
            focus = targets[near].Key;
            lastPixel = targets[near].Pixel;
        }
    }

    private void AddUi(Button button)
    {
        var rect = button.Node.GetComponent<RectTransform>();
        if (rect is null) return;
        var r = rect.WorldRect;
        Add(button, r.Center, r.Size);
    }

    private void CollectWorld(Camera camera)
    {
        var unit = (camera.WorldToScreenPoint(Vector3.UnitX) - camera.WorldToScreenPoint(Vector3.Zero)).Length();
        Vector2 Px(Vector3 world) { var p = camera.WorldToScreenPoint(world); return new Vector2(p.X, p.Y); }

        var sc = Game.FindComponent<ScreenController>();
        foreach (var button in Game.FindComponents<SceneButton>())
        {
            // A button nobody listens to any more (a toy already taken) does nothing when tapped.
            if (!button.Enabled || button.myEvent is not { } heard || heard.ListenerCount + heard.Bindings.Count == 0) continue;
            if (sc is not null && !sc.CanTakeFromTray(button.Node)) continue;
            Add(button, Px(button.Node.Position), new Vector2(button.size * 2f * unit));
        }
        foreach (var item in Game.FindComponents<PostActionItem>())
            if (!item.Exploded && !item.Node.Root.IsTemplate) Add(item, Px(item.Node.Position), new Vector2(1.6f * unit));

        if (sc is null) return;
        foreach (var cake in sc.CakeChoices)
            if (cake.Exists()) Add(cake, Px(cake.Position), new Vector2(3f * unit));
        DragObject? lifted = null;
        foreach (var piece in sc.Draggables)
        {
            if (!piece.active || !piece.transform.Exists() || !piece.transform.ActiveInScene) continue;
            if (piece.isDraging) lifted = piece;
            // A piece still growing in is too small to be hit yet: not liftable now.
            var at = piece.transform.Position;
            if (!piece.isDraging && piece.phisicsDetection && !ReferenceEquals(Game.Physics.OverlapPoint(new Vector2(at.X, at.Y))?.Node, piece.transform)) continue;
            Add(piece, Px(piece.transform.Position), new Vector2(1.5f * unit));
        }
        if (lifted is not null && sc.DropPlaces.Count > 0 && sc.DropPlaces[0].Transform is { } place && place.Exists())
        {
            // The cake, tapped on its first place so the piece lands in reach of one.
            Add(sc.DropPlaces[0], Px(place.Position), new Vector2(3.5f * unit));
        }
    }

    private void Add(object key, Vector2 pixel, Vector2 size)
    {
        var screen = Game.Screen;
        if (pixel.X < 0 || pixel.Y < 0 || pixel.X > screen.Width || pixel.Y > screen.Height) return;
        targets.Add(new Target(key, pixel, Vector2.Max(size, new Vector2(MinSize))));
    }

    // ---------------------------------------------------------------- the highlight

    /// <summary>A frame of bars on a canvas above everything: a dark outline and a bright yellow inside.</summary>
    private void BuildHighlight()
    {
        highlight = new Node(Game, "Highlight", Node);
        var canvas = highlight.AddComponent<Canvas>();
        canvas.SortingOrder = 90;
        for (var i = 0; i < bars.Length; i++)
        {
            var bar = new Node(Game, "Bar", highlight);
            var rect = bar.AddComponent<RectTransform>();
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            var image = bar.AddComponent<Image>();
            image.Color = i < 4 ? new Color(0.23f, 0.15f, 0.32f, 1f) : HighlightColour;
            image.RaycastTarget = false;
            bars[i] = rect;
        }
        highlight.SetActive(false);
    }

    private void ShowHighlight()
    {
        if (highlight is null || !highlight.Exists()) return;
        var shown = Active && Focused is not null;
        if (highlight.ActiveSelf != shown) highlight.SetActive(shown);
        if (!shown) return;
        var t = Focused!.Value;
        var half = t.Size * 0.5f + new Vector2(Frame);
        for (var layer = 0; layer < 2; layer++)
        {
            var w = layer == 0 ? Frame + 2 * Outline : Frame;
            var grow = layer == 0 ? Outline : 0f;
            var h = half + new Vector2(grow);
            Place(bars[layer * 4 + 0], t.Pixel + new Vector2(0, h.Y - w * 0.5f + grow), new Vector2(2 * h.X, w));
            Place(bars[layer * 4 + 1], t.Pixel - new Vector2(0, h.Y - w * 0.5f + grow), new Vector2(2 * h.X, w));
            Place(bars[layer * 4 + 2], t.Pixel - new Vector2(h.X - w * 0.5f + grow, 0), new Vector2(w, 2 * h.Y));
            Place(bars[layer * 4 + 3], t.Pixel + new Vector2(h.X - w * 0.5f + grow, 0), new Vector2(w, 2 * h.Y));
        }
    }

    private static void Place(RectTransform? rect, Vector2 centre, Vector2 size)
    {
        if (rect is null) return;
        rect.AnchoredPosition = centre;
        rect.SizeDelta = size;
    }
}
