using System.Numerics;
using Animation;
using Platform;
using Birthday.Shell;

namespace Birthday.Celebration;

// Every tap at the table is answered at once: a friend jumps (the main character sways) and laughs, a present wiggles and
// pops a little confetti, the cake sparkles, and a tap anywhere else (or on anything while a
// show runs, when the buttons are hidden) leaves a small burst where it landed.
public sealed partial class PartyController
{
    private const string CharName = "Char";
    private const string MainName = "Main";
    private const string PresentName = "Present";

    /// <summary>Sound of a friend's laugh, a present's pop, the cake's sparkle (audio manager indexes).</summary>
    private const int LaughClip = 0;
    private const int SparkleClip = 4;
    private const float JumpHeight = 0.7f;
    private const float JumpSpeed = 6f;
    private const float WiggleDegrees = 12f;
    private const float WiggleSeconds = 0.45f;
    private const float CakePulse = 1.08f;
    /// <summary>A scale tween lasts an eighth of its speed in seconds: 0.15 s out and 0.15 s back.</summary>
    private const float CakePulseSpeed = 1.2f;
    private const float PresentConfettiScale = 0.8f;
    private const float SmallBurstScale = 0.5f;
    private const float BurstVolume = 0.4f;
    private const float ConfettiSeconds = 5f;

    /// <summary>Friends and presents in the middle of an answer, so that quick taps cannot stack them up.</summary>
    private readonly List<Node> answering = new();
    private bool cakeAnswering;

    /// <summary>What the last tap at the table did, for whoever watches (the tests and the autoplay's reports).</summary>
    public string LastTapAnswer { get; private set; } = "";

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var camera = Game.MainCamera;
        if (!camera.Exists()) return;
        var pixel = Input.MousePosition;
        // A party button answers its own press.
        if (Game.Ui.ButtonAt(new Vector2(pixel.X, pixel.Y)) is not null) return;
        var world = camera.ScreenToWorldPoint(pixel);
        var point = new Vector2(world.X, world.Y);

        var showing = partyButtonTransform.Exists() && !partyButtonTransform.ActiveSelf;
        if (!showing && AnswerAt(point)) return;
        SmallBurst(new Vector3(point, 0f));
    }

    /// <summary>Answers a tap on a present, the cake or someone at the table; false when it touched none of them.</summary>
    private bool AnswerAt(Vector2 point)
    {
        var present = Node.Find(PresentName);
        if (present is not null)
            for (var i = 0; i < present.ChildCount; i++)
            {
                var p = present.GetChild(i);
                if (!Shows(p, point) && !(p.ChildCount > 0 && Shows(p.GetChild(0), point))) continue;
                WigglePresent(p);
                return true;
            }
        if (cake.Exists() && Shows(cake, point))
        {
            SparkleCake(cake);
            return true;
        }
        for (var i = Node.ChildCount - 1; i >= 0; i--)
        {
            var who = Node.GetChild(i);
            if (who.Name is not (CharName or MainName) || !Shows(who, point)) continue;
            Jump(who);
            return true;
        }
        return false;
    }

    /// <summary>True when the node is in the scene and its picture covers the point.</summary>
    private static bool Shows(Node node, Vector2 point)
    {
        if (!node.ActiveInScene) return false;
        var sprite = node.SpriteRenderer;
        return sprite is not null && sprite.Enabled && sprite.Sprite is not null && sprite.WorldBounds.Contains2D(point);
    }

    private void Jump(Node who)
    {
        LastTapAnswer = "jump";
        GameClips.Play(Game, GameClips.TapFriend, LaughClip);
        if (answering.Contains(who)) return;
        answering.Add(who);
        if (who.Name == MainName)
        {
            // The candle show moves the main character: a jump of its own could leave it
            // hovering, so it answers with a happy sway, which the show does not touch.
            StartRoutine(Settled(new AnimationController().IEshakeRot(who, WiggleDegrees * 0.6f, null, WiggleSeconds), who));
            return;
        }
        var anim = new AnimationController();
        var rest = who.Position;
        anim.MoveTo(this, who, rest + who.Up * JumpHeight, JumpSpeed, () =>
            anim.MoveTo(this, who, rest, JumpSpeed, () => answering.Remove(who)));
    }

    private void WigglePresent(Node present)
    {
        LastTapAnswer = "wiggle";
        GameClips.Play(Game, GameClips.TapPresent, PartySounds.Pop, BurstVolume);
        Confetti(present.ChildCount > 0 ? present.GetChild(0).Position : present.Position, PresentConfettiScale);
        if (answering.Contains(present)) return;
        answering.Add(present);
        StartRoutine(Settled(new AnimationController().IEshakeRot(present, WiggleDegrees, null, WiggleSeconds), present));
    }

    private System.Collections.IEnumerator Settled(System.Collections.IEnumerator motion, Node node)
    {
        yield return motion;
        answering.Remove(node);
    }

    private void SparkleCake(Node decorated)
    {
        LastTapAnswer = "sparkle";
        GameClips.Play(Game, GameClips.TapCake, SparkleClip);
        Confetti(decorated.SpriteRenderer!.WorldBounds.Center, 1f);
        if (cakeAnswering) return;
        cakeAnswering = true;
        var anim = new AnimationController();
        var rest = decorated.LocalScale;
        anim.ScaleMove(this, decorated, rest * CakePulse, CakePulseSpeed, () =>
            anim.ScaleMove(this, decorated, rest, CakePulseSpeed, () => cakeAnswering = false));
    }

    private void SmallBurst(Vector3 at)
    {
        LastTapAnswer = "burst";
        GameClips.Play(Game, PartySounds.Pop, BurstVolume * 0.5f);
        Confetti(at, SmallBurstScale);
    }

    /// <summary>The balloons' confetti, scaled, at a point; it removes itself when done.</summary>
    private void Confetti(Vector3 at, float scale)
    {
        var template = partyPostAction.Exists() ? partyPostAction.partcleTemplate : null;
        if (!template.Exists()) return;
        var bits = Game.Instantiate(template, new Vector3(at.X, at.Y, 0f), template.Rotation);
        bits.LocalScale = template.LocalScale * scale;
        bits.AddComponent(new DestroyAfter { seconds = ConfettiSeconds });
    }
}
