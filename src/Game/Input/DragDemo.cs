using System.Numerics;
using Animation;
using Platform;

namespace Birthday.Input;

/// <summary>
/// Drag-and-drop playground: each piece fits the place named after it ("Star" fits
/// "Star Place"); a wrong place wobbles the piece and sends it home. A button bound to
/// <see cref="ResetPieces"/> brings every piece back to be played again.
/// </summary>
public sealed class DragDemo : Component
{
    private const float FlySpeed = 6f;
    private const float PopScale = 1.15f;
    private const string PlaceSuffix = " Place";

    public Node[] pieces = [];
    public Node[] places = [];

    private readonly List<DragObject> drags = new();
    private readonly List<IPlaceObject> placeList = new();
    private readonly List<Vector3> homes = new();

    /// <summary>Pieces that reached their place since the last reset.</summary>
    public int Placed { get; private set; }

    protected override void Start()
    {
        foreach (var place in places)
            if (place.Exists()) placeList.Add(new PlaceObject(place));
        foreach (var piece in pieces)
            homes.Add(piece.Exists() ? piece.Position : Vector3.Zero);
        BuildDrags();
    }

    protected override void Update()
    {
        for (var i = 0; i < drags.Count; i++) drags[i].Update();
    }

    /// <summary>Sends every piece home and makes it draggable again.</summary>
    public void ResetPieces()
    {
        StopAllRoutines();
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (!piece.Exists()) continue;
            piece.LocalScale = Vector3.One;
            new AnimationController().MoveTo(this, piece, homes[i], 10f, null, false, 0f, true);
        }
        Placed = 0;
        BuildDrags();
    }

    private void BuildDrags()
    {
        drags.Clear();
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (!piece.Exists()) continue;
            drags.Add(new DragObject(piece, homes[i], Fits, placeList, this, OnPlaced));
        }
    }

    private static bool Fits(Node place, Node piece) => place.Name == piece.Name + PlaceSuffix;

    // The piece stays where it was let go; fly it in and give it a little pop on arrival.
    private void OnPlaced(Node place, Node piece)
    {
        var anim = new AnimationController();
        anim.MoveTo(this, piece, place.Position, FlySpeed, () =>
        {
            Placed++;
            anim.ScaleMove(this, piece, Vector3.One * PopScale, 1f, () =>
                anim.ScaleMove(this, piece, Vector3.One, 1f, null, 0f, -1, false), 0f, -1, false);
        }, false, 0f, true);
    }
}
