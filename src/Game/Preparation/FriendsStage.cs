using System.Numerics;
using Animation;
using Birthday.Input;
using Birthday.Shell;
using Platform;

namespace Birthday.Preparation;

// The friends stage: a row of friends; each tap invites or un-invites one. An invited friend's
// floor spot turns yellow, its mark lights up and a small burst pops at it.
public sealed partial class ScreenController
{
    private const float HandHideSpeed = 5f;
    private const int FriendOrder = 20;
    private const float SpotFlatten = 0.2f;
    private const float FriendDrop = 2f;
    private const float FriendHitWidth = 4f;
    private const int BurstOrder = 4;
    private const float BurstGrowSpeed = 0.3f;
    private const float BurstFadeTime = 1f;
    private const float BurstLinger = 0.5f;
    private static readonly Color InvitedSpot = new(1f, 235f / 255f, 4f / 255f, 1f);

    private Node? okHandTarget;

    /// <summary>Stage set-up: stands the friends on their spots and makes each one tappable.</summary>
    public void FrendsPick()
    {
        var hand = HandSprite;
        if (hand is not null) hand.Enabled = true;
        StartRoutine(howToPlayController.Hide(HandHideSpeed));
        friendsScene.SetActive(true);

        var shown = new List<Node>(friendsScene.ChildCount);
        for (var i = 0; i < friendsScene.ChildCount; i++)
        {
            var friend = friendsScene.GetChild(i);
            var look = friend.GetComponent<SpriteRenderer>()!;
            var sprite = friendsSprite[i];
            look.Sprite = sprite;
            look.SortingOrder = FriendOrder;
            var a = sprite.LocalBounds.Size.Y;
            var spot = friend.GetChild(0);
            spot.LocalScale = new Vector3(1f, SpotFlatten, 1f);
            spot.LocalPosition = new Vector3(0f, -a / 2f, 0f);
            friend.Position += new Vector3(0f, a / 2f - FriendDrop, 0f);

            var collider = friend.AddComponent<BoxCollider2D>();
            var button = friend.AddComponent<SceneButton>();
            button.sceneButtonSize = SceneButtonSize.Max;
            collider.Size = new Vector2(FriendHitWidth, collider.Size.Y);
            collider.Offset = new Vector2(0f, collider.Offset.Y);
            button.size = 1f;
            button.myEvent ??= new GameEvent();
            button.myEvent.AddListener(() => SelectFriend(friend));
            shown.Add(friend);
            Liven(friend);
        }

        PointHandAtNextInvitation();
    }

    /// <summary>
    /// Points the hand at the next tap that helps: the first friend not yet invited, or the OK
    /// button once all are. A tap on an invited friend would un-invite it, so the hand never shows one.
    /// </summary>
    private void PointHandAtNextInvitation()
    {
        Node? next = null;
        for (var i = 0; i < friendsScene.ChildCount && next is null; i++)
        {
            var friend = friendsScene.GetChild(i);
            if (!IsInvited(friend)) next = friend;
        }
        next ??= OkHandTarget();
        howToPlayController.target1 = next;
        howToPlayController.target2 = next;
    }

    private static bool IsInvited(Node friend)
        => friend.ChildCount > 0 && friend.GetChild(0).ChildCount > 0 && friend.GetChild(0).GetChild(0).ActiveInScene;

    /// <summary>
    /// A world point over the OK button's resting place, for the hand: the button lives on the
    /// screen's canvas, whose positions are pixels, while the hand moves in the world.
    /// </summary>
    private Node? OkHandTarget()
    {
        var camera = Game.MainCamera;
        if (camera is null || !okButtonPosition.Exists() || !okButton.Node.ActiveInScene) return null;
        if (!okHandTarget.Exists()) okHandTarget = new Node(Game, "OK Hand Target");
        var rest = okButtonPosition.Position;
        var world = camera.ScreenToWorldPoint(new Vector3(rest.X, rest.Y, 0f));
        okHandTarget.Position = new Vector3(world.X, world.Y, 0f);
        return okHandTarget;
    }

    /// <summary>Invites the friend <paramref name="item"/>, or un-invites it when it was invited.</summary>
    public void SelectFriend(Node item)
    {
        if (!item.Exists() || item.ChildCount == 0 || item.GetChild(0).ChildCount == 0) return;
        var spot = item.GetChild(0);
        var mark = spot.GetChild(0);
        var on = mark.ActiveInScene;
        var look = item.GetComponent<SpriteRenderer>();
        var sprite = look.Exists() ? look.Sprite : null;
        if (sprite is not null)
        {
            if (on) friends.Remove(sprite);
            else friends.Add(sprite);
        }
        mark.SetActive(!on);
        var invited = mark.ActiveInScene;
        var spotLook = spot.GetComponent<SpriteRenderer>();
        if (spotLook.Exists()) spotLook.Color = invited ? InvitedSpot : Color.White;
        SetOkButton();
        PointHandAtNextInvitation();
        if (invited && frandPickParticle.Exists()) Burst(item);
        if (invited && Seat(item) is >= 0 and < GameClips.FriendVoices and var seat)
            GameClips.Play(Game, GameClips.FirstFriendVoice + seat, -1);
    }

    private int Seat(Node friend)
    {
        for (var i = 0; i < friendsScene.ChildCount; i++)
            if (ReferenceEquals(friendsScene.GetChild(i), friend)) return i;
        return -1;
    }

    /// <summary>Pops the invitation burst at a friend; it fades over a second and then goes.</summary>
    private void Burst(Node item)
    {
        var burst = Game.Instantiate(frandPickParticle!, item.Position, Quaternion.Identity);
        var anim = new AnimationController();
        var count = Math.Min(frandPickParticle!.ChildCount, burst.ChildCount);
        for (var j = 0; j < count; j++)
        {
            var particle = burst.GetChild(j);
            var look = particle.GetComponent<SpriteRenderer>();
            if (look is null) continue;
            look.SortingOrder = BurstOrder;
            var full = particle.LocalScale;
            particle.LocalScale = Vector3.Zero;
            anim.ScaleMove(this, particle, full, BurstGrowSpeed);
            var first = j == 0;
            StartRoutine(anim.IEColorSwitch(BurstFadeTime, look.Color, new Color(1f, 1f, 1f, 0f), c =>
            {
                if (look.Exists()) look.Color = c;
            }, () =>
            {
                if (first) anim.WaitFor(this, () =>
                {
                    if (burst.Exists()) burst.Destroy();
                }, BurstLinger);
            }));
        }
    }
}
