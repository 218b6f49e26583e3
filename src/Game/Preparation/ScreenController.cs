using System.Numerics;
using Animation;
using Birthday.Input;
using Birthday.Shell;
using Birthday.Tutorial;
using Platform;

namespace Birthday.Preparation;

/// <summary>
/// Runs the party preparation of a game scene: shows one of the four stage roots at a time
/// (cake, toys, friends, party), runs that stage's set-up and moves on when the child presses
/// the OK button (or the space key), or when a stage ends by itself. Every stage keeps its state
/// here, so the results (the decorated cake, the toys taken, the friends invited) are handed on
/// in this component's own fields.
/// </summary>
/// <remarks>
/// The stage operations live in one source per stage (CakeStage.cs, ToysStage.cs,
/// FriendsStage.cs, PartyStage.cs). Every tween and wait of the preparation is hosted by this
/// component, so leaving the scene drops them all.
/// </remarks>
public sealed partial class ScreenController : Component
{
    private const float FirstGreetingDelay = 2f;
    private const int GreetingClip = 0;
    private const int StageChangeClip = 1;
    private const int MusicClip = 2;
    private const int DropClip = 3;

    private List<Action?> actions = new();
    private int correntScene;
    public Node cakeElementsTemplate = null!;
    public Node[] cakeElementsPlace = null!;
    public Node[] chakesElementsPosition = null!;
    public List<Sprite> cakesElements = null!;
    private List<IPlaceObject> pl = new();
    private List<DragObject> dragobjects = new();
    private List<Node> plasesItems = new();
    public Node? frandPickParticle;
    public Node cakesScene = null!;
    public List<Sprite> cakes = null!;
    public Node cakeTemplate = null!;
    public List<Node> cakesPlace = new();
    private List<ClickObject> cakesClick = new();
    public Node? cake;
    public Node toysScene = null!;
    public Sprite[] toysSprites = null!;
    public Node toysPositions = null!;
    public Node toysMenuItemTemplate = null!;
    public Node toyMenuTransform = null!;
    private List<Sprite> toys = new();
    public bool moveToysMenu;
    public Node friendsScene = null!;
    public Sprite[] friendsSprite = null!;
    private List<Sprite> friends = new();
    public Sprite mainCharecter = null!;
    public Button okButton = null!;
    public Node okButtonPosition = null!;
    public Node okButtonPositionStart = null!;
    private Image? okButtonSprite;
    public Node patyScene = null!;
    public Node partyButtons = null!;
    public Node tortPlaces = null!;
    public Node? correntTort;
    public Node? prizeBox;
    public Node prizeDownPosition = null!;
    public Node prizePoint = null!;
    public Node? prizeDownPlace;
    public Node prizeBoxTemplate = null!;
    private int tortSet;
    private float startX;
    private float endX;
    public float[] posX = null!;
    private Node? selectedToy;
    private bool toyGet = true;
    private bool movingOn;
    public HowToPlayController howToPlayController = null!;

    // ---------------------------------------------------------------- read-only views

    /// <summary>Index of the next stage to run: 1 while the cake stage is on, 4 once the party is.</summary>
    public int CurrentStage => correntScene;

    /// <summary>Sprites of the toys taken, in the order taken.</summary>
    public IReadOnlyList<Sprite> TakenToys => toys;

    /// <summary>Sprites of the friends invited now, in the order invited.</summary>
    public IReadOnlyList<Sprite> InvitedFriends => friends;

    /// <summary>The decoration pieces of the current offer that are still on offer.</summary>
    public IReadOnlyList<Node> OfferedPieces => plasesItems;

    /// <summary>Every decoration piece made so far that has not been accepted.</summary>
    public IReadOnlyList<DragObject> Draggables => dragobjects;

    /// <summary>The cake choices still to be tapped.</summary>
    public IEnumerable<Node> CakeChoices => cakesClick.Select(c => c.transform);

    /// <summary>The drop places the decoration pieces look for.</summary>
    public IReadOnlyList<IPlaceObject> DropPlaces => pl;

    /// <summary>True while a toy may be taken from the tray.</summary>
    public bool CanTakeToy => toyGet;

    /// <summary>How many offers of decoration pieces have been made.</summary>
    public int OffersMade => tortSet;

    /// <summary>How many cakes can still be chosen with a tap.</summary>
    public int CakeChoicesOpen => cakesClick.Count;

    /// <summary>True while the stage has ended by itself and the next one is about to come.</summary>
    public bool MovingOn => movingOn;

    /// <summary>The OK button is out and takes presses.</summary>
    public bool OkOffered => okButton.Interactable && okButton.IsActiveAndEnabled;

    // ---------------------------------------------------------------- hooks

    protected override void Start()
    {
        var problems = AuthoredProblems();
        if (problems.Count > 0)
        {
            // Half-authored content would fail somewhere in the middle of a stage; say what is
            // missing once and keep the scene still instead.
            Log.Error($"ScreenController on '{Node.Name}' cannot run the party preparation: {string.Join("; ", problems)}");
            Enabled = false;
            return;
        }

        posX = [0f, -30f];
        actions.Add(PickCake);
        actions.Add(ToysScene);
        actions.Add(FrendsPick);
        actions.Add(BrthDayScene);
        okButtonSprite = okButton.Node.GetComponent<Image>();
        okButton.onClick.AddListener(SetScene);
        SetScene();
        okButton.Node.SetActive(false);
        partyButtons.SetActive(false);
        new AnimationController().WaitFor(this, () => PlayByIndex(GreetingClip, 1f), FirstGreetingDelay);
        var manager = AudioManager.Instance(Game);
        if (manager is not null && manager.audioClips is { Length: > MusicClip } clips)
            manager.SetMainMusic(clips[MusicClip], true);
        howToPlayController.HowToPlayInit(this);
    }

    protected override void Update()
    {
        // Counts are read again on every pass: a tap or a drop can change the lists.
        for (var i = 0; i < cakesClick.Count; i++) cakesClick[i].Update();
        Node? dragged = null;
        for (var i = 0; i < dragobjects.Count; i++)
        {
            dragobjects[i].Update();
            if (i < dragobjects.Count && dragobjects[i].isDraging) howToPlayController.target1 = dragged = dragobjects[i].transform;
        }
        gaze.target = dragged;
        // In keyboard play Space taps what is highlighted instead.
        if (Input.GetKeyDown(Key.Space) && !KeyboardPlay.UsesSpace(Game)) SetScene();
    }

    // ---------------------------------------------------------------- the sequence

    /// <summary>Leaves the stage on screen and runs the set-up of the next one.</summary>
    private void SetScene()
    {
        // After the party there is no stage left to go to; the party keeps the screen.
        if (correntScene >= actions.Count) return;

        movingOn = false;
        PlayByIndex(StageChangeClip, 1f);
        HideOkButton();
        if (correntScene == 1)
        {
            CarryCakeOver();
            // Left before a cake was chosen: the hidden choices must not answer taps in later stages.
            cakesClick.Clear();
        }
        AllToDeactive([cakesScene, toysScene, friendsScene, patyScene]);
        var action = actions[correntScene];
        try
        {
            action?.Invoke();
        }
        finally
        {
            correntScene++;
        }
    }

    /// <summary>Puts the decorated top onto the chosen cake and keeps a copy of it for the party.</summary>
    private void CarryCakeOver()
    {
        // Left before a cake was chosen (or before it landed): there is no top and no cake yet.
        if (!correntTort.Exists() || pl.Count == 0) return;
        var place = pl[0].Transform;
        if (!place.Exists()) return;
        var chosen = place.Parent;
        if (!chosen.Exists()) return;

        correntTort.SetActive(true);
        correntTort.SetParent(chosen, true);
        var top = chosen.GetChild(chosen.ChildCount - 1);
        cake = Game.Instantiate(top, top.Position, top.Rotation);
        cake.SetActive(false);
    }

    /// <summary>Slides the OK button in, unless it already accepts presses.</summary>
    private void SetOkButton()
    {
        if (!okButton.Interactable)
        {
            var node = okButton.Node;
            node.Position = okButtonPositionStart.Position;
            new AnimationController().MoveTo(this, node, okButtonPosition.Position, Game.Screen.Height);
        }
        okButton.Interactable = true;
    }

    /// <summary>Parks the OK button out of the way; a slide already under way goes on.</summary>
    private void HideOkButton()
    {
        okButton.Node.Position = okButtonPositionStart.Position;
        okButton.Interactable = false;
    }

    private void AllToDeactive(Node[] transforms)
    {
        foreach (var t in transforms)
            if (t.Exists()) t.SetActive(false);
    }

    /// <summary>Shows the main character on a stage, whatever sprite the stage gave it.</summary>
    private void SceneMainActive(Node sceneTransform)
    {
        var main = sceneTransform.Find("Main");
        if (!main.Exists())
        {
            Log.Warning($"ScreenController: stage '{sceneTransform.Name}' has no child named \"Main\" to show the main character on");
            return;
        }
        main.SetActive(true);
        var sprite = main.GetComponent<SpriteRenderer>();
        if (sprite.Exists()) sprite.Sprite = mainCharecter;
        // Where pieces are dragged, the main character leans towards the one in hand.
        Liven(main, ReferenceEquals(sceneTransform, cakesScene) ? gaze : null);
    }

    // ---------------------------------------------------------------- life on the stages

    private const float BreathAmount = 0.022f;
    private const float BreathSeconds = 2.6f;
    private const float BobAmount = 0.05f;

    /// <summary>The piece in hand, for the main character to lean towards.</summary>
    private readonly Gaze gaze = new();
    /// <summary>Characters already breathing: a stage shown again must not start a second breath.</summary>
    private readonly List<Node> living = new();

    /// <summary>
    /// Sets a character breathing and blinking for as long as the scene lasts. One with a
    /// collider (a friend to tap) bobs instead of swelling, so its shape is not rebuilt each frame.
    /// </summary>
    private void Liven(Node character, Gaze? look = null)
    {
        if (living.Contains(character)) return;
        living.Add(character);
        var bob = character.GetComponent<Collider2D>() is not null;
        var period = BreathSeconds + 0.15f * (living.Count % 4);
        new AnimationController().Breathe(this, character, bob ? BobAmount : BreathAmount, period, blink: true, gaze: look, seed: living.Count, bob: bob);
    }

    // ---------------------------------------------------------------- shared helpers

    private void PlayByIndex(int i, float vol)
    {
        var manager = AudioManager.Instance(Game);
        if (manager is not null) manager.PlayByIndex(i, vol);
    }

    private static string? SpriteName(Node node)
    {
        var renderer = node.GetComponent<SpriteRenderer>();
        return renderer.Exists() && renderer.Sprite is not null ? renderer.Sprite.Name : null;
    }

    private SpriteRenderer? HandSprite
        => howToPlayController.hand.Exists() ? howToPlayController.hand.GetComponent<SpriteRenderer>() : null;

    /// <summary>The tray items whose world x lies within 1 of the screen's middle; the last one wins as the hand's start.</summary>
    private void PointHandAtMiddleItem()
    {
        var tray = toyMenuTransform;
        for (var i = 0; i < tray.ChildCount; i++)
        {
            var child = tray.GetChild(i);
            if (MathF.Abs(child.Position.X) < 1f) howToPlayController.target1 = child;
        }
    }

    /// <summary>Everything the stages rely on the content for, as readable complaints.</summary>
    private List<string> AuthoredProblems()
    {
        var problems = new List<string>();
        void Need(object? value, string field)
        {
            if (value is EngineObject obj ? !obj.Exists() : value is null) problems.Add($"'{field}' is not set");
        }

        Need(cakeElementsTemplate, nameof(cakeElementsTemplate));
        Need(cakeElementsPlace, nameof(cakeElementsPlace));
        Need(chakesElementsPosition, nameof(chakesElementsPosition));
        Need(cakesElements, nameof(cakesElements));
        Need(cakesScene, nameof(cakesScene));
        Need(cakes, nameof(cakes));
        Need(cakeTemplate, nameof(cakeTemplate));
        Need(cakesPlace, nameof(cakesPlace));
        Need(toysScene, nameof(toysScene));
        Need(toysSprites, nameof(toysSprites));
        Need(toysPositions, nameof(toysPositions));
        Need(toysMenuItemTemplate, nameof(toysMenuItemTemplate));
        Need(toyMenuTransform, nameof(toyMenuTransform));
        Need(friendsScene, nameof(friendsScene));
        Need(friendsSprite, nameof(friendsSprite));
        Need(mainCharecter, nameof(mainCharecter));
        Need(okButton, nameof(okButton));
        Need(okButtonPosition, nameof(okButtonPosition));
        Need(okButtonPositionStart, nameof(okButtonPositionStart));
        Need(patyScene, nameof(patyScene));
        Need(partyButtons, nameof(partyButtons));
        Need(tortPlaces, nameof(tortPlaces));
        Need(prizeDownPosition, nameof(prizeDownPosition));
        Need(prizePoint, nameof(prizePoint));
        Need(prizeBoxTemplate, nameof(prizeBoxTemplate));
        Need(howToPlayController, nameof(howToPlayController));
        if (problems.Count > 0) return problems;

        if (cakeTemplate.GetComponent<SpriteRenderer>() is null) problems.Add("'cakeTemplate' has no SpriteRenderer");
        if (cakeElementsTemplate.GetComponent<SpriteRenderer>() is null) problems.Add("'cakeElementsTemplate' has no SpriteRenderer");
        if (cakeElementsTemplate.GetComponent<Collider2D>() is null) problems.Add("'cakeElementsTemplate' has no collider, so its pieces could not be picked up");
        if (toysMenuItemTemplate.GetComponent<SpriteRenderer>() is null) problems.Add("'toysMenuItemTemplate' has no SpriteRenderer");
        if (prizeBoxTemplate.ChildCount == 0) problems.Add("'prizeBoxTemplate' has no child to serve as its lid");

        if (cakeElementsPlace.Length == 0 || !cakeElementsPlace[0].Exists() || cakeElementsPlace[0].Parent is null)
            problems.Add("'cakeElementsPlace' needs a first drop place under the node that marks the decorating spot");
        else if (cakeElementsPlace.Any(p => !p.Exists())) problems.Add("'cakeElementsPlace' has an empty entry");
        if (cakesPlace.Count == 0) problems.Add("'cakesPlace' has no place for a cake choice");
        else if (cakesPlace.Any(p => !p.Exists() || p.Parent is null)) problems.Add("every entry of 'cakesPlace' needs a node with a parent");
        if (cakes.Count < cakesPlace.Count + 3 || cakes.Any(s => s is null))
            problems.Add($"'cakes' holds {cakes.Count} sprites; {cakesPlace.Count} cake choices need {cakesPlace.Count + 3} (the look of choice l and its base at l + 3)");
        var usableMarkers = chakesElementsPosition.Count(m => m.Exists() && m.GetComponent<SpriteRenderer>() is { Sprite: not null });
        if (chakesElementsPosition.Length < 3 || usableMarkers < chakesElementsPosition.Length)
            problems.Add($"'chakesElementsPosition' needs at least 3 slot markers, each with a sprite (has {chakesElementsPosition.Length}, {usableMarkers} with a sprite)");
        if (cakesElements.Any(s => s is null)) problems.Add("'cakesElements' has an empty entry");
        if (toysSprites.Any(s => s is null)) problems.Add("'toysSprites' has an empty entry");
        if (toyMenuTransform.Parent is null || toyMenuTransform.Parent.ChildCount < 2
            || toyMenuTransform.Parent.GetChild(0).GetComponent<SpriteRenderer>() is null
            || toyMenuTransform.Parent.GetChild(1).GetComponent<SpriteRenderer>() is null)
            problems.Add("the parent of 'toyMenuTransform' needs the two scroll indicators (with sprites) as its first two children");
        if (toysScene.ChildCount < 2) problems.Add("'toysScene' needs at least two children to shrink away at its end");
        if (friendsSprite.Length < friendsScene.ChildCount || friendsSprite.Any(s => s is null))
            problems.Add($"'friendsSprite' holds {friendsSprite.Length} sprites for {friendsScene.ChildCount} friends");
        for (var i = 0; i < friendsScene.ChildCount; i++)
        {
            var friend = friendsScene.GetChild(i);
            if (friend.GetComponent<SpriteRenderer>() is null || friend.ChildCount == 0 || friend.GetChild(0).ChildCount == 0
                || friend.GetChild(0).GetComponent<SpriteRenderer>() is null)
                problems.Add($"friend '{friend.Name}' needs a sprite, a floor spot with a sprite as its first child, and an invitation mark under the spot");
        }
        return problems;
    }
}
