/*
 * Checks which update hooks run, and in what order, while the node trees around them change. Both
 * tests build a tree on a HeadlessHost, alter it between calls to Step, and compare either the
 * running Updates totals of the probes or the order of journal entries. The totals are cumulative,
 * so each assertion depends on the steps before it.
 */
namespace Platform.Tests.Core;

/// <summary>The update pass visits only trees with a per-frame hook; moves, removals and destruction must keep it finding them.</summary>
public sealed class UpdateWalkTests
{
    [Fact]
    public void Hooks_keep_running_as_their_nodes_move_between_trees_and_trees_around_them_go()
    {
        var host = new HeadlessHost();
        Node a, b, c, d, e;
        Probe pb, pf, pg;
        using (host.Enter())
        {
            a = new Node("A");
            b = new Node("B", a);
            pb = b.AddComponent<Probe>();
            c = new Node("C");
            d = new Node("D");
            e = new Node("E", d);
            pf = new Node("F", e).AddComponent<Probe>();
            new Node("Sprite", d).AddComponent<SpriteRenderer>();
        }
        host.Step(2);
        Assert.Equal((2, 2), (pb.Updates, pf.Updates));

        b.SetParent(c);                          // out of A's tree into C's
        host.Step();
        Assert.Equal((3, 3), (pb.Updates, pf.Updates));

        // F's probe still gets the update of the frame in which E is destroyed, going from 3 to 4,
        // and then stops, while B's goes on to 5.
        e.Destroy();                             // F goes with it
        using (host.Enter()) pg = d.AddComponent<Probe>();
        host.Step(2);
        Assert.Equal((5, 4, 2), (pb.Updates, pf.Updates, pg.Updates));

        c.Destroy();                             // B goes with C
        host.Step();
        b.SetParent(d);                          // a destroyed node moved about must not hide D's hook
        // One update is left for this probe too: 3 after the previous step, 4 at the end, although
        // two frames follow.
        pg.Destroy();
        Probe ph;
        using (host.Enter()) ph = new Node("H", d).AddComponent<Probe>();
        host.Step(2);
        Assert.Equal((6, 4, 4, 2), (pb.Updates, pf.Updates, pg.Updates, ph.Updates));
    }

    [Fact]
    public void Root_changes_reorder_the_hooks_from_the_next_frame()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        var journal = new Journal();
        var roots = new[] { "a", "b", "c" }.Select(name =>
        {
            var root = new Node(game, name);
            new Node(game, "inner", root).AddComponent(new Probe { Label = name, Journal = journal });
            return root;
        }).ToArray();
        string Frame()
        {
            journal.Clear();
            host.Step();
            // Only the first character of an entry is kept, so the labels must stay one letter
            // long.
            return string.Join(" ", journal.Entries.Where(e => e.Contains(".update@")).Select(e => e[..1]));
        }

        Assert.Equal("a b c", Frame());
        // The inner child is passed, yet its whole tree moves to the front.
        game.KeepAcrossScenes(roots[2].Children[0]);
        Assert.Equal("c a b", Frame());          // kept trees come first
        roots[1].SiblingIndex = 0;
        Assert.Equal("c b a", Frame());
        game.MakeTemplate(roots[0]);
        Assert.Equal("c b", Frame());
    }
}
