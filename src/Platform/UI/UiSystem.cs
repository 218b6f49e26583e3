using System.Numerics;

namespace Platform;

/// <summary>
/// The screen-space UI of one game: lays out the canvases, turns presses of the primary pointer
/// (the mouse, or the first touch) into button clicks, and hands the renderer what to draw.
/// </summary>
/// <remarks>
/// Order: root canvases by <see cref="Canvas.SortingOrder"/> (ties in scene order), and inside a
/// canvas its tree in scene order (pre-order); what comes later is drawn on top and is hit first.
/// Only enabled canvases and graphics on nodes active in the scene take part.
/// </remarks>
public sealed class UiSystem
{
    private readonly List<Canvas> canvases = new();
    private Button? pressed;
    private Node? lastHit;

    internal UiSystem(Game game)
    {
        Game = game;
        game.Screen.Resized += Layout;
    }

    public Game Game { get; }

    /// <summary>The button held down by the pointer, if any.</summary>
    public Button? PressedButton => pressed is not null && !pressed.IsDestroyed ? pressed : null;

    // ---------------------------------------------------------------- canvases and layout

    /// <summary>Every canvas component made in this game and not yet found destroyed.</summary>
    private readonly List<Canvas> known = new();

    internal void Register(Canvas canvas) => known.Add(canvas);

    /// <summary>Forgets destroyed canvases and those of template trees, which never draw.</summary>
    internal void DropTemplates() => known.RemoveAll(static c => c.IsDestroyed || c.NodeOrNull is not { } n || n.Root.IsTemplate);

    /// <summary>The root canvases in draw order (bottom first).</summary>
    /// <remarks>
    /// These are the canvases a walk of the scene would meet first on their way down from a root
    /// through active nodes, sorted by sorting order with ties in scene order. They are picked
    /// from the canvases the game knows rather than by walking every node twice a frame.
    /// </remarks>
    public void CollectCanvases(List<Canvas> into)
    {
        into.Clear();
        var stale = false;
        for (var i = 0; i < known.Count; i++)
        {
            var canvas = known[i];
            if (canvas.IsDestroyed) { stale = true; continue; }
            if (IsReachedRoot(canvas)) into.Add(canvas);
        }
        if (stale) known.RemoveAll(static c => c.IsDestroyed);
        // Stable insertion sort: few canvases; ties keep scene order.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && Before(c, into[j]))
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    /// <summary>
    /// True when a walk from the roots would take this canvas: every node from the root down to
    /// its own is active and alive, no node above carries a canvas (one would end the walk
    /// there), it is the first live canvas of its node, enabled, and the root is in the scene.
    /// </summary>
    private static bool IsReachedRoot(Canvas canvas)
    {
        var node = canvas.NodeOrNull;
        if (node is null || !canvas.Enabled || !ReferenceEquals(node.GetComponent<Canvas>(), canvas)) return false;
        for (var n = node; ; n = n.Parent)
        {
            if (!n.ActiveSelf || n.IsDestroyed) return false;
            if (!ReferenceEquals(n, node) && n.GetComponent<Canvas>() is not null) return false;
            if (n.Parent is null) return n.IsSceneRoot;
        }
    }

    private bool Before(Canvas a, Canvas b)
        => a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : SceneOrder(a.Node, b.Node) < 0;

    /// <summary>Compares two nodes of the running scene by scene order (pre-order, kept roots first).</summary>
    private int SceneOrder(Node a, Node b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int da = Depth(a), db = Depth(b);
        Node x = a, y = b;
        for (; da > db; da--) x = x.Parent!;
        for (; db > da; db--) y = y.Parent!;
        // One is an ancestor of the other: the ancestor comes first.
        if (ReferenceEquals(x, y)) return Depth(a) < Depth(b) ? -1 : 1;
        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        var parent = x.Parent;
        if (parent is null) return Game.Graph.RootRank(x).CompareTo(Game.Graph.RootRank(y));
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (ReferenceEquals(children[i], x)) return -1;
            if (ReferenceEquals(children[i], y)) return 1;
        }
        return 0;
    }

    private static int Depth(Node node)
    {
        var d = 0;
        for (var p = node.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Places every canvas on the screen and lays out the rectangles under it now.</summary>
    public void Layout()
    {
        CollectCanvases(canvases);
        LayoutCanvases();
    }

    private void LayoutCanvases()
    {
        foreach (var canvas in canvases)
        {
            canvas.Place();
            LayoutTree(canvas.Node);
        }
    }

    private static void LayoutTree(Node node)
    {
        node.GetComponent<RectTransform>()?.Layout();
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed) LayoutTree(child);
        }
    }

    // ---------------------------------------------------------------- hit tests

    /// <summary>The node of the topmost press target at a screen pixel, or none.</summary>
    public Node? Raycast(Vector2 pixel)
    {
        CollectCanvases(canvases);
        return RaycastCollected(pixel);
    }

    /// <summary>The button a press at the pixel would go to (also one that refuses presses), or none.</summary>
    public Button? ButtonAt(Vector2 pixel)
    {
        CollectCanvases(canvases);
        return ButtonOf(RaycastCollected(pixel));
    }

    private Node? RaycastCollected(Vector2 pixel)
    {
        lastHit = null;
        foreach (var canvas in canvases) HitTree(canvas.Node, pixel);
        var hit = lastHit;
        lastHit = null;
        return hit;
    }

    private void HitTree(Node node, Vector2 pixel)
    {
        if (IsTarget(node, pixel)) lastHit = node;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed) HitTree(child, pixel);
        }
    }

    private static bool IsTarget(Node node, Vector2 pixel)
    {
        var components = node.Components;
        var hasGraphic = false;
        Button? button = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic g when !g.IsDestroyed:
                    hasGraphic = true;
                    if (g.Enabled && g.RaycastTarget && Contains(node, pixel)) return true;
                    break;
                case Button b when !b.IsDestroyed && b.Enabled:
                    button = b;
                    break;
            }
        }
        return !hasGraphic && button is not null && Contains(node, pixel);
    }

    private static bool Contains(Node node, Vector2 pixel)
    {
        var rt = node.GetComponent<RectTransform>();
        return rt is not null && rt.WorldRect.Contains(pixel);
    }

    /// <summary>The nearest enabled button on the hit node or above it.</summary>
    private static Button? ButtonOf(Node? hit)
    {
        for (var n = hit; n is not null; n = n.Parent)
        {
            var b = n.GetComponent<Button>();
            if (b is not null && b.Enabled) return b;
            if (n.GetComponent<Canvas>() is { } c && c.IsRootCanvas) break;
        }
        return null;
    }

    // ---------------------------------------------------------------- input

    /// <summary>Frame step 2, right after input sampling: layout, then presses and releases.</summary>
    internal void ProcessInput()
    {
        CollectCanvases(canvases);
        LayoutCanvases();

        var input = Game.Input;
        var down = input.GetMouseButtonDown(0);
        var up = input.GetMouseButtonUp(0);
        if (!down && !up) return;
        var pixel = new Vector2(input.MousePosition.X, input.MousePosition.Y);
        if (down) Press(pixel);
        if (up) Release(pixel, input);
    }

    private void Press(Vector2 pixel)
    {
        if (pressed is not null) pressed.IsPressed = false;
        pressed = null;
        var button = ButtonOf(RaycastCollected(pixel));
        if (button is null || !button.Interactable || !button.IsActiveAndEnabled) return;
        pressed = button;
        button.IsPressed = true;
    }

    private void Release(Vector2 pixel, Input input)
    {
        var button = pressed;
        pressed = null;
        if (button is null) return;
        button.IsPressed = false;
        var canceled = input.TouchCount > 0 && input.GetTouch(0).phase == TouchPhase.Canceled;
        if (canceled || button.IsDestroyed || button.IsDestroyPending || !button.IsActiveAndEnabled || !button.Interactable) return;
        if (!ReferenceEquals(ButtonOf(RaycastCollected(pixel)), button)) return;
        try
        {
            button.onClick.Invoke();
        }
        catch (Exception ex)
        {
            Game.Log.Error($"click on button '{button.Node.Name}' failed: {ex}");
        }
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>
    /// Lays out, then fills <paramref name="into"/> (cleared first) with everything the canvases
    /// show, in draw order: bottom first.
    /// </summary>
    public void CollectDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        CollectCanvases(canvases);
        LayoutCanvases();
        foreach (var canvas in canvases) DrawTree(canvas, canvas.Node, into);
    }

    private static void DrawTree(Canvas canvas, Node node, List<UiDrawItem> into)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && !g.IsDestroyed && g.Enabled) into.Add(Item(canvas, node, g));
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed) DrawTree(canvas, child, into);
        }
    }

    private static UiDrawItem Item(Canvas canvas, Node node, Graphic g)
    {
        var rt = node.GetComponent<RectTransform>();
        var rect = rt?.WorldRect ?? new Rect(node.Position.X, node.Position.Y, 0f, 0f);
        var color = g.Color;
        var button = node.GetComponent<Button>();
        if (button is not null && button.Enabled) color = Multiply(color, button.CurrentTint);
        var pivot = new Vector2(node.Position.X, node.Position.Y);
        var rotation = node.EulerAngles.Z;
        if (g is Image image)
        {
            if (image.PreserveAspect && image.Sprite is { Width: > 0f, Height: > 0f } s) rect = Fit(rect, s.Width / s.Height);
            return new UiDrawItem
            {
                Kind = UiDrawKind.Image, Graphic = g, Canvas = canvas, Rect = rect, PivotPoint = pivot,
                Rotation = rotation, Color = color, Sprite = image.Sprite,
            };
        }
        var text = (Text)g;
        return new UiDrawItem
        {
            Kind = UiDrawKind.Text, Graphic = g, Canvas = canvas, Rect = rect, PivotPoint = pivot,
            Rotation = rotation, Color = color, Text = text.Content ?? "", Font = text.Font,
            FontSize = text.FontSize * MathF.Abs(node.LossyScale.Y), Alignment = text.Alignment,
        };
    }

    private static Rect Fit(Rect rect, float aspect)
    {
        if (rect.Height <= 0f || rect.Width <= 0f) return rect;
        var w = rect.Width;
        var h = rect.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        var c = rect.Center;
        return new Rect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
    }

    private static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}
