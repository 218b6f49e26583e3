/*
 * Builds a playable party scene without any scene file and drives it with simulated input, so that
 * tests can check the stage controller frame by frame. The constructor creates the nodes stage by
 * stage, then wires them into the controller's fields, and no frame runs until a test steps the
 * host. A test may therefore still change fields between construction and Started, which runs the
 * controller's start-up. After that the helpers turn world points into screen pixels, feed presses
 * to the host and step frames. Some helpers assume a certain stage: choosing a cake and placing a
 * piece need the cake stage, taking a toy needs the toys stage.
 */
using System.Numerics;
using Birthday.Preparation;
using Birthday.Shell;
using Birthday.Tutorial;
using Platform;

namespace Birthday.Tests.Preparation;

/// <summary>
/// A small game scene built in code: a camera showing 10 units of height on a 1280 × 720
/// screen (72 pixels per unit), an audio manager with six clips, the OK button on a canvas, the
/// tutorial hand, and the four stage roots with just enough content for each stage.
/// </summary>
public sealed class PreparationRig
{
    /// <summary>
    /// World position shared by the choice row, the drop node and the cake tops. PlacePiece aims
    /// its drag near it, so moving it moves all of them together.
    /// </summary>
    public static readonly Vector3 CakeSpot = new(1f, -1f, 0f);
    /// <summary>
    /// Canvas positions are screen pixels, not world units, which is why ClickOk passes them on
    /// without Px. The parked position has a negative y, so the 100-pixel button lies wholly
    /// outside the 720-pixel height.
    /// </summary>
    public static readonly Vector3 OkRest = new(1180f, 110f, 0f);
    public static readonly Vector3 OkParked = new(1180f, -140f, 0f);
    public const float TrayY = 2.5f;
    public static readonly string[] PieceKinds = ["star", "heart", "moon", "leaf"];

    /// <summary>
    /// With pieces left null the controller gets five names, "star" twice, so a repeated kind is
    /// covered. With burst false its particle template stays null.
    /// </summary>
    public PreparationRig(string[]? pieces = null, int toyCount = 8, bool burst = true)
    {
        Audio = new RecordingAudioDevice();
        // The fixed seed makes shuffles and drop positions repeat from run to run. A test that
        // needs touch behaviour changes the platform on the game before start-up.
        Host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = 7, AudioDevice = Audio });
        using var scope = Host.Enter();

        var cameraNode = new Node(Game, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraNode.LocalPosition = new Vector3(0, 0, -10);
        // Orthographic size is half the visible height, so 5 gives 10 units over 720 pixels. The
        // width is then 1280 / 72, about 17.8 units, and x is visible from about -8.9 to 8.9.
        cameraNode.AddComponent<Camera>().OrthographicSize = 5f;

        var audioNode = new Node(Game, "Audio");
        audioNode.AddComponent<AudioSource>().PlayOnAwake = false;
        audioNode.AddComponent<AudioManager>();
        // Tests recognise sounds by these names: "clip1" is heard on a stage change, "clip0" is
        // the delayed greeting, and index 2 is also set as the main music.
        Clips = Enumerable.Range(0, 6).Select(i => new AudioClip("clip" + i, 1f)).ToArray();
        var sounds = new Node(Game, "Sounds").AddComponent<AudioController>();
        sounds.audioClips = Clips;
        sounds.mainMusic = Clips[2];

        var canvas = new Node(Game, "Canvas");
        canvas.AddComponent<Canvas>();
        var ok = new Node(Game, "OK", canvas);
        ok.AddComponent<Image>().Sprite = Sprite("ok", 100, 100);
        OkButton = ok.AddComponent<Button>();
        var rest = new Node(Game, "OK Rest", canvas) { Position = OkRest };
        var parked = new Node(Game, "OK Parked", canvas) { Position = OkParked };
        // The button starts at its rest position, so a test that finds it parked after start-up
        // knows the controller moved it.
        ok.Position = OkRest;
        PartyButtons = new Node(Game, "Party Buttons", canvas);

        var tutorial = new Node(Game, "Tutorial");
        var hand = new Node(Game, "Hand", tutorial);
        hand.AddComponent<SpriteRenderer>().Sprite = Sprite("hand", 100, 100);
        hand.SetActive(false);
        Hand = tutorial.AddComponent<HowToPlayController>();
        Hand.hand = hand;
        Hand.scenario = "02134";
        Hand.clickTemplate = Template("Ring", Sprite("ring", 50, 50));

        // The builders must run before the controller is wired below, because the assignments read
        // the properties they fill, which are null until then.
        BuildCakeStage(pieces ?? ["star", "heart", "moon", "star", "leaf"]);
        BuildToysStage(toyCount);
        BuildFriendsStage(burst);
        Party = new Node(Game, "Party");
        new Node(Game, "Table", Party);

        var controllerNode = new Node(Game, "Controller");
        // The controller's start-up waits for the first frame, so its fields can still be filled
        // after the component has been added.
        Controller = controllerNode.AddComponent<ScreenController>();
        var c = Controller;
        c.cakeElementsTemplate = PieceTemplate;
        c.cakeElementsPlace = [Drop];
        c.chakesElementsPosition = Markers;
        c.cakesElements = (pieces ?? ["star", "heart", "moon", "star", "leaf"]).Select(n => Sprite(n, 90, 90)).ToList();
        c.frandPickParticle = BurstTemplate;
        c.cakesScene = Cakes;
        c.cakes = CakeSprites.ToList();
        c.cakeTemplate = CakeTemplate;
        c.cakesPlace = Choices.ToList();
        c.toysScene = Toys;
        // The controller shuffles its toys, so it gets its own array and ToySprites keeps the
        // order in which it was built.
        c.toysSprites = ToySprites.ToArray();
        c.toysPositions = Slots;
        c.toysMenuItemTemplate = ToyTemplate;
        c.toyMenuTransform = Tray;
        c.friendsScene = Friends;
        c.friendsSprite = FriendSprites;
        c.mainCharecter = MainSprite;
        c.okButton = OkButton;
        c.okButtonPosition = rest;
        c.okButtonPositionStart = parked;
        c.patyScene = Party;
        c.partyButtons = PartyButtons;
        c.tortPlaces = Tops;
        // At first this is the bare spot. By the toys stage the controller has put a box with a
        // lid in this field, at the same position, while prizePoint goes on naming the spot.
        c.prizeBox = BoxSpot;
        c.prizeDownPosition = DropPoint;
        c.prizePoint = BoxSpot;
        c.prizeBoxTemplate = BoxTemplate;
        c.howToPlayController = Hand;
    }

    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public RecordingAudioDevice Audio { get; }
    public AudioClip[] Clips { get; }
    public ScreenController Controller { get; private set; } = null!;
    public Button OkButton { get; }
    public Node PartyButtons { get; }
    public HowToPlayController Hand { get; }
    /// <summary>
    /// This initializer runs before the constructor body, so it cannot use Host or Game. The sprite
    /// helper is static and needs neither.
    /// </summary>
    public Sprite MainSprite { get; } = Sprite("zennu", 260, 340);

    public Node Cakes { get; private set; } = null!;
    public Node[] Choices { get; private set; } = null!;
    public Node Drop { get; private set; } = null!;
    public Node[] Markers { get; private set; } = null!;
    public Node Tops { get; private set; } = null!;
    public Sprite[] CakeSprites { get; private set; } = null!;
    public Node CakeTemplate { get; private set; } = null!;
    public Node PieceTemplate { get; private set; } = null!;

    public Node Toys { get; private set; } = null!;
    public Node Tray { get; private set; } = null!;
    public Node Slots { get; private set; } = null!;
    public Node BoxSpot { get; private set; } = null!;
    public Node DropPoint { get; private set; } = null!;
    public Node ToyTemplate { get; private set; } = null!;
    public Node BoxTemplate { get; private set; } = null!;
    public Sprite[] ToySprites { get; private set; } = null!;

    public Node Friends { get; private set; } = null!;
    public Sprite[] FriendSprites { get; private set; } = null!;
    public Node BurstTemplate { get; private set; } = null!;

    public Node Party { get; private set; } = null!;

    public static Sprite Sprite(string name, float w, float h) => new(name, w, h);

    /// <summary>
    /// Without a parent the node becomes a root and localPosition is its world position. A higher
    /// order draws in front: here 0 is the base, negative orders lie behind it.
    /// </summary>
    private Node SpriteNode(string name, Sprite sprite, Node? parent, Vector3 localPosition, int order = 0)
    {
        var node = new Node(Game, name, parent) { LocalPosition = localPosition };
        var r = node.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return node;
    }

    /// <summary>
    /// Builds a node at the origin and registers it as a template. Callers go on to set scale,
    /// sorting order or children on the result; this happens before the first frame, so the copies
    /// the controller makes carry them too.
    /// </summary>
    private Node Template(string name, Sprite sprite, bool collider = false)
    {
        var node = SpriteNode(name, sprite, null, Vector3.Zero);
        if (collider) node.AddComponent<BoxCollider2D>().Size = new Vector2(1.2f, 1.2f);
        Game.MakeTemplate(node);
        return node;
    }

    private void BuildCakeStage(string[] pieces)
    {
        Cakes = new Node(Game, "Cakes");
        // The wrong sprite and the inactive state are deliberate: a test can then prove that the
        // controller both shows this node and gives it the main character's sprite.
        SpriteNode("Main", Sprite("someone_else", 100, 100), Cakes, new Vector3(-7, -2, 0)).SetActive(false);
        var spot = new Node(Game, "Spot", Cakes) { Position = CakeSpot };
        // With the spot at x 1 the three choices stand at world x -4, 1 and 6, all at y -1. Tests
        // match cake clones to them by index.
        Choices =
        [
            new Node(Game, "Choice 0", spot) { LocalPosition = new Vector3(-5, 0, 0) },
            new Node(Game, "Choice 1", spot) { LocalPosition = new Vector3(0, 0, 0) },
            new Node(Game, "Choice 2", spot) { LocalPosition = new Vector3(5, 0, 0) },
        ];
        Drop = new Node(Game, "Drop", spot);
        var slot = Sprite("slot", 130, 130);
        // The markers form a column at x 7, with y 3, 0.5 and -2 from top to bottom.
        Markers = Enumerable.Range(0, 3)
            .Select(i => SpriteNode("Marker " + i, slot, Cakes, new Vector3(7f, 3f - 2.5f * i, 0)))
            .ToArray();
        foreach (var m in Markers) m.SetActive(false);

        string[] kinds = ["a", "b", "c"];
        // The order matters: indexes 0 to 2 are the cakes offered for choice and 3 to 5 their
        // plain versions, so the plain one for kind i is at i + 3, as used for the tops below.
        CakeSprites = kinds.Select(k => Sprite("cake_" + k, 300, 300))
            .Concat(kinds.Select(k => Sprite("cake_" + k + "_plain", 300, 300))).ToArray();
        Tops = new Node(Game, "Tops", Cakes) { Position = CakeSpot };
        for (var i = 0; i < kinds.Length; i++)
        {
            var kind = new Node(Game, "Kind " + kinds[i], Tops);
            var top = SpriteNode("Top", CakeSprites[i + 3], kind, Vector3.Zero);
            // Only the renderer is switched off. The node stays active, so its children keep their
            // own active state.
            top.GetComponent<SpriteRenderer>()!.Enabled = false;
            // For k from 0 to 3 the decorations stand at x -1.2, -0.4, 0.4 and 1.2, with y
            // alternating between 0 and 0.3. They are named after the piece kinds and start
            // inactive.
            for (var k = 0; k < PieceKinds.Length; k++)
                SpriteNode(PieceKinds[k] + " deco", Sprite(PieceKinds[k] + "_deco", 90, 90), top,
                    new Vector3(-1.2f + 0.8f * k, 0.3f * (k % 2), 0), 1).SetActive(false);
            // Order -2 puts candle and flame behind the cake top, which has order 0. The flame
            // sits 1.3 + 0.7 = 2 units above the centre of the top.
            var candle = SpriteNode("candle", Sprite("candle", 40, 130), top, new Vector3(0, 1.3f, 0), -2);
            SpriteNode("Fire", Sprite("flame", 24, 36), candle, new Vector3(0, 0.7f, 0), -2);
        }

        CakeTemplate = Template("Cake", Sprite("cake_template", 300, 300));
        // Copies start smaller than full size. ChooseCake relies on this: a scale of exactly one
        // tells it that the chosen cake has finished growing.
        CakeTemplate.LocalScale = new Vector3(0.75f);
        PieceTemplate = Template("Piece", Sprite("piece_template", 90, 90), collider: true);
    }

    private void BuildToysStage(int toyCount)
    {
        Toys = new Node(Game, "Toys");
        // The two arrows must stay the first children of Toys, in this order, because tests read
        // them as child 0 (right) and child 1 (left).
        SpriteNode("Arrow Next", Sprite("arrow_next", 110, 150), Toys, new Vector3(7.5f, TrayY, 0));
        SpriteNode("Arrow Back", Sprite("arrow_back", 110, 150), Toys, new Vector3(-7.5f, TrayY, 0));
        SpriteNode("Main", Sprite("someone_else", 100, 100), Toys, new Vector3(-7, -2, 0)).SetActive(false);
        Tray = new Node(Game, "Tray", Toys) { LocalPosition = new Vector3(0, TrayY, 0) };
        Slots = new Node(Game, "Slots", Toys);
        var slotSprite = Sprite("box_spot", 250, 60);
        // The slots stand at x 3, 5 and 7 with their renderers off. Dropped boxes become their
        // children, one box per slot in order.
        for (var i = 0; i < 3; i++)
            SpriteNode("Slot " + i, slotSprite, Slots, new Vector3(3f + 2f * i, -4f, 0)).GetComponent<SpriteRenderer>()!.Enabled = false;
        BoxSpot = SpriteNode("Box Spot", Sprite("box_spot", 250, 60), Toys, new Vector3(0, -1.5f, 0));
        DropPoint = new Node(Game, "Drop Point", Toys) { LocalPosition = new Vector3(5f, 0f, 0) };
        // The collider is 1 unit high around y -4.5, so its top, where boxes land, is at y -4. It
        // reaches from x -15 to 15, far beyond the drop point at x 5.
        var floor = new Node(Game, "Floor", Toys) { LocalPosition = new Vector3(0, -4.5f, 0) };
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(30f, 1f);

        ToySprites = Enumerable.Range(0, toyCount).Select(i => Sprite("toy_" + i, 400, 400)).ToArray();
        ToyTemplate = Template("Toy", Sprite("toy_template", 400, 400));
        ToyTemplate.GetComponent<SpriteRenderer>()!.SortingOrder = 3;
        BoxTemplate = Template("Box", Sprite("box", 300, 300));
        BoxTemplate.LocalScale = new Vector3(0.6f);
        // The box's scale of 0.6 also applies here, so the lid sits 0.48 units above the box
        // centre. Its order 6 draws it over a toy (3), which is drawn over the box (0).
        SpriteNode("Lid", Sprite("lid", 300, 300), BoxTemplate, new Vector3(0, 0.8f, 0), 6);
    }

    private void BuildFriendsStage(bool burst)
    {
        Friends = new Node(Game, "Friends");
        FriendSprites = Enumerable.Range(0, 5).Select(i => Sprite("friend_" + i, 250, 330)).ToArray();
        // The friends stand 3 units apart at x -6, -3, 0, 3 and 6. Tests tap them by child index,
        // so nothing else should be added under Friends ahead of them.
        for (var i = 0; i < 5; i++)
        {
            var friend = SpriteNode("Friend " + i, Sprite("placeholder", 100, 100), Friends, new Vector3(-6f + 3f * i, 0, 0));
            var spot = SpriteNode("Spot", Sprite("floor_spot", 260, 260), friend, Vector3.Zero, 1);
            SpriteNode("Mark", Sprite("mark", 100, 100), spot, new Vector3(0, -3f, 0), 2).SetActive(false);
        }

        BurstTemplate = new Node(Game, "Burst");
        for (var j = 0; j < 3; j++)
            SpriteNode("Bit " + j, Sprite("sparkle", 64, 64), BurstTemplate, new Vector3(-1f + j, 1.5f, 0), 9).LocalScale = new Vector3(0.8f);
        Game.MakeTemplate(BurstTemplate);
        // Cleared last, because the node must exist while it is filled and registered. The
        // controller wiring then copies the null.
        if (!burst) BurstTemplate = null!;
    }

    // ---------------------------------------------------------------- driving

    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);
    /// <summary>
    /// The result tells whether the condition came true within maxFrames. Assert it, or a timeout
    /// passes unnoticed.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => Host.StepUntil(condition, maxFrames);
    public Vector2 Px(Vector3 world) => Host.ToScreen(world);

    /// <summary>Starts the scene: the controller's start-up runs in the first frame.</summary>
    public PreparationRig Started()
    {
        // Changes to the controller's fields that start-up should see must be made before this
        // call.
        Step(2);
        return this;
    }

    public void Tap(Vector3 world) => Host.Tap(Px(world));

    /// <summary>
    /// Steps one frame after the key press, so the caller can check the new stage at once.
    /// </summary>
    public void Space()
    {
        Host.Input.PressKey(Key.Space);
        Step();
    }

    /// <summary>Clicks the OK button where it is now.</summary>
    public void ClickOk() => Host.Click(new Vector2(OkButton.Node.Position.X, OkButton.Node.Position.Y));

    /// <summary>Drags with a finger (doubling as the mouse) from one world point to another, then lifts.</summary>
    public void Drag(Vector3 from, Vector3 to)
    {
        // The finger goes down one frame before it moves, then covers 5% of the way per frame. At
        // i = 10 it is halfway and at i = 20 exactly on the target; the float divisor keeps i / 20
        // from rounding down to zero.
        Host.Input.Press(0, Px(from));
        Step();
        for (var i = 1; i <= 20; i++)
        {
            Host.Input.Move(0, Px(Vector3.Lerp(from, to, i / 20f)));
            Step();
        }
        // The finger rests on the target for eight frames, so the release comes from a standstill.
        Step(8);
        Host.Input.Release(0);
        Step();
    }

    /// <summary>Every clip played once (effects), by clip name, in order.</summary>
    public List<(string Clip, float Volume)> OneShots()
        => Audio.Calls.Where(c => c.Operation == "PlayOneShot" && c.Clip is not null).Select(c => (c.Clip!, c.Volume)).ToList();

    /// <summary>
    /// Finds copies of the cake template by name among the direct children of Cakes. The other
    /// nodes there (Main, Spot, the markers, Tops) do not match, and a new child whose name starts
    /// with "Cake" would be counted too.
    /// </summary>
    public List<Node> CakeClones() => Cakes.Children.Where(n => n.Name.StartsWith("Cake", StringComparison.Ordinal)).ToList();

    /// <summary>Chooses cake <paramref name="index"/> and waits until decorating has begun.</summary>
    public Node ChooseCake(int index)
    {
        // The clone is looked up before the tap, so the wait follows this node even if the list of
        // clones changes.
        var clone = CakeClones()[index];
        Tap(clone.Position);
        Assert.True(StepUntil(() => Controller.OfferedPieces.Count > 0 && clone.LocalScale == Vector3.One, 300));
        StepSeconds(0.5f);
        return clone;
    }

    /// <summary>Drags offered piece <paramref name="index"/> onto the cake and waits for the next offer.</summary>
    public Node PlacePiece(int index = 0)
    {
        var piece = Controller.OfferedPieces[index];
        // Read before the drag, because the next offer may already appear during the drag's last
        // frames. A count read later could wait for an offer too many.
        var offers = Controller.OffersMade;
        // Aims a little off centre, so a piece need not be dropped exactly on the spot.
        Drag(piece.Position, CakeSpot + new Vector3(0.3f, 0.2f, 0));
        Assert.True(StepUntil(() => Controller.OffersMade > offers, 300));
        return piece;
    }

    /// <summary>
    /// Expects the rig to be in stage 1: two presses then lead through the toys to the friends,
    /// with no cake chosen and no toy taken.
    /// </summary>
    public void StartFriends()
    {
        Space();
        Space();
        Step(2);
        Assert.Equal(3, Controller.CurrentStage);
    }

    /// <summary>
    /// Tray items are 5 units apart, so at most one lies within 1 unit of the middle. The result is
    /// null when none does, for example halfway through a slide.
    /// </summary>
    public Node? MiddleItem() => Tray.Children.FirstOrDefault(c => MathF.Abs(c.Position.X) < 1f);

    /// <summary>Taps the toy in the middle of the tray and waits until its box has landed on the pile.</summary>
    public Node TakeMiddleToy()
    {
        var item = MiddleItem();
        Assert.NotNull(item);
        Tap(item!.Position);
        Assert.False(Controller.CanTakeToy);
        // The wait ends once the toy's parent has a rigid body, which is when physics takes over
        // the box. A test that needs the box at rest must step further.
        Assert.True(StepUntil(() => item.Parent?.GetComponent<Rigidbody2D>() is not null, 600));
        return item;
    }

    /// <summary>
    /// Evaluated on each enumeration, so it shows the host's errors up to that moment.
    /// </summary>
    public IEnumerable<string> Errors => Host.Errors.Select(e => e.Message);
}
