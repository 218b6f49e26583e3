using System.Numerics;
using Animation;
using Platform;

namespace Birthday.Input;

/// <summary>
/// A node the child can pick up with a finger or the mouse, carry and let go. Not a scene
/// component: the owner calls <see cref="Update"/> once per frame. Every tween runs on the host
/// component <see cref="mono"/>; without one, placements and returns happen at once.
/// </summary>
public partial class DragebleObject
{
    /// <summary>Asked whether a drop is allowed: place node first, dragged node second.</summary>
    public delegate bool ConditionTo(Node transform1, Node transform2);

    /// <summary>Told of a placement: place node first, dragged node second.</summary>
    public delegate void ConditionAction(Node transform1, Node transform2);

    private const int HeldSortingOrder = 10;
    private const float FollowRate = 30f;

    public Node transform;
    public bool shake = false;
    public Component? mono;
    public Vector3 startPosition;
    protected ConditionTo? conditionTo;
    protected ConditionAction? conditionAction;
    public bool isDraging = false;
    protected List<IPlaceObject>? placeObjects;
    private Vector3 dragDelta = Vector3.Zero;
    public bool active = true;
    private SpriteRenderer? spriteRenderer;
    public List<RoutineHandle> moveRoutines = new();
#pragma warning disable CS0169 // unused: the per-finger tracking lives in fingerMoves
    private int? fingerId;
#pragma warning restore CS0169
    private List<int> validTouches = new();
    public int sortPos = 0;
    public float gridSize = 3f;
    public bool onDrug = true;
    public float onDrugGridSize = 1f;
    public float distance = 0f;
    public Vector3 lastVector = Vector3.Zero;
    private bool mouseInput;
    protected float maxDistance = 0f;
    public bool animated = true;
    public bool noPlasing = false;
    public bool onDragFalse = true;
    public List<FingerMove> fingerMoves = new();
    private Camera? mainCamera;
    public bool scaleMove = false;
    public bool phisicsDetection = true;
    public float detectionsize = 1f;
    public bool backtoStartSort = false;
    public bool canShake = true;
    private Vector3 startScale;
    private bool bounceCan = true;
    public bool rotationSave = true;
    public bool onDrugDetection = true;
    protected bool moveTo = true;
    public Action? moveBackAction;
    /// <summary>One-tap moves: a tap lifts the object and the next tap sends it (see <see cref="Update"/>).</summary>
    public bool tapToMove;
    // Held by a tap rather than a finger: it waits for the tap that sends it.
    private bool liftedByTap;

    public DragebleObject(Node transform, Vector3 startPosition, ConditionTo? conditionTo, List<IPlaceObject>? placeObjects,
        float gridSize, ConditionAction? conditionAction, Component? mono)
    {
        this.transform = transform;
        this.startPosition = startPosition;
        this.conditionTo = conditionTo;
        this.placeObjects = placeObjects;
        this.gridSize = gridSize;
        this.conditionAction = conditionAction;
        this.mono = mono;
        spriteRenderer = transform.GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null) sortPos = spriteRenderer.SortingOrder;
        InputSet();
        mainCamera = World.MainCamera;
        startScale = transform.LocalScale;
        tapToMove = Shell.PlaySettings.Current(World).TapToMove;
        UpdateDrugRetectionInit();
    }

    public DragebleObject(Node transform, Vector3 startPosition, ConditionTo? conditionTo, List<IPlaceObject>? placeObjects,
        Component? mono, ConditionAction? conditionAction)
    {
        this.transform = transform;
        this.startPosition = startPosition;
        this.conditionTo = conditionTo;
        this.placeObjects = placeObjects;
        this.mono = mono;
        this.conditionAction = conditionAction;
        spriteRenderer = transform.GetComponent<SpriteRenderer>();
        InputSet();
        mainCamera = World.MainCamera;
        startScale = transform.LocalScale;
        tapToMove = Shell.PlaySettings.Current(World).TapToMove;
        UpdateDrugRetectionInit();
    }

    /// <summary>A bare object: no sprite, camera or input mode, so its update does nothing.</summary>
    public DragebleObject(Node transform, Vector3 startPosition)
    {
        this.transform = transform;
        this.startPosition = startPosition;
        startScale = transform.LocalScale;
        UpdateDrugRetectionInit();
    }

    /// <summary>The game this object lives in: the host's, or else the node's own.</summary>
    private Game World => mono is not null ? mono.Game : transform.Game;

    private void InputSet()
    {
        var platform = World.Platform;
        mouseInput = platform is not (RuntimePlatform.IPhonePlayer or RuntimePlatform.Android);
    }

    public void UpdateDrugRetectionInit()
    {
        onDrugDetection = true;
        onDrug = true;
        maxDistance = 0f;
    }

    /// <summary>
    /// Press, hold and lift of this frame; the release step runs on a lift while held. Lifted by
    /// a tap (with <see cref="tapToMove"/>, or by a tap the keyboard made), the object waits
    /// instead, and the next press puts it where it was pressed and runs the same release step:
    /// on a drop place it is asked for and placed, anywhere else it goes home.
    /// </summary>
    public void Update()
    {
        // Without a camera no pointer position can be placed in the world (the bare constructor).
        if (!mainCamera.Exists()) return;

        if (liftedByTap)
        {
            if (isDraging && active && transform.Exists())
            {
                if (PressPosition() is { } at) SendByTap(at);
                return;
            }
            liftedByTap = false;
        }

        if (mouseInput) MouseInputDown(); else TouchInputDown();
        // The lift of the tap that picked it up must not let it go again.
        if (liftedByTap) return;

        if (isDraging && transform.Exists())
        {
            if (mouseInput) MouseInputStay(); else TouchInputStay();
        }

        if (InputUp() && isDraging && active) Release();
    }

    public void TouchInputDown()
    {
        var touches = World.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.phase == TouchPhase.Began && active) InputDown(touch.Position3, touch.fingerId);
        }
    }

    public void MouseInputDown()
    {
        var input = World.Input;
        if (input.GetMouseButtonDown(0) && active) InputDown(input.MousePosition, -1);
    }

    /// <summary>Tries to grab the object with the pointer at a screen position; id −1 is the mouse.</summary>
    public void InputDown(Vector3 position, int id)
    {
        if (!mainCamera.Exists() || !transform.Exists()) return;
        var world = mainCamera.ScreenToWorldPoint(position);

        if (phisicsDetection)
        {
            var hit = World.Physics.OverlapPoint(new Vector2(world.X, world.Y));
            if (!hit.Exists() || !ReferenceEquals(hit.Node, transform)) return;
        }
        else
        {
            var p = transform.Position;
            if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(world.X, world.Y)) >= detectionsize) return;
        }

        StopMoveRoutines();
        isDraging = true;
        liftedByTap = tapToMove || World.Input.PressIsVirtual;
        if (id >= 0) fingerMoves.Add(new FingerMove(id));
        dragDelta = transform.Position - world;
        if (spriteRenderer.Exists()) spriteRenderer.SortingOrder = HeldSortingOrder;

        if (bounceCan && mono.Exists()) Bounce(phisicsDetection ? 1.1f : 1.2f);
    }

    private void StopMoveRoutines()
    {
        if (mono is not null)
            foreach (var handle in moveRoutines) mono.StopRoutine(handle);
        moveRoutines.Clear();
    }

    // The bounce is not kept in moveRoutines: a second grab must not cut it short.
    private void Bounce(float k)
    {
        var host = mono!;
        bounceCan = false;
        new AnimationController().ScaleMove(host, transform, transform.LocalScale * k, 1f, () =>
        {
            if (!transform.Exists()) return;
            new AnimationController().ScaleMove(host, transform, transform.LocalScale / k, 1f, () => bounceCan = true, 0f, -1, false);
        }, 0f, -1, false);
    }

    /// <summary>Where a pointer went down this frame, if one did.</summary>
    private Vector3? PressPosition()
    {
        var input = World.Input;
        if (mouseInput) return input.GetMouseButtonDown(0) ? input.MousePosition : null;
        foreach (var touch in input.Touches)
            if (touch.phase == TouchPhase.Began) return touch.Position3;
        return null;
    }

    /// <summary>The sending tap: on a drop place the object is let go there; anywhere else it goes home.</summary>
    private void SendByTap(Vector3 screen)
    {
        liftedByTap = false;
        fingerMoves.Clear();
        var waiting = transform.Position;
        var world = mainCamera!.ScreenToWorldPoint(screen);
        transform.Position = new Vector3(world.X, world.Y, waiting.Z);
        if (CheckDetection(false) is not null)
        {
            Release();
            return;
        }
        transform.Position = waiting;
        MoveBack();
        isDraging = false;
    }

    /// <summary>True on a frame on which a pointer lifted; in touch mode it also forgets that finger.</summary>
    public bool InputUp()
    {
        var input = World.Input;
        if (mouseInput) return input.GetMouseButtonUp(0);

        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.phase != TouchPhase.Ended) continue;
            var id = touch.fingerId;
            fingerMoves.RemoveAll(f => f.fingerId == id);
            return true;
        }
        return false;
    }

    public void TouchInputStay()
    {
        var touches = World.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.phase != TouchPhase.Moved || !active || !HasFinger(touch.fingerId)) continue;
            InputStay(touch.Position3);
            return;
        }
    }

    public void MouseInputStay() => InputStay(World.Input.MousePosition);

    private bool HasFinger(int id)
    {
        foreach (var f in fingerMoves)
            if (f.fingerId == id) return true;
        return false;
    }

    /// <summary>Closes in on the pointer, then looks for a place under the carried object.</summary>
    public void InputStay(Vector3 position)
    {
        if (!mainCamera.Exists() || !transform.Exists()) return;
        var world = mainCamera.ScreenToWorldPoint(position);
        transform.Position = MathUtil.Lerp(transform.Position, world + dragDelta, FollowRate * World.Time.DeltaTime);
        if (onDrug) OnDragStep(position);
    }

    /// <summary>Keeps only the ids whose finger moved this frame.</summary>
    public void SetValidation()
    {
        var touches = World.Input.Touches;
        var kept = new List<int>();
        foreach (var id in validTouches)
        {
            for (var i = 0; i < touches.Count; i++)
            {
                if (touches[i].fingerId == id && touches[i].phase == TouchPhase.Moved)
                {
                    kept.Add(id);
                    break;
                }
            }
        }
        validTouches = kept;
    }
}
