using System.Numerics;
using Platform;

namespace Birthday.Tests.Preparation;

/// <summary>The cake stage: choosing a cake, decorating it piece by piece, and its end.</summary>
public class CakeStageTests
{
    [Fact]
    public void TappedCakeFliesToTheSpotAndTurnsIntoItsBase()
    {
        var rig = new PreparationRig().Started();
        var clones = rig.CakeClones();

        rig.Tap(clones[1].Position);
        // A second tap while the first choice flies does nothing.
        rig.Tap(clones[0].Position);
        Assert.True(rig.StepUntil(() => rig.Controller.OfferedPieces.Count > 0, 120));
        rig.StepSeconds(1.5f);

        var chosen = clones[1];
        Assert.Equal(PreparationRig.CakeSpot, chosen.Position);
        Assert.Same(rig.CakeSprites[4], chosen.SpriteRenderer!.Sprite);
        Assert.Equal(-1, chosen.SpriteRenderer!.SortingOrder);
        Assert.Equal(Vector3.One, chosen.LocalScale);
        Assert.Same(chosen, rig.Drop.Parent);
        Assert.Equal(Vector3.Zero, clones[0].LocalScale);
        Assert.Equal(Vector3.Zero, clones[2].LocalScale);
        Assert.Same(rig.Tops.GetChild(1).GetChild(0), rig.Controller.correntTort);

        // Landed: the button's node is there, still parked.
        Assert.True(rig.OkButton.Node.ActiveSelf);
        Assert.False(rig.OkButton.Interactable);
        Assert.Contains(rig.OneShots(), s => s.Clip == "clip1");

        // The first offer: three pieces on the markers, taken off the queue.
        var offer = rig.Controller.OfferedPieces;
        Assert.Equal(3, offer.Count);
        Assert.Equal(new[] { "star", "heart", "moon" }, offer.Select(p => p.SpriteRenderer!.Sprite!.Name));
        Assert.Equal(new[] { "star", "leaf" }, rig.Controller.cakesElements.Select(s => s.Name));
        for (var i = 0; i < 3; i++)
        {
            Assert.True(rig.Markers[i].ActiveSelf);
            Assert.Equal(rig.Markers[i].Position, offer[i].Position);
            Assert.Equal(Vector3.One, rig.Markers[i].LocalScale);
            // The piece's largest side ends at 70% of the marker's width.
            Assert.Equal(1.3f * 0.7f, offer[i].SpriteRenderer!.WorldBounds.Size.X, 3);
            Assert.Same(rig.Cakes, offer[i].Parent);
        }
        Assert.Contains(rig.Hand.target1, offer);
        Assert.Same(rig.Choices[0].Parent, rig.Hand.target2);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void PieceDraggedOntoTheCakeRevealsItsDecorationAndTheNextOfferComes()
    {
        var rig = new PreparationRig().Started();
        rig.ChooseCake(0);
        var top = rig.Tops.GetChild(0).GetChild(0);
        var firstOffer = rig.Controller.OfferedPieces.ToList();
        var heart = firstOffer[1];

        rig.PlacePiece(1);

        var deco = top.Find("heart deco")!;
        Assert.True(deco.ActiveSelf);
        Assert.False(top.Find("star deco")!.ActiveSelf);
        Assert.True(rig.OkButton.Interactable);
        Assert.Contains(rig.OneShots(), s => s.Clip == "clip3");
        rig.Step();
        Assert.False(heart.Exists());
        // The pieces not taken went with the new offer, which holds what was left of the queue.
        Assert.False(firstOffer[0].Exists());
        Assert.False(firstOffer[2].Exists());
        Assert.Equal(new[] { "star", "leaf" }, rig.Controller.OfferedPieces.Select(p => p.SpriteRenderer!.Sprite!.Name));
        Assert.Empty(rig.Controller.cakesElements);
        Assert.DoesNotContain(rig.Controller.Draggables, d => ReferenceEquals(d.transform, heart));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ShortOfferLeavesTheUnusedMarkersAndTheEmptyQueueEndsTheStage()
    {
        var rig = new PreparationRig(["star", "heart", "moon", "leaf"]).Started();
        var chosen = rig.ChooseCake(2);
        rig.PlacePiece(0);

        // One piece left: a single piece, and the two other markers keep their scale.
        rig.StepSeconds(0.5f);
        Assert.Single(rig.Controller.OfferedPieces);
        Assert.Equal(Vector3.One, rig.Markers[1].LocalScale);
        Assert.Equal(Vector3.One, rig.Markers[2].LocalScale);

        rig.PlacePiece(0);
        // The queue is used up: the markers go, the button hides, and a second later the toys come.
        Assert.False(rig.OkButton.Interactable);
        Assert.Empty(rig.Controller.OfferedPieces);
        Assert.Equal(1, rig.Controller.CurrentStage);
        rig.StepSeconds(0.8f);
        Assert.Equal(1, rig.Controller.CurrentStage);
        Assert.All(rig.Markers, m => Assert.False(m.Exists()));
        rig.StepSeconds(0.3f);
        Assert.Equal(2, rig.Controller.CurrentStage);
        Assert.True(rig.Toys.ActiveSelf);

        // The decorated top went onto the chosen cake, and a copy of it waits for the party.
        var top = rig.Controller.correntTort!;
        Assert.Same(chosen, top.Parent);
        Assert.True(top.ActiveSelf);
        var cake = rig.Controller.cake!;
        Assert.True(cake.Exists());
        Assert.False(cake.ActiveSelf);
        Assert.Null(cake.Parent);
        Assert.Equal(top.Position, cake.Position);
        Assert.True(cake.Find("star deco")!.ActiveSelf);
        Assert.True(cake.Find("leaf deco")!.ActiveSelf);
        Assert.False(cake.Find("heart deco")!.ActiveSelf);
        Assert.True(cake.Find("candle")!.ActiveSelf);

        // It ends once, even after the time it took the stage to end by itself.
        rig.StepSeconds(2f);
        Assert.Equal(2, rig.Controller.CurrentStage);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void PieceWithoutADecorationIsTakenButStaysWhereItWasLetGo()
    {
        var rig = new PreparationRig(["cloud", "star", "heart"]).Started();
        rig.ChooseCake(0);
        var cloud = rig.Controller.OfferedPieces[0];
        var offers = rig.Controller.OffersMade;

        rig.Drag(cloud.Position, PreparationRig.CakeSpot);
        rig.StepSeconds(1f);

        Assert.True(cloud.Exists());
        Assert.Equal(PreparationRig.CakeSpot.X, cloud.Position.X, 0);
        Assert.Equal(offers, rig.Controller.OffersMade);
        Assert.DoesNotContain(cloud, rig.Controller.OfferedPieces);
        Assert.Equal(2, rig.Controller.OfferedPieces.Count);
        Assert.False(rig.OkButton.Interactable);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void LeavingWithTheOkButtonTakesTheDecoratedCakeAlong()
    {
        var rig = new PreparationRig().Started();
        var chosen = rig.ChooseCake(1);
        rig.PlacePiece(2);
        Assert.True(rig.StepUntil(() => rig.OkButton.Node.Position == PreparationRig.OkRest, 120));

        rig.ClickOk();
        Assert.Equal(2, rig.Controller.CurrentStage);
        var cake = rig.Controller.cake!;
        Assert.False(cake.ActiveSelf);
        Assert.True(cake.Find("moon deco")!.ActiveSelf);
        Assert.Same(chosen, rig.Controller.correntTort!.Parent);
        Assert.Empty(rig.Errors);
    }
}
