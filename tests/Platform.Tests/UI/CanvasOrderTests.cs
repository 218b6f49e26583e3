/*
 * Checks which canvases CollectCanvases treats as roots and in what order. One test builds a scene
 * of nested, inactive, disabled, template and kept canvases, compares the names, then changes the
 * scene and compares again, so the list must follow changes.
 */
namespace Platform.Tests.UI;

public sealed class CanvasOrderTests
{
    private static List<string> RootCanvases(UiFixture ui)
    {
        var list = new List<Canvas>();
        ui.Game.Ui.CollectCanvases(list);
        return list.Select(c => c.Node.Name).ToList();
    }

    [Fact]
    public void Root_canvases_are_those_a_walk_from_the_roots_meets_first_sorted_by_order_then_scene_order()
    {
        var ui = new UiFixture();
        Node holder, off, blocked, template;
        Canvas late, kept;
        using (ui.Host.Enter())
        {
            var outer = ui.Canvas("Outer");
            ui.Canvas("Nested", parent: outer.Node);                 // part of Outer, not a root canvas
            holder = new Node("Holder");
            ui.Canvas("Deep", parent: new Node("Mid", holder));
            ui.Canvas("Early", parent: holder);                      // a later sibling of Mid's tree
            off = new Node("Off");
            ui.Canvas("UnderOff", parent: off);
            // An inactive parent hides the canvas below it until it is switched on further down.
            off.SetActive(false);
            blocked = new Node("Blocked");
            blocked.AddComponent<Canvas>().Enabled = false;          // the first canvas of a node ends the walk there
            blocked.AddComponent<Canvas>();
            template = new Node("Template");
            template.AddComponent<Canvas>();
            ui.Game.MakeTemplate(template);
            late = ui.Canvas("Late", sortingOrder: -1);
            kept = ui.Canvas("Kept");
            ui.Game.KeepAcrossScenes(kept.Node);                    // kept roots come first in scene order
        }
        // Late leads with order -1. The others share order 0, so they keep scene order, and the
        // sort must not disturb ties.
        Assert.Equal(["Late", "Kept", "Outer", "Deep", "Early"], RootCanvases(ui));

        off.SetActive(true);
        // Child 0 is Mid and child 1 is Early's node, so this swaps Early and Deep.
        holder.GetChild(1).SiblingIndex = 0;                        // Early's node before Mid now
        late.SortingOrder = 5;
        Assert.Equal(["Kept", "Outer", "Early", "Deep", "UnderOff", "Late"], RootCanvases(ui));

        // A step follows before the list is read again, and Kept must then be gone.
        kept.Destroy();
        ui.Host.Step();
        Assert.Equal(["Outer", "Early", "Deep", "UnderOff", "Late"], RootCanvases(ui));
    }
}
