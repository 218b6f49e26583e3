/*
 * Plays each scene the way a person would, by looking at it and then tapping, dragging or pressing
 * keys. Choose finds the controller of the scene on screen and returns a script, an iterator that
 * yields further iterators for thinking, gestures and waits. Where the outcome of a WaitFor
 * matters, it is kept in a variable and its Met is read afterwards, to tell success from a timeout
 * and to retry, give up or go on. In the game scene, PlayGameScene picks a script by
 * sc.CurrentStage and reads the stage again when that script returns. The menu sets CurrentTheme
 * before its tap, and Choose records it once the game scene is found.
 */
using System.Collections;
using System.Numerics;
using Birthday.Celebration;
using Birthday.Preparation;
using Birthday.Shell;
using Platform;

namespace Birthday.Autoplay;

// What the player does in each scene. Everything it learns comes from reading the scene; all it
// does is move its finger.
public sealed partial class AutoPlayer
{
    private const int ToysToTake = 3;
    /// <summary>
    /// Distance from x = 0 within which a toy counts as being in the middle: one at 0.8 does, one
    /// at 1.0 does not.
    /// </summary>
    private const float MiddleReach = 1f;

    /// <summary>Picks the play for the scene on screen, or nothing while there is no scene yet.</summary>
    private IEnumerator? Choose()
    {
        // Searching the scene is spread out: a countdown of n skips n calls and the next one
        // searches. It is reset before the search, so a search that finds no scene also waits its
        // turn again.
        if (searchCountdown-- > 0) return null;
        searchCountdown = IdleSearchFrames;
        if (game.Roots.Count == 0) return null;

        var sc = game.FindComponent<ScreenController>();
        if (sc is not null)
        {
            target = sc;
            // CurrentTheme is null when the game scene was reached without a choice in the menu,
            // and then no theme is recorded.
            if (CurrentTheme is { } theme) Remember(themesPlayed, theme);
            return PlayGameScene(sc);
        }
        var menu = game.FindComponent<MenuController>();
        if (menu is not null)
        {
            target = menu;
            return PlayMenu(menu);
        }
        var title = game.FindComponent<TitleScreen>();
        if (title is not null)
        {
            target = title;
            return WaitOnTitle();
        }
        return PlayElsewhere();
    }

    private IEnumerator WaitOnTitle()
    {
        SetPhase(AutoPlayPhase.Title, "watching the title");
        return Forever();
    }

    /// <summary>A scene without a play of its own: the back button leads towards the menu.</summary>
    private IEnumerator PlayElsewhere()
    {
        SetPhase(AutoPlayPhase.Elsewhere, "looking for the way back");
        while (true)
        {
            yield return Think(2.0, 3.0);
            var controller = BackButtonController.Instance(game);
            // The tap is aimed at the button's first child, so a button without children, or with
            // a hidden one, is treated as not there and looked for again on the next round.
            var face = controller is not null && controller.backButton.Exists() && controller.backButton.ChildCount > 0
                ? controller.backButton.GetChild(0)
                : null;
            if (face is not null && face.ActiveInScene)
            {
                Activity = "taking the back button";
                if (InputMode == AutoPlayInput.Keyboard) Press(Key.Escape);
                else yield return Tap(UiCentre(face));
            }
            // Gives the scene time to change. If this script is still running afterwards, the loop
            // tries the button again.
            yield return Pause(2.0);
        }
    }

    // ---------------------------------------------------------------- the menu

    private IEnumerator PlayMenu(MenuController menu)
    {
        SetPhase(AutoPlayPhase.Menu, "waiting for the tiles");
        var ready = WaitFor(() => MenuReady(menu), 5.0);
        yield return ready;
        if (!ready.Met)
        {
            Activity = "the menu shows no tiles";
            yield return Forever();
        }
        MenuVisits++;
        themeCount = menu.gameThemes.Length;
        var row = menu.scrollTransform!;
        // CurrentTile goes by positions, so a row still sliding would report whichever tile is
        // passing the frame.
        yield return WaitSteady(() => row.Position.X, 3.0);

        var opened = CurrentTile(menu);
        Remember(menuOpenings, opened);
        // Without a requested theme, the one the menu opened on is played. A request past the end
        // starts over: with 5 themes, 5 becomes 0.
        var wanted = NextTheme ?? opened;
        if (wanted >= themeCount) wanted = 0;
        yield return Think(0.5, 1.5);

        for (var attempt = 0; ; attempt++)
        {
            // Step the row towards the wanted theme, one arrow press at a time.
            for (var steps = 0; steps < 2 * themeCount + 2; steps++)
            {
                // Read afresh after every press, since a press may not have moved the row. The
                // limit on steps, 12 for 5 themes, ends the search even when the wanted tile is
                // never reached.
                var current = CurrentTile(menu);
                if (current == wanted) break;
                // Button 1 leads to higher indices and button 0 to lower ones: from theme 1 to
                // theme 3 it is button 1.
                var arrow = menu.buttons.Length > 1 ? menu.buttons[current < wanted ? 1 : 0] : null;
                if (!arrow.Exists() || !arrow.ActiveInScene) break;
                Activity = $"scrolling from theme {current} to {wanted}";
                yield return Tap(ScreenOf(arrow.Position));
                // Lets the row start moving first; otherwise the steady check could take the row
                // at rest before the slide for the end of it.
                yield return Pause(0.15);
                yield return WaitSteady(() => row.Position.X, 3.0);
                yield return Think(0.3, 0.8);
            }

            // The stepping may have stopped short of the wanted theme. The tile in the frame is
            // played all the same, so CurrentTheme must be this one and not the wanted one.
            var chosen = CurrentTile(menu);
            if (chosen != wanted) Retries++;
            Activity = $"choosing theme {chosen}";
            var frame = menu.borderTr.Exists() ? menu.borderTr : row;
            // Counted before the tap: the game scene replaces the menu, and this script with it,
            // before the finger is even lifted.
            CurrentTheme = chosen;
            ThemesStarted++;
            yield return Tap(ScreenOf(frame.Position));
            yield return Pause(3.0);
            // Still here: the tap missed.
            ThemesStarted--;
            // Undone together with the count above, or the next attempt would count the same start
            // twice.
            CurrentTheme = null;
            Retries++;
            // Attempts run from 0 to 3, so after four missed taps the script stays idle in the
            // menu.
            if (attempt >= 3) yield return Forever();
        }
    }

    /// <summary>
    /// Every theme needs its tile before the indices can be trusted: 6 themes with 4 tiles is not
    /// ready yet.
    /// </summary>
    private static bool MenuReady(MenuController menu)
        => menu.gameThemes.Length > 0 && menu.scrollTransform.Exists() && menu.scrollTransform.ChildCount >= menu.gameThemes.Length;

    /// <summary>The index of the tile in the frame: the one nearest the frame's x.</summary>
    private static int CurrentTile(MenuController menu)
    {
        var row = menu.scrollTransform!;
        // With no frame in the scene, the tile nearest x = 0 is taken as the chosen one.
        var x = menu.borderTr.Exists() ? menu.borderTr.Position.X : 0f;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < row.ChildCount && i < menu.gameThemes.Length; i++)
        {
            var d = MathF.Abs(row.GetChild(i).Position.X - x);
            // The strict comparison keeps the lower index on a tie. With the frame at 0 and tiles
            // at -4, 0.2 and 4.4, the distances 4, 0.2 and 4.4 give index 1.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    // ---------------------------------------------------------------- the game scene

    private IEnumerator PlayGameScene(ScreenController sc)
    {
        SetPhase(AutoPlayPhase.Cake, "waiting for the party preparation");
        var started = WaitFor(() => sc.CurrentStage >= 1, 5.0);
        yield return started;
        if (!started.Met)
        {
            // The sequencer refused its content (it says so in the log); leave the scene.
            yield return PlayElsewhere();
            yield break;
        }

        while (true)
        {
            // Kept from before the play, because a play returns both when its stage is over and
            // when it gives up; comparing afterwards tells the two apart.
            var stage = sc.CurrentStage;
            IEnumerator? play = stage switch
            {
                1 => PlayCake(sc),
                2 => PlayToys(sc),
                3 => PlayFriends(sc),
                4 => PlayParty(sc),
                _ => null,
            };
            // A stage outside 1 to 4 has no play. This wait does not end, so the null never
            // reaches the next yield.
            if (play is null) yield return Forever();
            yield return play;
            if (sc.CurrentStage != stage) continue;

            // The stage did not move on by itself: give it time, then try the OK button.
            Activity = $"waiting for stage {stage} to end";
            var moved = WaitFor(() => sc.CurrentStage != stage, 12.0);
            yield return moved;
            if (!moved.Met)
            {
                Retries++;
                // If the stage is still the same after this, the loop plays it again from the
                // start.
                yield return PressOk(sc);
            }
        }
    }

    private IEnumerator PressOk(ScreenController sc)
    {
        var ok = sc.okButton;
        Activity = "waiting for the OK button";
        // Being active is not enough: the button must also accept input and be within 2 units of
        // its resting place, so that the tap is not aimed at a button still on its way.
        var shown = WaitFor(() => ok.Exists() && ok.Node.ActiveInScene && ok.Interactable
            && sc.okButtonPosition.Exists() && Vector3.Distance(ok.Node.Position, sc.okButtonPosition.Position) < 2f, 4.0);
        yield return shown;
        if (!shown.Met)
        {
            Retries++;
            // Returns without a tap; the caller sees the unchanged stage and decides what comes
            // next.
            yield break;
        }
        yield return Think(0.3, 0.8);
        Activity = "pressing OK";
        yield return Tap(UiCentre(ok.Node));
    }

    // ---------------------------------------------------------------- cake

    private IEnumerator PlayCake(ScreenController sc)
    {
        SetPhase(AutoPlayPhase.Cake, "looking at the cakes");
        // OffersMade rising above 0 is the sign that a cake was accepted, so a missed tap leads to
        // another try, up to four.
        for (var tries = 0; sc.CurrentStage == 1 && sc.OffersMade == 0 && tries < 4; tries++)
        {
            yield return Think(0.6, 1.6);
            var places = sc.cakesPlace;
            if (places.Count == 0) yield break;
            var l = random.Next(places.Count);
            Activity = $"choosing cake {l}";
            yield return Tap(ScreenOf(places[l].Position));
            // A change of stage also ends the wait, so that a stage that is already over does not
            // count as a miss.
            var offered = WaitFor(() => sc.OffersMade > 0 || sc.CurrentStage != 1, 4.0);
            yield return offered;
            if (!offered.Met) Retries++;
        }

        // The upper bound is exclusive, so this gives 2 to 5 pieces.
        var wanted = random.Next(2, 6);
        for (var placed = 0; sc.CurrentStage == 1 && placed < wanted;)
        {
            Activity = $"waiting for decorations ({placed} of {wanted} placed)";
            var offer = WaitFor(() => sc.CurrentStage != 1 || sc.OfferedPieces.Count > 0, 6.0);
            yield return offer;
            // The pieces ran out (the stage ends by itself) or never came.
            if (!offer.Met || sc.CurrentStage != 1) yield break;

            var piece = sc.OfferedPieces[random.Next(sc.OfferedPieces.Count)];
            // A piece still growing in, or flying home from a missed drop, is left to settle first.
            yield return WaitSteady(() => piece.Exists() ? piece.LocalScale.X + piece.Position.X + piece.Position.Y : 0f, 3.0);
            yield return Think(0.3, 0.9);
            // The piece may have gone during the waits above; the loop then picks from whatever is
            // on offer now.
            if (!piece.Exists() || sc.CurrentStage != 1) continue;

            var places = sc.cakeElementsPlace;
            var spot = places[random.Next(places.Length)];
            if (!spot.Exists()) yield break;
            // Shifts the drop by up to 0.3 units each way, so pieces sharing a spot do not land
            // exactly on each other. A draw of 0.9 gives (0.9 - 0.5) * 0.6 = 0.24.
            var jitter = new Vector3((float)(random.NextDouble() - 0.5) * 0.6f, (float)(random.NextDouble() - 0.5) * 0.6f, 0f);
            // Must be read before the drag: an accepted piece can bring the next offer before the
            // drag has finished, and that rise would be lost.
            var offers = sc.OffersMade;
            Activity = $"dragging a {SpriteName(piece)} onto the cake";
            yield return Drag(ScreenOf(piece.Position), ScreenOf(spot.Position + jitter));
            var settled = WaitFor(() => sc.OffersMade > offers || sc.CurrentStage != 1, 4.0);
            yield return settled;
            // Also met when the stage ended during the drop, so a last piece counts as placed. A
            // miss leaves placed alone and the loop drags again.
            if (settled.Met)
            {
                placed++;
                Progress();
            }
            else Retries++;
        }

        // OK is only needed to stop while pieces are left; once they run out the stage ends
        // without it.
        if (sc.CurrentStage == 1 && sc.OfferedPieces.Count > 0) yield return PressOk(sc);
    }

    private static string SpriteName(Node node)
    {
        var sprite = node.GetComponent<SpriteRenderer>();
        return sprite is not null && sprite.Sprite is not null ? sprite.Sprite.Name : node.Name;
    }

    // ---------------------------------------------------------------- toys

    private IEnumerator PlayToys(ScreenController sc)
    {
        SetPhase(AutoPlayPhase.Toys, "looking at the tray");
        var tray = sc.toyMenuTransform;
        yield return WaitFor(() => tray.ChildCount > 0 || sc.CurrentStage != 2, 3.0);
        // Slides the tray 0 to 2 times before the first toy, so that the toy taken varies from run
        // to run.
        var slides = random.Next(0, 3);
        var arrowIndex = random.Next(2);

        while (sc.CurrentStage == 2 && sc.TakenToys.Count < ToysToTake)
        {
            Activity = $"waiting to take toy {sc.TakenToys.Count + 1}";
            // A tap is only worth making when a toy can be taken and the tray is not sliding. The
            // stage is tested first, so leaving it ends the wait at once.
            var free = WaitFor(() => sc.CurrentStage != 2 || (sc.CanTakeToy && !sc.moveToysMenu), 12.0);
            yield return free;
            if (!free.Met)
            {
                Retries++;
                yield break;
            }
            if (sc.CurrentStage != 2) yield break;
            // The gap a taken toy left is closing: let the row come to rest.
            yield return WaitSteady(() => TraySpread(tray), 3.0);
            yield return Think(0.4, 1.2);

            var item = MiddleItem(tray);
            // An empty middle forces a slide even when none are left to make, since there is
            // nothing to take.
            if (slides > 0 || item is null)
            {
                slides = Math.Max(0, slides - 1);
                // With nothing in the middle, the other arrow is tried next time.
                if (item is null) arrowIndex = 1 - arrowIndex;
                else arrowIndex = random.Next(2);
                var arrow = TrayArrow(tray, arrowIndex);
                if (arrow is null) yield break;
                Activity = "sliding the tray";
                yield return Tap(ScreenOf(arrow.Position));
                // Two waits, because the slide may not have begun right after the tap: waiting
                // only for it to be over would succeed at once. The first is short, so an arrow
                // that did nothing costs 0.3 seconds.
                yield return WaitFor(() => sc.moveToysMenu, 0.3);
                yield return WaitFor(() => !sc.moveToysMenu, 3.0);
                continue;
            }

            // Success is judged by the count growing past this value, not by the tap itself.
            var before = sc.TakenToys.Count;
            Activity = $"taking the {SpriteName(item)}";
            yield return Tap(ScreenOf(item.Position));
            var took = WaitFor(() => sc.TakenToys.Count > before || sc.CurrentStage != 2, 1.0);
            yield return took;
            if (took.Met) Progress();
            else Retries++;
            slides = random.Next(0, 2);
        }
        Activity = "watching the boxes drop";
    }

    /// <summary>The toy in the middle of the screen, the only one that can be taken.</summary>
    private static Node? MiddleItem(Node tray)
    {
        for (var i = 0; i < tray.ChildCount; i++)
        {
            var child = tray.GetChild(i);
            if (child.ActiveInScene && MathF.Abs(child.Position.X) < MiddleReach) return child;
        }
        return null;
    }

    /// <summary>A number that changes while any tray item moves.</summary>
    private static float TraySpread(Node tray)
    {
        var sum = tray.Position.X;
        // Each position is weighted by its place in the row, so opposite moves do not cancel out:
        // items 1 and 2 moving by +1 and -1 add 1 - 2 = -1, where a plain sum would not change.
        for (var i = 0; i < tray.ChildCount; i++) sum += tray.GetChild(i).Position.X * (i + 1);
        return sum;
    }

    /// <summary>One of the tray's two scroll arrows: the first two children of its parent.</summary>
    private static Node? TrayArrow(Node tray, int index)
    {
        var parent = tray.Parent;
        // A null, for a missing parent, too few children or a hidden arrow, makes PlayToys give up
        // its turn.
        if (parent is null || parent.ChildCount < 2) return null;
        var arrow = parent.GetChild(index);
        return arrow.ActiveInScene ? arrow : null;
    }

    // ---------------------------------------------------------------- friends

    private IEnumerator PlayFriends(ScreenController sc)
    {
        SetPhase(AutoPlayPhase.Friends, "looking at the friends");
        yield return Think(0.6, 1.4);
        var friends = new List<Node>();
        foreach (var f in sc.friendsScene.Children)
            if (f.ActiveInScene) friends.Add(f);
        if (friends.Count == 0) yield break;

        // Two or three friends, in a child's order; sometimes one is tapped on and off again.
        var order = friends.OrderBy(_ => random.Next()).ToList();
        // Two or three, but no more than there are: with a single friend on screen the count is 1.
        var count = Math.Min(friends.Count, random.Next(2, 4));
        for (var i = 0; i < count; i++)
        {
            Activity = $"inviting friend {SpriteName(order[i])}";
            yield return Tap(ScreenOf(order[i].Position));
            yield return Think(0.4, 1.0);
        }
        // About one time in four, and only when an uninvited friend is left. The second tap undoes
        // the first, so the choice made above stands.
        if (count < order.Count && random.Next(4) == 0)
        {
            var other = order[count];
            Activity = $"changing its mind about {SpriteName(other)}";
            yield return Tap(ScreenOf(other.Position));
            yield return Think(0.4, 1.0);
            yield return Tap(ScreenOf(other.Position));
            yield return Think(0.3, 0.8);
        }
        yield return PressOk(sc);
    }

    // ---------------------------------------------------------------- party

    private const int ShowAttempts = 3;

    /// <summary>
    /// The order in which shows are pressed. The entries are compared with the method names bound
    /// to the buttons, so nameof keeps them in step when a method is renamed.
    /// </summary>
    private static readonly string[] ShowOrder = [nameof(PartyController.CandleFire), nameof(PartyController.PartyBloom), nameof(PartyController.Salut)];

    private IEnumerator PlayParty(ScreenController sc)
    {
        SetPhase(AutoPlayPhase.Party, "at the party table");
        var party = sc.patyScene.GetComponent<PartyController>();
        var row = party is not null && party.partyButtonTransform.Exists() ? party.partyButtonTransform : sc.partyButtons;
        // The visible row is the signal for this whole script: it disappears when a show begins
        // and comes back when the show is over.
        var up = WaitFor(() => row.ActiveInScene, 5.0);
        yield return up;
        if (!up.Met) yield return Forever();

        Node? home = null;
        var shows = new List<(Node node, string action)>();
        foreach (var child in row.Children)
        {
            var button = child.GetComponent<Button>();
            if (button is null) continue;
            // A button is known by the first method bound to it, or by its node's name when
            // nothing is bound.
            var action = button.onClick.Bindings.Count > 0 ? button.onClick.Bindings[0].Method.Name : child.Name;
            if (action == nameof(PartyController.LoadMenu)) home = child;
            shows.Add((child, action));
        }
        // Without a button bound to the way home, the last one is taken for it.
        if (home is null && shows.Count > 0) home = shows[^1].node;
        // Home leaves the party, so it is taken out of the shows and pressed only after all of
        // them have had their turn.
        shows.RemoveAll(b => ReferenceEquals(b.node, home));
        // OrderBy is stable, so actions missing from ShowOrder share the last rank and keep their
        // order in the row.
        shows = shows.OrderBy(b => ShowRank(b.action)).ToList();

        foreach (var (node, action) in shows)
        {
            var back = WaitFor(() => row.ActiveInScene, 15.0);
            yield return back;
            yield return Think(0.8, 1.8);
            if (!node.Exists()) continue;
            // A press can land while the row is still coming back; the show is tried again
            // rather than left out, so every show is seen.
            var started = false;
            for (var attempt = 0; attempt < ShowAttempts && !started; attempt++)
            {
                if (attempt > 0)
                {
                    Retries++;
                    yield return WaitFor(() => row.ActiveInScene, 15.0);
                    yield return Think(0.3, 0.8);
                }
                if (!node.Exists()) break;
                Activity = $"pressing {node.Name}";
                yield return Tap(UiCentre(node));
                // The row vanishing within half a second is the proof that the press took;
                // otherwise the show is pressed again, three times at most.
                var begun = WaitFor(() => !row.ActiveInScene, 0.5);
                yield return begun;
                started = begun.Met;
            }
            if (!started) continue;
            showsBegun.Add(action);
            if (action == nameof(PartyController.PartyBloom)) yield return PopBalloons(row);
            Activity = $"watching {node.Name}";
            var over = WaitFor(() => row.ActiveInScene, 15.0);
            yield return over;
            // A show counts as watched only if the row came back in time, though showsBegun
            // already lists it.
            if (over.Met)
            {
                ShowsWatched++;
                Progress();
            }
        }

        yield return WaitFor(() => row.ActiveInScene, 15.0);
        yield return Think(1.0, 2.0);
        if (!home.Exists()) yield return Forever();
        Activity = "pressing home";
        yield return Tap(UiCentre(home!));
        homePressed = true;
        // The party leaves for the title after a while; pressing again would skip a theme.
        SetPhase(AutoPlayPhase.Leaving, "waiting for the way home");
        yield return Forever();
    }

    private static int ShowRank(string action)
    {
        var k = Array.IndexOf(ShowOrder, action);
        // An unknown action ranks after the listed ones: CandleFire is 0, Salut is 2 and anything
        // else is 3.
        return k >= 0 ? k : ShowOrder.Length;
    }

    /// <summary>Taps a few of the balloons while the show lasts, aiming a little above them as they rise.</summary>
    private IEnumerator PopBalloons(Node row)
    {
        var wanted = random.Next(3, 7);
        // Ends after 3 to 6 taps, or earlier when the row comes back and the show is over. Taps
        // are counted, whether or not they pop anything.
        for (var tapped = 0; !row.ActiveInScene && tapped < wanted;)
        {
            yield return Think(0.15, 0.5);
            var candidates = new List<(PostActionItem item, Vector2 pixel)>();
            foreach (var item in game.FindComponents<PostActionItem>())
            {
                if (item.Exploded || item.Node.IsDestroyPending) continue;
                var pixel = ScreenOf(item.Node.Position + item.Node.Up * 0.1f);
                // Leaves out balloons too close to the screen's edge and those over a UI button,
                // where the tap could press the button instead.
                if (OnScreen(pixel, 40f) && !OverUiButton(pixel)) candidates.Add((item, pixel));
            }
            if (candidates.Count == 0) continue;
            Activity = "popping a balloon";
            if (InputMode == AutoPlayInput.Switch)
            {
                // Balloons rise faster than the scan goes round: the first one lit up is taken.
                yield return SwitchOnA<PostActionItem>();
                tapped++;
                continue;
            }
            var (_, at) = candidates[random.Next(candidates.Count)];
            // The position was computed before the tap and the balloon keeps rising, so the finger
            // is held for only 2 frames.
            yield return Tap(at, holdFrames: 2);
            tapped++;
        }
    }
}
