/*
 * Runs the party show, menu loading and button highlight on a stage built in code, and checks what
 * a player would see and hear. Started builds a PartyRig and a PartyFixture and runs one frame; a
 * test then calls a controller method inside rig.Do, which makes the game ambient, and moves time
 * on with the rig's step methods. Scene nodes, stored preferences and recorded sounds are compared
 * between steps, so the order of stepping and checking matters. Many tests finish on an empty
 * rig.Errors, so that a logged failure counts even when the visible result is right. The flicker
 * test at the end needs no controller and builds a lone candle.
 */
using System.Numerics;
using Birthday.Celebration;
using Platform;

namespace Birthday.Tests.Celebration;

public class PartyControllerTests
{
    /// <summary>
    /// Without arguments this gives the fullest case, an inactive candle ahead of an active one and
    /// a blow node. The frame run before returning means that the first command meets a stage
    /// already updated once.
    /// </summary>
    private static (PartyRig rig, PartyFixture party) Started(CakeCandles candles = CakeCandles.SecondOfTwo, bool blowNode = true)
    {
        var rig = new PartyRig();
        var party = new PartyFixture(rig, candles, blowNode);
        rig.Step();
        return (rig, party);
    }

    [Fact]
    public void CandleShowBlowsTheFirstActiveCandleAndEndsWithTheButtonsBack()
    {
        var (rig, party) = Started();
        // Position and time are read before the command, because the show moves the character at
        // once and the later checks measure from these two values.
        var home = party.Main.Position;
        var t0 = rig.Now;
        rig.Do(party.Controller.CandleFire);
        Assert.False(party.Buttons.ActiveSelf);
        Assert.True(party.Blow!.ActiveSelf);

        // The puff leaves from the blow node at the top of the hop and faces away from the candle.
        rig.StepUntil(() => rig.RootsNamed("Wind").Count == 1, 60, "the wind");
        var wind = rig.RootsNamed("Wind")[0];
        // Rising 1.5 units at 3 per second takes 0.5 s. One decimal of precision accepts about
        // 0.45 to 0.55 s, three frames either way.
        Assert.Equal(0.5, rig.Now - t0, 1);
        Assert.Equal(home.Y + 1.5f, party.Main.Position.Y, 3);
        Assert.True(Vector3.Distance(party.Blow.Position, wind.Position) < 1e-4f);
        // The unit vector from candle to wind is the expected heading. It is compared by distance,
        // since the float results need not match exactly.
        var away = Vector3.Normalize(wind.Position - party.Blown!.Position);
        Assert.True(Vector3.Distance(away, wind.Right) < 1e-3f, $"wind faces {wind.Right}, expected {away}");
        var fire = party.Blown.Find("Fire")!;
        // While the wind is still flying, the flame from the fixture is in place and the smoke has
        // been added after it, hence two children with the smoke at index 1.
        Assert.Equal(2, fire.ChildCount);
        Assert.Equal("Smoke", fire.GetChild(1).Name);
        Assert.True(party.BackAlpha > 0.25f);

        rig.StepUntil(() => !wind.Exists(), 60, "the wind reaching the candle");
        // Shots counts from the building of the rig, so this also rules out an earlier play of
        // clip 1 during the hop.
        Assert.Equal(1, rig.Shots(1));

        rig.StepUntil(() => party.Buttons.ActiveSelf, 200, "the buttons coming back");
        // Up 1.5 and down again at speed 3, then a second's pause.
        Assert.InRange(rig.Now - t0, 1.95, 2.15);
        // The buttons may return a frame before the backdrop has cleared, so one more frame passes
        // before its alpha must be exactly 0.
        rig.Step();
        Assert.Equal(0f, party.BackAlpha);
        // The red, green and blue are those the fixture set: the fade may touch alpha only.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0f), party.Backdrop.Color);
        Assert.Equal(home, party.Main.Position);
        Assert.False(party.Blow.ActiveSelf);
        // By now the flame is gone and the smoke remains, and the Fire node must be back at full
        // scale, whatever the show did to it meanwhile.
        Assert.Equal(Vector3.One, fire.LocalScale);
        Assert.Equal(["Smoke"], fire.Children.Select(c => c.Name));
        // The inactive first candle is left alone.
        Assert.Equal(["Flame"], party.First!.Find("Fire")!.Children.Select(c => c.Name));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void CharacterWithoutABlowNodeSendsTheWindFromItself()
    {
        var (rig, party) = Started(blowNode: false);
        // Without a blow node the wind must start at the character's own position at the top of
        // the hop, which is worked out here before the hop begins.
        var top = party.Main.Position + new Vector3(0f, 1.5f, 0f);
        rig.Do(party.Controller.CandleFire);
        rig.StepUntil(() => rig.RootsNamed("Wind").Count == 1, 60, "the wind");
        Assert.True(Vector3.Distance(top, rig.RootsNamed("Wind")[0].Position) < 1e-4f);
        rig.StepUntil(() => party.Buttons.ActiveSelf, 200, "the buttons coming back");
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(CakeCandles.None)]
    [InlineData(CakeCandles.OnlyInactive)]
    [InlineData(CakeCandles.WrongCase)]
    [InlineData(CakeCandles.NoCake)]
    public void WithoutAnActiveCandleTheButtonsAndBackdropAreRestored(CakeCandles candles)
    {
        // The four cakes have one thing in common: no active child named exactly "candle". The
        // buttons are still hidden and the backdrop still darkens, so the controller has to undo
        // both without a candle to finish the show.
        var (rig, party) = Started(candles);
        var home = party.Main.Position;
        rig.Do(party.Controller.CandleFire);
        Assert.False(party.Buttons.ActiveSelf);
        rig.StepSeconds(0.5f);
        Assert.True(party.BackAlpha > 0.25f);

        // This makes 1.1 s since the command, well short of the two seconds or so of a show with a
        // candle.
        rig.StepSeconds(0.6f);
        Assert.True(party.Buttons.ActiveSelf);
        Assert.Equal(0f, party.BackAlpha);
        // Two further seconds would reveal a fade that was left running and darkened the backdrop
        // again.
        rig.StepSeconds(2f);
        Assert.Equal(0f, party.BackAlpha);
        Assert.Equal(home, party.Main.Position);
        Assert.Empty(rig.RootsNamed("Wind"));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void CandleWithoutFireStillEndsTheShow()
    {
        var (rig, party) = Started(CakeCandles.NoFire);
        rig.Do(party.Controller.CandleFire);
        rig.StepUntil(() => party.Buttons.ActiveSelf, 200, "the buttons coming back");
        rig.Step();
        Assert.Equal(0f, party.BackAlpha);
        Assert.Empty(rig.RootsNamed("Wind"));
        Assert.Empty(rig.RootsNamed("Smoke"));
        // RootsNamed finds root nodes only, so smoke hung on the candle itself would escape the
        // checks above; the child count covers that.
        Assert.Equal(0, party.Blown!.ChildCount);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData("PartyBloom")]
    [InlineData("Salut")]
    public void ShowRunsFiveSecondsBehindTheBackdrop(string show)
    {
        var (rig, party) = Started();
        // A delegate and not a stored bool, because the flag has to be read afresh at three
        // moments of the show.
        Func<bool> spawning = show == "Salut" ? () => party.Salut.simulate : () => party.Flying.simulate;
        rig.Do(show == "Salut" ? party.Controller.Salut : party.Controller.PartyBloom);
        Assert.True(spawning());
        Assert.False(party.Buttons.ActiveSelf);
        rig.StepSeconds(0.5f);
        Assert.InRange(party.BackAlpha, 0.25f, 0.31f);

        // The waits add up to 4.9 s here and 5.1 s after the next one, which encloses the
        // five-second end.
        rig.StepSeconds(4.4f);
        Assert.True(spawning());
        Assert.False(party.Buttons.ActiveSelf);
        rig.StepSeconds(0.2f);
        Assert.False(spawning());
        Assert.True(party.Buttons.ActiveSelf);
        Assert.Equal(0f, party.BackAlpha);
        // At one firework per 0.2 s plus a frame of 1/60 s, five seconds hold about 23 pops,
        // inside the accepted 20 to 25.
        if (show == "Salut")
        {
            // One pop per firework: 5 s at one every 0.2 s and a frame.
            Assert.InRange(rig.Shots(5), 20, 25);
        }
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(1, -17.04f, 1)]
    [InlineData(2, -34.08f, 2)]
    public void LoadMenuAdvancesTheStoredMenuAndLoadsSceneZeroAfterFiveSeconds(int presses, float pos, int index)
    {
        var (rig, party) = Started();
        // The marker node exists only if the builder of scene 0 has run, which proves the load
        // beyond the scene number.
        rig.Game.Scenes.Register(0, "Menu", g => new Node(g, "Menu marker"));
        var changes = 0;
        rig.Game.Scenes.ActiveSceneChanged += (_, _) => changes++;
        // A press subtracts the pitch from the position and adds one to the index: from 0, two
        // presses give -34.08 and 2.
        rig.Game.Prefs.SetFloat(PartyController.MenuPosKey, 0f);
        rig.Game.Prefs.SetFloat(PartyController.MenuPitchKey, 17.04f);
        rig.Game.Prefs.SetInt(PartyController.MenuIndexKey, 0);

        rig.Do(party.Controller.LoadMenu);
        // Starts at 1 because the first press is already made; the later ones follow a second
        // apart, within the five-second wait.
        for (var i = 1; i < presses; i++)
        {
            rig.StepSeconds(1f);
            rig.Do(party.Controller.LoadMenu);
        }
        Assert.Equal(pos, rig.Game.Prefs.GetFloat(PartyController.MenuPosKey));
        Assert.Equal(index, rig.Game.Prefs.GetInt(PartyController.MenuIndexKey));
        Assert.Equal(17.04f, rig.Game.Prefs.GetFloat(PartyController.MenuPitchKey));
        // LoadMenu neither hides nor shows the buttons.
        Assert.True(party.Buttons.ActiveSelf);
        // Made ready during the wait, one load however often the button is pressed.
        Assert.Equal(1, rig.Game.Scenes.PendingLoads);

        // Time already spent since the first press. With two presses that is 1 s, so 3.9 s more
        // reach 4.9 s, which shows that the second press does not restart the wait.
        var sinceFirst = (presses - 1) * 1f;
        rig.StepSeconds(4.9f - sinceFirst);
        Assert.Equal(0, changes);
        rig.StepSeconds(0.2f);
        Assert.Equal(1, changes);
        Assert.Equal(0, rig.Game.Scenes.ActiveSceneNumber);
        Assert.NotNull(rig.Game.FindNode("Menu marker"));
        // Long enough for a second wait, begun by the later press, to run out as well; the count
        // must stay at one.
        rig.StepSeconds(6f);
        Assert.Equal(1, changes);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void LoadMenuWithoutAStoredPositionLeavesThePreferencesAlone()
    {
        var (rig, party) = Started();
        rig.Game.Scenes.Register(0, "Menu", g => new Node(g, "Menu marker"));
        rig.Do(party.Controller.LoadMenu);
        // With no stored position there is nothing to advance, and LoadMenu must not create the
        // keys, yet the scene still loads.
        Assert.False(rig.Game.Prefs.HasKey(PartyController.MenuPosKey));
        Assert.False(rig.Game.Prefs.HasKey(PartyController.MenuIndexKey));
        rig.StepSeconds(5.1f);
        Assert.Equal(0, rig.Game.Scenes.ActiveSceneNumber);
    }

    [Fact]
    public void LoadMenuWithoutAMenuSceneLogsWhatFailed()
    {
        var (rig, party) = Started();
        // No scene 0 is registered in this test, so the load must fail after the wait, leave a
        // message naming the scene and keep the controller alive.
        rig.Do(party.Controller.LoadMenu);
        rig.StepSeconds(5.1f);
        Assert.Contains(rig.Errors, e => e.Contains("scene 0"));
        Assert.True(party.Controller.Exists());
    }

    [Fact]
    public void HighlightPulsesEachButtonInTurnWithTheRingThenPauses()
    {
        var (rig, party) = Started();
        // The fixture took its own ring out of the scene as a template, so the one found here is
        // the ring in use on the buttons.
        var ring = rig.Game.SceneNodes().Single(n => n.Name == "Ring");
        var visits = new List<(int button, double time, float ringWidth)>();
        var pulsed = new HashSet<(int pass, int button)>();
        var ringOffAt = new List<double>();
        var pass = 0;
        var lastOn = true;
        // Ends when button 0 gets the ring for the third time, or after 720 frames, twelve
        // seconds.
        for (var frame = 0; frame < 60 * 12 && pass < 2; frame++)
        {
            if (ring.ActiveSelf)
            {
                var index = ring.Parent!.SiblingIndex;
                // A visit begins when the ring sits on another button or was off in the previous
                // frame; the second test catches a return to the same button.
                if (visits.Count == 0 || visits[^1].button != index || !lastOn)
                {
                    // Coming back to button 0 opens a new pass. The very first visit is left out,
                    // so visits 0, 1, 2 belong to pass 0 and the fourth one starts pass 1.
                    if (index == 0 && visits.Count > 0) pass++;
                    visits.Add((index, rig.Now, ring.GetComponent<RectTransform>()!.Size.X));
                    Assert.Equal(Vector3.Zero, ring.LocalPosition);
                }
                var button = ring.Parent;
                if (button.LocalScale.X > 1.01f) pulsed.Add((pass, index));
                // Only the button wearing the ring is pulsing.
                foreach (var other in party.Buttons.Children)
                    if (!ReferenceEquals(other, button)) Assert.Equal(Vector3.One, other.LocalScale);
            }
            else if (lastOn) ringOffAt.Add(rig.Now);
            // Updated last, because both branches above compare with the state of the frame
            // before.
            lastOn = ring.ActiveSelf;
            rig.Step();
        }
        Assert.Equal([0, 1, 2, 0], visits.Take(4).Select(v => v.button));
        // The three widths differ, so a ring that kept one size for all buttons would fail.
        Assert.Equal(PartyFixture.ButtonWidths, visits.Take(3).Select(v => v.ringWidth));
        Assert.Contains((0, 0), pulsed);
        Assert.Contains((0, 1), pulsed);
        Assert.Contains((0, 2), pulsed);
        // One pulse takes 0.0625 s up and 0.075 s down, each waited for; after the third comes the pause.
        Assert.InRange(visits[1].time - visits[0].time, 0.13, 0.25);
        // The ring may also go off between buttons, so the pause is measured from the last time it
        // did so before the fourth visit.
        var pause = visits[3].time - ringOffAt.Last(t => t < visits[3].time);
        Assert.InRange(pause, 3.0, 5.05);
    }

    [Fact]
    public void HighlightKeepsGoingWhileTheButtonsAreHidden()
    {
        var (rig, party) = Started();
        rig.Do(party.Controller.HitePartyButtons);
        // Twelve seconds cover at least one full round and its pause, as timed in the test above,
        // with the buttons hidden.
        rig.StepSeconds(12f);
        Assert.True(party.Controller.Exists());
        Assert.Single(rig.Game.SceneNodes(), n => n.Name == "Ring");
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CandleFlameFlickersBetweenItsTurningPoints(bool semulate)
    {
        var rig = new PartyRig();
        Node flame;
        using (rig.Host.Enter())
        {
            var candle = new Node(rig.Game, "candle");
            // The flame starts inactive, so its final state tells whether CandleAction switched it
            // on.
            flame = rig.SpriteNode("Flame", PartyRig.Sprite("flame_1"), default, candle);
            flame.SetActive(false);
            candle.AddComponent<CandleAction>().semulate = semulate;
        }
        rig.Step();
        var xs = new List<float>();
        for (var i = 0; i < 300; i++)
        {
            rig.Step();
            xs.Add(flame.LocalScale.X);
        }
        // With the flag off nothing may happen: the scale stays at 1, the flame stays hidden, and
        // there are no turning points to look for.
        if (!semulate)
        {
            Assert.All(xs, x => Assert.Equal(1f, x));
            Assert.False(flame.ActiveSelf);
            return;
        }
        Assert.True(flame.ActiveSelf);
        // Growth of 1.5 at 1 per second is 90 frames, and the range leaves two either side.
        var peak = xs.FindIndex(x => x > 2.5f);
        // Growing at 1 per second from 1 to just above 2.5.
        Assert.InRange(peak, 88, 92);
        Assert.True(xs[peak + 1] < xs[peak]);
        // The search starts at the peak because the first samples, growing from 1, are below 1.5
        // too. Shrinking by 1 in about 30 frames means 2 per second.
        var low = xs.FindIndex(peak, x => x < 1.5f);
        Assert.InRange(low - peak, 29, 32);
        Assert.True(xs[low + 1] > xs[low]);
        // The turn comes after the limit is passed, so a sample may overshoot by one frame's
        // change: 1/60 while growing, 2/60 while shrinking.
        Assert.InRange(xs.Max(), 2.5f, 2.5f + 1f / 60f + 1e-4f);
        Assert.InRange(xs.Skip(peak).Min(), 1.5f - 2f / 60f - 1e-4f, 1.5f);
        Assert.Equal(flame.LocalScale.X, flame.LocalScale.Y);
    }
}
