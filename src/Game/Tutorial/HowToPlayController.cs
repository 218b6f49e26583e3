using System.Collections;
using System.Numerics;
using Animation;
using Platform;

namespace Birthday.Tutorial;

/// <summary>
/// The tutorial hand. After a quiet spell it comes out on <see cref="target1"/> and plays its
/// <see cref="scenario"/> (travel, press, lift, tap) over and over until the child touches the
/// screen; any press or release makes it shrink away. The stage controller points the targets
/// and starts the inactivity watch with <see cref="HowToPlayInit"/>.
/// </summary>
/// <remarks>
/// Script characters: 0 travel to <see cref="target1"/>, 1 travel to <see cref="target2"/>,
/// 2 press, 3 lift, 4 tap circles. Other digits, and anything that is not a digit, are skipped.
/// </remarks>
public sealed class HowToPlayController : Component
{
    /// <summary>A yes/no question with no arguments.</summary>
    public delegate bool BoolReturnFunction();

    private const float InactivityPeriod = 5f;
    private const float AppearSpeed = 5f;
    private const float HideSpeed = 5f;
    private const float TravelToFirstSpeed = 5f;
    private const float TravelToSecondSpeed = 3f;
    private const float PressSpeed = 5f;
    private const float LiftSpeed = 5f;
    private const float PressedScale = 0.5f;
    private const float CoincideDistance = 0.5f;
    private const float ArrivalDistance = 0.1f;
    private const float CircleGap = 0.1f;
    private const float CircleFadeSpeed = 7f;
    private const float CircleGrowSpeed = 2f;
    private const float CircleScale = 0.5f;

    public Node? hand;
    private bool inCicle = true;
    public Node? target1;
    public Node? target2;
    public string? scenario = "";
    private Vector3 startScale = Vector3.One;
    private RoutineHandle stepRoutine;
    private bool started;
    private bool inAnima;
    public bool howtosamePos;
    public bool playOnAwake;
    public Action? action;
    public bool hideWhenNull;
    public Node? clickTemplate;
    public SpriteRenderer? spriteRenderer;
    private readonly List<Node> Clickcicles = new();
    public BoolReturnFunction? clickAction;
    public int click;
    private Action? waitCor;

    /// <summary>True once the hand has been brought out at least once.</summary>
    public bool HasStarted => started;

    /// <summary>True while the hand is out: shown, demonstrating or hiding.</summary>
    public bool IsOut => inAnima;

    /// <summary>Tap circles still alive.</summary>
    public IReadOnlyList<Node> Circles => Clickcicles;

    protected override void Start()
    {
        spriteRenderer = Node.ChildCount > 0 ? Node.GetChild(0).GetComponent<SpriteRenderer>() : null;
        if (hand.Exists()) startScale = hand.LocalScale;
        StartAnimation();
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            StartRoutine(Hide(HideSpeed));
            click += 1;
        }
        if (Input.GetMouseButtonUp(0)) StartRoutine(Hide(HideSpeed));
        if (Input.GetMouseButton(0)) ClearCircles();
    }

    /// <summary>
    /// Starts the inactivity watch on <paramref name="mono"/>: every 5 seconds, a period with at
    /// most one press brings the hand out. It lives as long as <paramref name="mono"/> does.
    /// </summary>
    public void HowToPlayInit(Component mono)
    {
        var animator = new AnimationController();
        void Check()
        {
            if (click <= 1) StartPlay();
            click = 0;
            waitCor?.Invoke();
        }
        waitCor = () => animator.WaitFor(mono, Check, InactivityPeriod);
        waitCor();
    }

    /// <summary>Brings the hand out and starts the demonstration, unless it is out already.</summary>
    public void StartPlay()
    {
        if (inAnima || IsDestroyed) return;
        if (hand.Exists()) hand.SetActive(true);
        started = true;
        inAnima = true;
        if (Node.ActiveInScene) StartRoutine(Show(AppearSpeed));
    }

    /// <summary>Frame routine: shrinks the hand away, then ends the demonstration and every routine of this component.</summary>
    public IEnumerator Hide(float speed)
    {
        if (!inAnima) yield break;
        inCicle = false;
        click = 0;
        var from = hand.Exists() ? hand.LocalScale : Vector3.Zero;
        var duration = 1f / speed;
        for (var t = 0f; t < duration; t += Time.DeltaTime)
        {
            if (hand.Exists()) hand.LocalScale = MathUtil.Lerp(from, Vector3.Zero, t * speed);
            yield return null;
        }
        inAnima = false;
        if (hand.Exists()) hand.SetActive(false);
        action?.Invoke();
        ClearCircles();
        StopAllRoutines();
    }

    /// <summary>Stops every routine of this component and its per-frame hook.</summary>
    public void Stop()
    {
        StopAllRoutines();
        Enabled = false;
    }

    /// <summary>Stops every routine of this component; the inactivity watch, on its own host, goes on.</summary>
    public void StopWait() => StopAllRoutines();

    private void StartAnimation()
    {
        if (playOnAwake) StartRoutine(Cicle(scenario));
    }

    private IEnumerator Show(float speed)
    {
        inCicle = true;
        // Without a hand or a first target the hand stays "out" until a press hides it.
        if (!hand.Exists() || !target1.Exists()) yield break;
        hand.SetActive(true);
        hand.Position = target1.Position;
        hand.LocalScale = Vector3.One;

        var sprite = hand.GetComponent<SpriteRenderer>();
        var duration = 1f / speed;
        for (var t = 0f; t < duration; t += Time.DeltaTime)
        {
            if (sprite.Exists()) sprite.Color = sprite.Color with { a = t * speed };
            yield return null;
        }
        if (sprite.Exists()) sprite.Color = sprite.Color with { a = 1f };
        StartRoutine(Cicle(scenario));
    }

    private IEnumerator Cicle(string? sc)
    {
        while (inCicle)
        {
            var reader = StartRoutine(Reader(sc));
            if (reader.IsRunning) yield return reader;
            // A pass that ended without waiting (targets together, nothing to play) waits a frame
            // so the loop cannot spin within one frame.
            else yield return null;
        }
    }

    /// <summary>
    /// A drag in the script (a press, then travel to <see cref="target2"/>) shown as two taps: a
    /// tap on the piece, the travel with the hand up, and a tap on the target.
    /// </summary>
    public static string TapScenario(string sc) => sc.Replace("21", "23412", StringComparison.Ordinal);

    private IEnumerator Reader(string? sc)
    {
        if (sc is null) yield break;
        if (Shell.PlaySettings.Current(Game).TapToMove) sc = TapScenario(sc);
        foreach (var ch in sc)
        {
            if (!howtosamePos && target1.Exists() && target2.Exists()
                && Vector3.Distance(target1.Position, target2.Position) < CoincideDistance)
            {
                // The piece is where it belongs: nothing left to show while that holds.
                if (hand.Exists()) hand.SetActive(false);
                yield break;
            }
            var step = ch switch
            {
                '0' => MoveTo(target1, TravelToFirstSpeed),
                '1' => MoveTo(target2, TravelToSecondSpeed),
                '2' => Down(PressSpeed),
                '3' => Up(LiftSpeed),
                '4' => Click(),
                _ => null,
            };
            if (step is null) continue;
            stepRoutine = StartRoutine(step);
            yield return stepRoutine;
        }
    }

    private IEnumerator MoveTo(Node? target, float speed)
    {
        if (hideWhenNull && target.Exists() && hand.Exists()) hand.SetActive(true);
        if (!target.Exists() || !hand.Exists()) yield break;
        var remembered = target.Position;
        while (target.Exists() && hand.Exists() && Vector3.Distance(hand.Position, target.Position) > ArrivalDistance)
        {
            hand.Position = MathUtil.Lerp(hand.Position, target.Position, speed * Time.DeltaTime);
            if (!howtosamePos && target.Position != remembered)
            {
                // The target is on the move (the child is dragging it): get out of the way.
                StartRoutine(Hide(HideSpeed));
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator Down(float speed)
    {
        if (!hand.Exists()) yield break;
        var from = hand.LocalScale;
        yield return ScaleTowards(from, from * PressedScale, speed);
    }

    private IEnumerator Up(float speed)
    {
        if (!hand.Exists()) yield break;
        yield return ScaleTowards(hand.LocalScale, startScale, speed);
    }

    /// <summary>Scales the hand from one scale towards another over 1/speed seconds, without a final snap.</summary>
    private IEnumerator ScaleTowards(Vector3 from, Vector3 to, float speed)
    {
        var duration = 1f / speed;
        for (var t = 0f; t < duration; t += Time.DeltaTime)
        {
            if (!hand.Exists()) yield break;
            hand.LocalScale = MathUtil.Lerp(from, to, t * speed);
            yield return null;
        }
    }

    private IEnumerator Click()
    {
        var gap = new WaitForSeconds(CircleGap);
        SpawnCircle();
        yield return gap;
        SpawnCircle();
        yield return gap;
    }

    private void SpawnCircle()
    {
        if (!clickTemplate.Exists() || !hand.Exists()) return;
        var circle = Game.Instantiate(clickTemplate, hand.Position, Quaternion.Identity);
        Clickcicles.Add(circle);
        circle.LocalScale = Vector3.Zero;

        var animator = new AnimationController();
        var sprite = circle.GetComponent<SpriteRenderer>();
        var startAlpha = sprite.Exists() ? sprite.Color.a : 0f;
        animator.PropertyAnimation(this,
            () => !sprite.Exists() || !(sprite.Color.a > 0f),
            f =>
            {
                if (sprite.Exists()) sprite.Color = sprite.Color with { a = f };
            },
            0f, startAlpha, CircleFadeSpeed, null, 0.01f);
        animator.ScaleMove(this, circle, new Vector3(CircleScale), CircleGrowSpeed, () =>
        {
            Clickcicles.Remove(circle);
            if (circle.Exists()) circle.Destroy();
        }, 0f, -1, false);
    }

    private void ClearCircles()
    {
        foreach (var circle in Clickcicles)
            if (circle.Exists()) circle.Destroy();
        Clickcicles.Clear();
    }
}
