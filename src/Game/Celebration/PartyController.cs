using System.Collections;
using System.Numerics;
using Animation;
using Birthday.Shell;
using Platform;

namespace Birthday.Celebration;

/// <summary>
/// Runs the celebration on the party node: the party buttons are highlighted one after another,
/// and each starts a show (the candle blown out, flying items, fireworks) during which the
/// buttons are hidden and the backdrop dims the scene; the last button goes back to the menu.
/// </summary>
public sealed partial class PartyController : Component
{
    public const string MenuPosKey = "ZennuBirthDayPos";
    public const string MenuIndexKey = "ZennuBirthDayCal";
    public const string MenuPitchKey = "ZennuBirthDaysizeX";

    /// <summary>Menu scene the party returns to.</summary>
    public const int MenuScene = 0;

    private const float ShowSeconds = 5f;
    private const float HopHeight = 1.5f;
    private const float HopSpeed = 3f;
    private const float WindSpeed = 13f;

    public PartyPostAction? partyPostAction;
    /// <summary>Authored for the scene editor's sake; the controller never reads it.</summary>
    public CandleAction? candleAction;
    public SalutAction? salutAction;
    /// <summary>Parent of the party buttons; hiding the buttons deactivates it.</summary>
    public Node? partyButtonTransform;
    /// <summary>Full-screen backdrop: only its alpha changes.</summary>
    public SpriteRenderer? partyBack;
    /// <summary>The decorated cake, handed over by the birthday table before the party starts.</summary>
    public Node? cake;
    public Node? candleFire;
    public Node? windTemplate;
    private Node? main;
    /// <summary>The way back, read and made ready during the wait before it.</summary>
    private SceneLoadOperation? homeward;
    public Node? buttonCicle;

    /// <summary>The main character found at start-up (the child named "Main").</summary>
    public Node? Main => main;

    protected override void Start()
    {
        main = Node.Find("Main");
        StartRoutine(HighlightButtons());
    }

    // ---------------------------------------------------------------- buttons and backdrop

    public void HitePartyButtons()
    {
        if (partyButtonTransform.Exists()) partyButtonTransform.SetActive(false);
    }

    public void ShowPartyButtons()
    {
        if (partyButtonTransform.Exists()) partyButtonTransform.SetActive(true);
    }

    public void BackBlack()
    {
        if (partyBack.Exists()) new AnimationController().SpriteAlpha(this, partyBack, 0f, 0.6f);
    }

    private void ClearBack()
    {
        if (partyBack.Exists()) partyBack.Color = partyBack.Color.WithAlpha(0f);
    }

    /// <summary>The last step of every show.</summary>
    private void EndShow()
    {
        ClearBack();
        ShowPartyButtons();
    }

    private IEnumerator HighlightButtons()
    {
        var anim = new AnimationController();
        var ring = buttonCicle.Exists() ? Game.Instantiate(buttonCicle) : null;
        var pause = new WaitForSeconds(0f); // one wait for every round: the party runs for minutes
        while (true)
        {
            // The count is read again before every button: content may add or remove buttons.
            for (var i = 0; partyButtonTransform.Exists() && i < partyButtonTransform.ChildCount; i++)
            {
                var button = partyButtonTransform.GetChild(i);
                if (ring.Exists()) PutRingOn(ring, button);
                yield return anim.ScaleMove(this, button, new Vector3(1.1f), 0.5f);
                if (!button.Exists()) continue;
                yield return anim.ScaleMove(this, button, Vector3.One, 0.6f);
                if (ring.Exists()) ring.SetActive(false);
            }
            pause.Seconds = Random.Range(3f, 5f);
            yield return pause;
        }
    }

    private static void PutRingOn(Node ring, Node button)
    {
        ring.SetActive(true);
        ring.SetParent(button, true);
        ring.LocalPosition = Vector3.Zero;
        var buttonRect = button.GetComponent<RectTransform>();
        var ringRect = ring.GetComponent<RectTransform>();
        if (buttonRect is not null && ringRect is not null)
        {
            var w = buttonRect.Size.X;
            ringRect.SetSize(new Vector2(w, w));
        }
        ring.LocalScale = Vector3.One;
    }

    // ---------------------------------------------------------------- candle

    /// <summary>The main character hops, blows a puff of wind at the cake's candle and puts it out.</summary>
    public void CandleFire()
    {
        HitePartyButtons();
        var candle = FindCandle();
        if (candle is not null && main.Exists()) BlowCandle(candle, main);
        else
        {
            // Nothing to blow out: the buttons must not stay hidden, nor the scene dimmed, for ever.
            new AnimationController().WaitFor(this, EndShow, 1f);
        }
        BackBlack();
    }

    /// <summary>The first active child of the cake named "candle".</summary>
    private Node? FindCandle()
    {
        if (!cake.Exists()) return null;
        foreach (var child in cake.Children)
            if (child.Name == "candle" && child.ActiveSelf) return child;
        return null;
    }

    private void BlowCandle(Node candle, Node character)
    {
        var anim = new AnimationController();
        var start = character.Position;
        if (character.ChildCount > 0)
        {
            var blow = character.GetChild(0);
            blow.SetActive(true);
            blow.LocalScale = new Vector3(1f, 0f, 1f);
            anim.ScaleMove(this, blow, Vector3.One, 0.5f, () =>
                anim.WaitFor(this, () =>
                    anim.ScaleMove(this, blow, Vector3.Zero, 0.5f, () =>
                    {
                        if (blow.Exists()) blow.SetActive(false);
                    }), 0.5f));
        }
        anim.MoveTo(this, character, start + character.Up * HopHeight, HopSpeed, () => SendWind(candle, character, start));
    }

    private void SendWind(Node candle, Node character, Vector3 start)
    {
        var anim = new AnimationController();
        anim.MoveTo(this, character, start, HopSpeed, () => anim.WaitFor(this, () => CandleOut(candle), 1f));

        if (!candle.Exists()) return;
        var from = character.ChildCount > 0 ? character.GetChild(0) : character;
        var wind = windTemplate.Exists() ? Game.Instantiate(windTemplate, from.Position, Quaternion.Identity) : null;
        var fire = candle.Find("Fire");
        if (fire is null)
        {
            // A candle without a flame: the puff has nowhere to go.
            if (wind is not null) wind.Destroy();
            return;
        }
        if (wind is not null)
        {
            var away = wind.Position - candle.Position;
            wind.Rotation = MathUtil.EulerZ(MathF.Atan2(away.Y, away.X) * MathUtil.Rad2Deg);
            wind.LocalScale = Vector3.Zero;
            anim.ScaleMove(this, wind, Vector3.One, 3f);
            anim.MoveTo(this, wind, candle.Position, WindSpeed, () =>
            {
                if (fire.Exists()) anim.ScaleMove(this, fire, Vector3.Zero, 0.5f);
                GameClips.Play(Game, GameClips.CandleOut, PartySounds.CandleOut);
                if (wind.Exists()) wind.Destroy();
            });
        }
        if (candleFire.Exists())
        {
            var smoke = Game.Instantiate(candleFire, fire);
            smoke.LocalPosition = Vector3.Zero;
        }
    }

    private void CandleOut(Node candle)
    {
        EndShow();
        if (!candle.Exists()) return;
        var fire = candle.Find("Fire");
        if (fire is null) return;
        fire.LocalScale = Vector3.One;
        if (fire.ChildCount > 0) fire.GetChild(0).Destroy();
    }

    // ---------------------------------------------------------------- the other shows

    /// <summary>Five seconds of flying items.</summary>
    public void PartyBloom()
    {
        HitePartyButtons();
        if (partyPostAction.Exists()) partyPostAction.simulate = true;
        BackBlack();
        new AnimationController().WaitFor(this, () =>
        {
            ClearBack();
            if (partyPostAction.Exists()) partyPostAction.simulate = false;
            ShowPartyButtons();
        }, ShowSeconds);
    }

    /// <summary>Five seconds of fireworks, one pop per firework.</summary>
    public void Salut()
    {
        if (salutAction.Exists())
        {
            salutAction.salutAfter = () => GameClips.Play(Game, GameClips.Firework, PartySounds.Pop, PartySounds.FireworkVolume);
            salutAction.simulate = true;
        }
        HitePartyButtons();
        BackBlack();
        new AnimationController().WaitFor(this, () =>
        {
            ClearBack();
            if (salutAction.Exists()) salutAction.simulate = false;
            ShowPartyButtons();
        }, ShowSeconds);
    }

    /// <summary>
    /// Back to the menu after five seconds; the menu then opens one theme further on. The scene
    /// is read and its pictures made during the wait, so it comes in as the wait ends.
    /// </summary>
    public void LoadMenu()
    {
        var prefs = Game.Prefs;
        if (prefs.HasKey(MenuPosKey))
        {
            prefs.SetFloat(MenuPosKey, prefs.GetFloat(MenuPosKey) - prefs.GetFloat(MenuPitchKey));
            prefs.SetInt(MenuIndexKey, prefs.GetInt(MenuIndexKey) + 1);
        }
        // Pressed again during the wait: the scene already being made ready is the one let in.
        if (homeward is not { IsDone: false } && Game.Scenes.HasScene(MenuScene))
        {
            homeward = Game.Scenes.LoadAsync(MenuScene);
            homeward.AllowSceneActivation = false;
        }
        var ready = homeward;
        new AnimationController().WaitFor(this, () =>
        {
            if (ready is { IsDone: false })
            {
                ready.AllowSceneActivation = true;
                return;
            }
            try
            {
                Game.Scenes.Load(MenuScene);
            }
            catch (ContentException ex)
            {
                Log.Error($"party: going back to the menu (scene {MenuScene}) failed: {ex.Message}");
            }
        }, ShowSeconds);
    }
}
