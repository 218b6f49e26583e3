/*
 * Builds small UI scenes on a headless game, so that a test can drive them through the host and
 * look at the result. Each builder enters the host's scope, makes a node, adds its components and
 * leaves the scope on return. Button builds on Rect and ties the button's click event to the
 * ClickCounter it returns, which holds the tally.
 */
using System.Numerics;

namespace Platform.Tests.UI;

/// <summary>A headless game with canvases and buttons built in code.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, ScreenWidth = width, ScreenHeight = height });
    }

    public HeadlessHost Host { get; }
    public Game Game => Host.Game;

    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0, Node? parent = null)
    {
        using var s = Host.Enter();
        var canvas = new Node(name, parent).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A rectangle under <paramref name="parent"/>, anchored at one point of it.</summary>
    public RectTransform Rect(Node parent, string name, Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        using var s = Host.Enter();
        var rt = new Node(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        // Without a pivot the rectangle's middle is used, which is what lets Button treat its
        // position as a centre.
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>An image button centred at <paramref name="center"/> (canvas anchored at its middle) that counts its clicks.</summary>
    public ClickCounter Button(Node parent, string name, Vector2 center, Vector2 size)
    {
        // Turns a screen position into an offset from the screen's middle, matching the (0.5, 0.5)
        // anchor. On a 1280x720 screen, (100, 50) becomes (-540, -310) and (640, 360) becomes (0,
        // 0).
        var rt = Rect(parent, name, new Vector2(0.5f, 0.5f), center - new Vector2(Game.Screen.Width, Game.Screen.Height) * 0.5f, size);
        using var s = Host.Enter();
        var image = rt.Node.AddComponent<Image>();
        var button = rt.Node.AddComponent<Button>();
        var counter = new ClickCounter(button, image);
        // The listener captures the counter, so the counter has to exist first.
        button.onClick.AddListener(() => counter.Clicks++);
        return counter;
    }
}

internal sealed class ClickCounter(Button button, Image image)
{
    public Button Button { get; } = button;
    public Image Image { get; } = image;
    public Node Node => Button.Node;
    public int Clicks { get; set; }
}
