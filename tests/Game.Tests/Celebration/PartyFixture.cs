using System.Numerics;
using Birthday.Celebration;
using Platform;

namespace Birthday.Tests.Celebration;

/// <summary>How the cake of a fixture carries its candles.</summary>
public enum CakeCandles
{
    /// <summary>An inactive "candle" first, then an active one; both with a "Fire" holding a flame.</summary>
    SecondOfTwo,
    /// <summary>No child named "candle".</summary>
    None,
    /// <summary>One "candle", inactive.</summary>
    OnlyInactive,
    /// <summary>One active child named "Candle": names are compared exactly.</summary>
    WrongCase,
    /// <summary>The controller was given no cake at all.</summary>
    NoCake,
    /// <summary>One active "candle" without a "Fire" child.</summary>
    NoFire,
}

/// <summary>
/// A party stage built in code: the controller on "Party" with its "Main" character, three UI
/// party buttons of widths 120, 160 and 200 on a canvas, a transparent backdrop, a cake at (2, 0),
/// the wind, smoke and ring templates, and the two spawners.
/// </summary>
internal sealed class PartyFixture
{
    public static readonly float[] ButtonWidths = [120f, 160f, 200f];

    public PartyFixture(PartyRig rig, CakeCandles candles = CakeCandles.SecondOfTwo, bool blowNode = true)
    {
        Rig = rig;
        var game = rig.Game;
        using var scope = rig.Host.Enter();

        var party = new Node(game, "Party");
        Main = rig.SpriteNode("Main", PartyRig.Sprite("zennu"), new Vector3(-3f, -2f, 0f), party);
        if (blowNode)
        {
            Blow = rig.SpriteNode("Blow", PartyRig.Sprite("zennu_blow"), new Vector3(0.8f, 0.4f, 0f), Main);
            Blow.SetActive(false);
        }

        var canvas = new Node(game, "Canvas");
        canvas.AddComponent<Canvas>();
        Buttons = new Node(game, "Buttons", canvas);
        Buttons.AddComponent<RectTransform>().SizeDelta = new Vector2(800, 200);
        foreach (var (w, i) in ButtonWidths.Select((w, i) => (w, i)))
        {
            var button = new Node(game, $"Button{i}", Buttons);
            var rect = button.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(w, 100);
            rect.AnchoredPosition = new Vector2(-250 + 250 * i, 0);
            button.AddComponent<Button>();
        }

        var back = rig.SpriteNode("Backdrop", PartyRig.Sprite("dim_screen", 2000, 1200));
        Backdrop = back.SpriteRenderer!;
        Backdrop.Color = new Color(0.1f, 0.2f, 0.3f, 0f);

        Cake = new Node(game, "Cake") { LocalPosition = new Vector3(2f, 0f, 0f) };
        switch (candles)
        {
            case CakeCandles.SecondOfTwo:
                First = Candle("candle", new Vector3(-0.3f, 0.5f, 0f), fire: true);
                First.SetActive(false);
                Blown = Candle("candle", new Vector3(0.3f, 0.5f, 0f), fire: true);
                break;
            case CakeCandles.OnlyInactive:
                Candle("candle", new Vector3(0f, 0.5f, 0f), fire: true).SetActive(false);
                break;
            case CakeCandles.WrongCase:
                Candle("Candle", new Vector3(0f, 0.5f, 0f), fire: true);
                break;
            case CakeCandles.NoFire:
                Blown = Candle("candle", new Vector3(0f, 0.5f, 0f), fire: false);
                break;
        }
        rig.SpriteNode("Cherry", PartyRig.Sprite("cherry"), new Vector3(0f, 0.2f, 0f), Cake);

        var wind = rig.Template(rig.SpriteNode("Wind", PartyRig.Sprite("wind_puff")));
        var smoke = rig.Template(rig.SpriteNode("Smoke", PartyRig.Sprite("smoke_puff")));
        var ring = new Node(game, "Ring");
        ring.AddComponent<RectTransform>();
        ring.AddComponent<Image>().Sprite = PartyRig.Sprite("button_ring");
        rig.Template(ring);

        var fireworks = new Node(game, "Fireworks");
        Salut = fireworks.AddComponent<SalutAction>();
        Salut.salutTemplate = rig.Template(rig.SpriteNode("Firework", null)).SpriteRenderer;
        Salut.salutSprites = [PartyRig.Sprite("firework_1"), PartyRig.Sprite("firework_2")];

        var flying = new Node(game, "Flying");
        Flying = flying.AddComponent<PartyPostAction>();
        var item = new Node(game, "Balloon");
        rig.SpriteNode("Picture", null, default, item);
        Flying.PostActionItemTemplate = item.AddComponent<PostActionItem>();
        rig.Template(item);
        Flying.startSprite = PartyRig.Sprite("balloon_pink");
        Flying.postSprite = PartyRig.Sprite("balloon_pink_pop");

        Controller = party.AddComponent(new PartyController
        {
            partyPostAction = Flying,
            salutAction = Salut,
            partyButtonTransform = Buttons,
            partyBack = Backdrop,
            cake = candles == CakeCandles.NoCake ? null : Cake,
            candleFire = smoke,
            windTemplate = wind,
            buttonCicle = ring,
        });
    }

    public PartyRig Rig { get; }
    public PartyController Controller { get; }
    public Node Main { get; }
    public Node? Blow { get; }
    public Node Buttons { get; }
    public SpriteRenderer Backdrop { get; }
    public Node Cake { get; }
    /// <summary>The inactive first candle of <see cref="CakeCandles.SecondOfTwo"/>.</summary>
    public Node? First { get; }
    /// <summary>The candle the show should blow out.</summary>
    public Node? Blown { get; }
    public SalutAction Salut { get; }
    public PartyPostAction Flying { get; }

    public float BackAlpha => Backdrop.Color.a;

    private Node Candle(string name, Vector3 position, bool fire)
    {
        var candle = Rig.SpriteNode(name, PartyRig.Sprite("candle", 20, 60), position, Cake);
        if (fire)
        {
            var holder = new Node(Rig.Game, "Fire", candle) { LocalPosition = new Vector3(0f, 0.4f, 0f) };
            Rig.SpriteNode("Flame", PartyRig.Sprite("flame_1", 20, 30), default, holder);
        }
        return candle;
    }
}
