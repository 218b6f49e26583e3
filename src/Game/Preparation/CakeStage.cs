using System.Numerics;
using Animation;
using Birthday.Input;
using Birthday.Shell;
using Platform;

namespace Birthday.Preparation;

// The cake stage: choose one of the cakes by tapping it, then decorate it by dragging the pieces
// offered three at a time onto it; the stage ends by itself when the pieces run out.
public sealed partial class ScreenController
{
    private const float CakeFlySpeed = 30f;
    private const float CakeShrinkSpeed = 0.5f;
    private const float CakeGrowSpeed = 2f;
    private const int CakeBaseOffset = 3;
    private const int DecoratingCakeOrder = -1;
    private const int PiecesPerOffer = 3;
    private const float PieceGrowSpeed = 1f;
    private const float MarkerGrowSpeed = 0.8f;
    private const float OfferStagger = 0.1f;
    private const float PieceToMarker = 0.7f;
    private const float HiddenScale = 0.01f;
    private const float MarkerShrinkSpeed = 1f;
    private const float MarkerShrinkStagger = 0.2f;
    private const float CakeStageEndDelay = 1f;
    private const float PieceFlySpeed = 6f;
    private const float DropVolume = 0.5f;

    /// <summary>Stage set-up: puts out one cake per place to choose from.</summary>
    private void PickCake()
    {
        cakesScene.SetActive(true);
        Node? first = null;
        for (var l = 0; l < cakesPlace.Count; l++)
        {
            var clone = Game.Instantiate(cakeTemplate, cakesPlace[l].Position, Quaternion.Identity, cakesScene);
            clone.GetComponent<SpriteRenderer>()!.Sprite = cakes[l];
            var index = l;
            cakesClick.Add(new ClickObject(() => CakeChosen(clone, index), clone));
            first ??= clone;
        }
        howToPlayController.target1 = first;
        howToPlayController.target2 = first;
    }

    private void CakeChosen(Node clone, int l)
    {
        var anim = new AnimationController();
        anim.MoveTo(this, clone, cakeElementsPlace[0].Parent!.Position, CakeFlySpeed, () => CakeArrived(clone, l));
        cakesClick.RemoveAll(c => ReferenceEquals(c.transform, clone));
        foreach (var other in cakesClick) anim.ScaleMove(this, other.transform, Vector3.Zero, CakeShrinkSpeed);
        // No second choice: the taps of the others are gone with the list.
        cakesClick.Clear();
    }

    private void CakeArrived(Node clone, int l)
    {
        GameClips.Play(Game, GameClips.CakeChosen, StageChangeClip);
        var look = clone.GetComponent<SpriteRenderer>()!;
        var baseSprite = cakes[l + CakeBaseOffset];
        foreach (var place in cakeElementsPlace)
        {
            look.Sprite = baseSprite;
            look.SortingOrder = DecoratingCakeOrder;
            place.SetParent(clone, true);
            clone.SetParent(cakesScene, true);
            SceneMainActive(cakesScene);
        }
        StartCakeDesing();

        for (var i = 0; i < tortPlaces.ChildCount; i++)
        {
            var kind = tortPlaces.GetChild(i);
            if (kind.ChildCount == 0) continue;
            var top = kind.GetChild(0);
            var topSprite = top.GetComponent<SpriteRenderer>();
            if (topSprite is null || topSprite.Sprite is null || topSprite.Sprite.Name != baseSprite.Name) continue;
            correntTort = top;
            break;
        }

        okButton.Node.SetActive(true);
        new AnimationController().ScaleMove(this, clone, Vector3.One, CakeGrowSpeed);
    }

    /// <summary>Starts decorating: the slot markers come up and the first offer is made.</summary>
    private void StartCakeDesing()
    {
        foreach (var marker in chakesElementsPosition) marker.SetActive(true);
        GameStart();
        // The pieces of the first offer hold this very list, so they see these places too.
        foreach (var place in cakeElementsPlace) pl.Add(new PlaceObject(place));
    }

    /// <summary>Makes the next offer of up to three pieces, or ends the stage when none are left.</summary>
    private void GameStart()
    {
        foreach (var item in plasesItems)
            if (item.Exists()) item.Destroy();
        plasesItems.Clear();

        var anim = new AnimationController();
        var n = Math.Min(cakesElements.Count, PiecesPerOffer);
        var offer = new List<Node>(n);
        for (var i = 0; i < n; i++)
        {
            var marker = chakesElementsPosition[i];
            var piece = Game.Instantiate(cakeElementsTemplate, marker.Position, Quaternion.Identity);
            offer.Add(piece);
            plasesItems.Add(piece);
            var f = marker.GetComponent<SpriteRenderer>()!.Sprite!.LocalBounds.Size.X;
            var sprite = cakesElements[i];
            piece.GetComponent<SpriteRenderer>()!.Sprite = sprite;
            var drag = new DragObject(piece, piece.Position, ConditionTo, pl, this, ConditionAction);
            piece.LocalScale = new Vector3(HiddenScale);
            piece.SetParent(cakesScene, true);
            marker.LocalScale = new Vector3(HiddenScale);
            var size = sprite.LocalBounds.Size;
            var w = MathF.Max(size.X, size.Y);
            var scale = w > 0f ? f / w * PieceToMarker : 1f;
            // A piece can be picked up once it has grown: the grab's bounce starts from the scale
            // it finds, so a piece caught while growing would stay that small.
            anim.ScaleMove(this, piece, new Vector3(scale), PieceGrowSpeed, () =>
            {
                if (piece.Exists()) dragobjects.Add(drag);
            }, OfferStagger * i);
            anim.ScaleMove(this, marker, Vector3.One, MarkerGrowSpeed, null, OfferStagger * i);
        }

        if (cakesElements.Count > 0)
        {
            cakesElements.RemoveRange(0, n);
            howToPlayController.target1 = offer[Random.Range(0, n)];
            howToPlayController.target2 = cakesPlace[Random.Range(0, cakesPlace.Count)].Parent;
        }
        else
        {
            for (var i = 0; i < chakesElementsPosition.Length; i++)
            {
                var marker = chakesElementsPosition[i];
                if (!marker.Exists()) continue;
                anim.ScaleMove(this, marker, Vector3.Zero, MarkerShrinkSpeed, () =>
                {
                    if (marker.Exists()) marker.Destroy();
                }, MarkerShrinkStagger * i);
            }
            HideOkButton();
            movingOn = true;
            anim.WaitFor(this, () =>
            {
                // Two last pieces landing one after the other both get here; the stage ends once.
                if (correntScene == 1) SetScene();
            }, CakeStageEndDelay);
        }
        tortSet++;
    }

    /// <summary>The decoration of the chosen top that the piece sprite <paramref name="name"/> reveals, switched to <paramref name="active"/>.</summary>
    private Node? GetPlaces(string name, bool active)
    {
        if (!correntTort.Exists()) return null;
        for (var i = 0; i < correntTort.ChildCount; i++)
        {
            var c = correntTort.GetChild(i);
            var spriteName = SpriteName(c);
            if (spriteName is null) continue;
            var cut = spriteName.IndexOf('_');
            if ((cut >= 0 ? spriteName[..cut] : spriteName) != name) continue;
            c.SetActive(active);
            return c;
        }
        return null;
    }

    /// <summary>Every drop place takes every piece; an accepted piece is nobody's draggable any more.</summary>
    private bool ConditionTo(Node transform1, Node transform2)
    {
        var first = dragobjects.Find(d => ReferenceEquals(d.transform, transform2));
        if (first is not null) first.active = false;
        dragobjects.RemoveAll(d => ReferenceEquals(d.transform, transform2));
        return true;
    }

    private void ConditionAction(Node transform1, Node transform2)
    {
        plasesItems.RemoveAll(p => ReferenceEquals(p, transform2));
        var d = SpriteName(transform2) is { } name ? GetPlaces(name, false) : null;
        if (d is not null)
        {
            var anim = new AnimationController();
            anim.MoveTo(this, transform2, d.Position, PieceFlySpeed, () => PiecePlaced(transform2, d));
            GrowIntoDecoration(anim, transform2, d);
        }
        GameClips.Play(Game, GameClips.DecorationPlaced, DropClip, DropVolume);
    }

    /// <summary>
    /// Over its flight the piece takes the size of the decoration it turns into, so the reward
    /// shows as big as it is rather than popping to another size on arrival.
    /// </summary>
    private void GrowIntoDecoration(AnimationController anim, Node piece, Node decoration)
    {
        var pieceSprite = piece.GetComponent<SpriteRenderer>();
        var decorationSprite = decoration.GetComponent<SpriteRenderer>();
        if (pieceSprite is null || decorationSprite is null) return;
        var now = Side(pieceSprite.WorldBounds.Size);
        // The decoration is still hidden: its size comes from its sprite and its world scale.
        var wanted = Side(decorationSprite.LocalBounds.Size * decoration.LossyScale);
        if (now <= 0f || wanted <= 0f) return;
        // A scale tween lasts an eighth of its speed in seconds; this one lasts the flight.
        var flight = Vector3.Distance(piece.Position, decoration.Position) / PieceFlySpeed;
        anim.ScaleMove(this, piece, piece.LocalScale * (wanted / now), flight / 0.125f);
    }

    private static float Side(Vector3 size) => MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Y));

    private void PiecePlaced(Node piece, Node decoration)
    {
        SetOkButton();
        if (piece.Exists()) piece.Destroy();
        if (decoration.Exists()) decoration.SetActive(true);
        GameStart();
    }
}
