using System.Numerics;
using Animation;
using Birthday.Input;
using Birthday.Shell;
using Platform;

namespace Birthday.Preparation;

// The toys stage: a sliding tray of toys; the one in the middle of the screen can be tapped
// into an open prize box, which closes, shrinks and drops onto a pile under physics. The stage
// ends by itself a while after the third box.
public sealed partial class ScreenController
{
    private const float TrayItemScale = 0.45f;
    private const float TraySpacing = 5f;
    private const float MiddleReach = 1f;
    private const float LimitReach = 0.2f;
    private const float DimmedAlpha = 0.5f;
    private const float SlideStepFactor = 0.25f;
    private const float SlideCheckShare = 0.9f;
    private const float TraySlideSpeed = 25f;
    private const float ToyFlySpeed = 10f;
    private const float LidLiftSpeed = 5f;
    private const float LidCloseSpeed = 3f;
    private const float ToyToBox = 1.2f;
    private const float BoxShrinkSpeed = 2f;
    private const float BoxDropDistance = 7f;
    private const float BoxDropSpeed = 10f;
    private const float ResortSpeed = 8f;
    private const int ToysWanted = 3;
    private const float TrayShrinkSpeed = 3f;
    private const float IndicatorShrinkSpeed = 2f;
    private const float IndicatorShrinkDelay = 0.5f;
    private const float ToysStageEndDelay = 4f;
    private const float LandingSpread = 0.5f;

    /// <summary>Stage set-up: lays the shuffled toys out on the tray and opens the first box.</summary>
    private void ToysScene()
    {
        toysScene.SetActive(true);
        SceneMainActive(toysScene);

        var n = toysSprites.Length;
        for (var i = 0; i < n; i++)
        {
            var r = Random.Range(0, n);
            (toysSprites[i], toysSprites[r]) = (toysSprites[r], toysSprites[i]);
        }

        var tray = toyMenuTransform;
        for (var i = 0; i < n; i++)
        {
            var item = Game.Instantiate(toysMenuItemTemplate, tray);
            item.LocalScale = new Vector3(TrayItemScale);
            item.LocalPosition = new Vector3(TraySpacing * i, 0f, 0f);
            if (i == 0) startX = item.Position.X;
            else if (i == n - 1) endX = item.Position.X;
            item.GetComponent<SpriteRenderer>()!.Sprite = toysSprites[i];
        }

        selectedToy = tray.ChildCount > 0 ? tray.GetChild(0) : null;
        howToPlayController.target1 = selectedToy;
        howToPlayController.target2 = prizeBox;

        for (var i = 0; i < tray.ChildCount; i++)
        {
            var child = tray.GetChild(i);
            child.AddComponent<BoxCollider2D>();
            var button = child.AddComponent<SceneButton>();
            Log.Info($"{button} on tray item '{child.Name}'");
            button.myEvent = new GameEvent();
            button.sceneButtonSize = SceneButtonSize.Only_X;
            // Repeated presses from a resting finger are only wanted where fingers are the
            // pointer; on desktops (and in the editor) the mouse drives the tray.
            button.touch = Game.Platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.Android;
            button.myEvent.AddListener(() => TrayItemTapped(child));
        }

        prizeBox = Game.Instantiate(prizeBoxTemplate, prizePoint.Position, Quaternion.Identity);
        ButtonCalc(toyMenuTransform);
    }

    /// <summary>Dims the scroll indicator on the side the tray cannot move any further.</summary>
    private void ButtonCalc(Node itemTransform)
    {
        var x = itemTransform.Position.X;
        Log.Info($"{MathF.Abs(x - posX[0])}");
        var parent = itemTransform.Parent!;
        Dim(parent.GetChild(0), MathF.Abs(x - posX[1]) < LimitReach);
        Dim(parent.GetChild(1), MathF.Abs(x - posX[0]) < LimitReach);
    }

    private static void Dim(Node indicator, bool dimmed)
    {
        var sprite = indicator.GetComponent<SpriteRenderer>();
        if (sprite.Exists()) sprite.Color = new Color(1f, 1f, 1f, dimmed ? DimmedAlpha : 1f);
    }

    /// <summary>Slides the tray by <paramref name="t"/> ÷ 4 along x when that stays within its limits; 20 or −20 is one toy.</summary>
    public void MovePresentMenu(float t)
    {
        if (moveToysMenu || posX is not { Length: >= 2 } || !toyMenuTransform.Exists()) return;
        Log.Info($"{startX}");
        var tray = toyMenuTransform;
        var d = t * SlideStepFactor;
        var next = tray.Position.X + SlideCheckShare * d;
        if (!(posX[1] <= next && next <= posX[0])) return;
        moveToysMenu = true;
        new AnimationController().MoveTo(this, tray, tray.Position + new Vector3(d, 0f, 0f), TraySlideSpeed, () =>
        {
            moveToysMenu = false;
            ButtonCalc(toyMenuTransform);
            PointHandAtMiddleItem();
        });
    }

    /// <summary>False for a tray item a tap would not take now: one away from the middle, or any while a toy is on its way.</summary>
    public bool CanTakeFromTray(Node item)
        => !ReferenceEquals(item.Parent, toyMenuTransform) || (toyGet && MathF.Abs(item.Position.X) < MiddleReach);

    private void TrayItemTapped(Node item)
    {
        if (!item.Exists() || MathF.Abs(item.Position.X) >= MiddleReach || !toyGet) return;
        var tray = item.Parent;
        if (tray is null) return;
        // Narrowing the range keeps the tray matched to the shorter row that will be left.
        if (ReferenceEquals(tray.GetChild(tray.ChildCount - 1), item)) posX[0] -= TraySpacing;
        else posX[1] += TraySpacing;
        GetToy(item);
    }

    /// <summary>Takes the tray item <paramref name="itemTransform"/> into the open prize box.</summary>
    public void GetToy(Node itemTransform)
    {
        howToPlayController.target1 = null;
        if (!itemTransform.Exists()) return;
        var box = prizeBox;
        if (!box.Exists() || box.ChildCount == 0) return;
        Node? slot = null;
        for (var i = 0; i < toysPositions.ChildCount; i++)
        {
            var candidate = toysPositions.GetChild(i);
            if (candidate.ChildCount > 0) continue;
            slot = candidate;
            break;
        }
        if (slot is null) return;

        var j = itemTransform.SiblingIndex;
        var button = itemTransform.GetComponent<SceneButton>();
        if (button.Exists() && button.myEvent is not null) button.myEvent.RemoveAllListeners();
        var look = itemTransform.GetComponent<SpriteRenderer>();
        if (look.Exists() && look.Sprite is not null) toys.Add(look.Sprite);
        var tray = itemTransform.Parent;

        box.SetParent(slot, true);
        itemTransform.SetParent(box, true);

        var drawn = look.Exists() ? look.WorldBounds.Size : Vector3.One;
        var s = ToyToBox * MathF.Max(drawn.X, drawn.Y);
        var slotSprite = slot.GetComponent<SpriteRenderer>();
        var g = slotSprite.Exists() ? slotSprite.WorldBounds.Size.X : 1f;

        if (toys.Count >= ToysWanted) HideOkButton();
        toyGet = false;
        new AnimationController().MoveTo(this, itemTransform, box.Position, ToyFlySpeed,
            () => ToyInBox(itemTransform, j, tray, box, g, s));
    }

    private void ToyInBox(Node item, int j, Node? tray, Node box, float g, float s)
    {
        if (!box.Exists()) return;
        var lid = box.GetChild(0);
        new AnimationController().MoveTo(this, lid, lid.Position + lid.Up, LidLiftSpeed,
            () => new AnimationController().MoveTo(this, lid, box, LidCloseSpeed, () => BoxClosed(item, j, tray, box, g, s)));
    }

    private void BoxClosed(Node item, int j, Node? tray, Node box, float g, float s)
    {
        if (tray.Exists()) ResortToys(j, tray);
        if (item.Exists()) item.SetActive(false);
        var anim = new AnimationController();
        var scale = s > 0f ? (g - 1f) / s : 1f;
        anim.ScaleMove(this, box, new Vector3(scale), BoxShrinkSpeed);
        anim.MoveTo(this, box, box.Position + new Vector3(0f, -BoxDropDistance, 0f), BoxDropSpeed, () => BoxDropped(box));
    }

    private void BoxDropped(Node box)
    {
        GameClips.Play(Game, GameClips.ToyInBox, DropClip, DropVolume);
        if (box.Exists())
        {
            box.AddComponent<BoxCollider2D>();
            var body = box.AddComponent<Rigidbody2D>();
            body.Rotation = Random.Range(-5, 5);
            box.Position = prizeDownPosition.Position + new Vector3(Random.Range(-LandingSpread, LandingSpread), 0f, 0f);
        }

        var anim = new AnimationController();
        if (toys.Count < ToysWanted)
        {
            toyGet = true;
            prizeBox = Game.Instantiate(prizeBoxTemplate, prizePoint.Position, Quaternion.Identity, toysScene);
            SetOkButton();
        }
        else
        {
            var tray = toyMenuTransform;
            for (var i = 0; i < tray.ChildCount; i++) anim.ScaleMove(this, tray.GetChild(i), Vector3.Zero, TrayShrinkSpeed);
            anim.ScaleMove(this, toysScene.GetChild(0), Vector3.Zero, IndicatorShrinkSpeed, null, IndicatorShrinkDelay);
            anim.ScaleMove(this, toysScene.GetChild(1), Vector3.Zero, IndicatorShrinkSpeed, null, IndicatorShrinkDelay);
            var hand = HandSprite;
            if (hand is not null) hand.Enabled = false;
            movingOn = true;
            anim.WaitFor(this, () =>
            {
                // Left already by hand (the space key) while waiting: do not skip a stage.
                if (correntScene == 2) SetScene();
            }, ToysStageEndDelay);
        }
        Log.Info($"{toys.Count}");
    }

    /// <summary>Closes the gap item <paramref name="pos"/> left in the tray <paramref name="parentPos"/>.</summary>
    private void ResortToys(int pos, Node parentPos)
    {
        var direction = new Vector3(-1f, 0f, 0f);
        var count = parentPos.ChildCount;
        Log.Info($"{pos}|{count}");
        if (pos == count)
        {
            // The last item went: the rest moves one place right instead.
            direction = new Vector3(1f, 0f, 0f);
            pos = 0;
        }
        var anim = new AnimationController();
        for (var i = pos; i < count; i++)
        {
            var child = parentPos.GetChild(i);
            var index = i;
            anim.MoveTo(this, child, child.Position + direction * TraySpacing, ResortSpeed, () =>
            {
                if (index == 0) PointHandAtMiddleItem();
            });
        }
    }
}
