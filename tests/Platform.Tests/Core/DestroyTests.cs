/*
 * Checks when a destroyed node or component really disappears. Destroy only queues the work; it is
 * carried out inside a frame, after the update hooks and before the renderer is called. The tests
 * step a HeadlessHost and compare what hooks, a routine and the renderer observe, with Probe
 * counters and a shared Journal recording the order. Expected frame numbers depend on how many
 * steps ran before the action.
 */
using System.Collections;

namespace Platform.Tests.Core;

public sealed class DestroyTests
{
    [Fact]
    public void A_destroyed_tree_lingers_until_the_end_of_the_update_phase_and_is_gone_before_drawing()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        var journal = new Journal();
        var keep = new Node(game, "keep");
        var root = new Node(game, "root", keep) { Tag = "Doomed" };
        var child = new Node(game, "child", root) { Tag = "Doomed" };
        var rootProbe = root.AddComponent(new Probe { Label = "root", Journal = journal });
        var childProbe = child.AddComponent(new Probe { Label = "child", Journal = journal });
        var survivor = keep.AddComponent<RoutineHost>();
        // Frame 1 lets both probes start and update, so the entries kept after the clear belong to
        // frame 2. countBefore is 3: keep, root and child.
        host.Step();
        journal.Clear();
        var countBefore = game.NodeCount;

        var seenByRoutine = new List<bool>();
        IEnumerator Watch() { yield return null; seenByRoutine.Add(child.Exists() && root.GetComponent<Probe>() is not null && game.FindWithTag("Doomed") == root); }
        survivor.StartRoutine(Watch());
        var seenByRenderer = new List<bool>();
        game.Renderer = new RecordingRenderer(journal)
        {
            OnRender = g => seenByRenderer.Add(root.Exists() || child.Exists() || rootProbe.Exists() || g.FindWithTag("Doomed") is not null),
        };
        // The second Destroy must change nothing: the journal shows one destroy entry per probe,
        // parent before child. The child goes only because its parent does.
        rootProbe.OnUpdate = p => { p.Node.Destroy(); p.Node.Destroy(); };

        host.Step();

        Assert.Equal([true], seenByRoutine);
        Assert.Equal([false], seenByRenderer);
        Assert.Equal(["root.update@2", "child.update@2", "root.destroy@2", "child.destroy@2", "render@2"], journal.Entries);
        Assert.False(child.Exists());
        Assert.False(childProbe.Exists());
        Assert.True(root.IsDestroyed);
        Assert.Empty(keep.Children);
        Assert.Equal(0, keep.ChildCount);
        Assert.Null(keep.Find("root"));
        Assert.Null(keep.FindDeep("child"));
        Assert.Null(keep.GetComponentInChildren<Probe>());
        Assert.Null(child.GetComponent<Probe>());
        Assert.Empty(game.FindAllWithTag("Doomed"));
        Assert.Null(game.FindComponent<Probe>(includeInactive: true));
        Assert.Equal(countBefore - 2, game.NodeCount);

        // Two more frames would expose a repeated clean-up or a leftover update. Updates is 2: one
        // in frame 1 and one in frame 2, where the probe queued its own destruction.
        host.Step(2);
        Assert.Equal(1, rootProbe.Destroys);
        Assert.Equal(1, childProbe.Destroys);
        Assert.Equal(2, rootProbe.Updates);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Exists_is_null_safe_and_flips_only_when_the_destruction_is_carried_out()
    {
        var host = new HeadlessHost();
        Node? none = null;
        Component? noComponent = null;
        Assert.False(none.Exists());
        Assert.False(noComponent.Exists());

        var node = new Node(host.Game, "n");
        node.Destroy();
        Assert.True(node.Exists());
        Assert.True(node.IsDestroyPending);
        host.Step();
        Assert.False(node.Exists());
        Assert.False(node.IsDestroyPending);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_node_and_its_other_components()
    {
        var host = new HeadlessHost();
        var node = new Node(host.Game, "n");
        var doomed = node.AddComponent<Probe>();
        var other = node.AddComponent<RoutineHost>();
        host.Step();

        doomed.Destroy();
        Assert.Same(doomed, node.GetComponent<Probe>());
        host.Step(2);

        Assert.True(node.Exists());
        Assert.Null(node.GetComponent<Probe>());
        // doomed was added first, so a lookup by the base type would return it if it were still
        // attached.
        Assert.Same(other, node.GetComponent<Component>());
        Assert.Equal(new Component[] { other }, node.Components);
        Assert.Equal(1, doomed.Destroys);
        // One update in frame 1 and one in frame 2, since a queued component still gets its hook;
        // frame 3 adds none.
        Assert.Equal(2, doomed.Updates);
    }

    [Fact]
    public void Destroy_during_drawing_or_between_frames_takes_effect_in_the_next_frame()
    {
        var host = new HeadlessHost();
        var a = new Node(host.Game, "a");
        var b = new Node(host.Game, "b");
        // Drawing comes after frame 1's clean-up, so a has to wait for frame 2, where it goes
        // together with b.
        host.Game.Renderer = new RecordingRenderer(new Journal()) { OnRender = _ => a.Destroy() };
        host.Step();
        Assert.True(a.Exists());
        b.Destroy();
        host.Game.Renderer = null;
        host.Step();
        Assert.False(a.Exists());
        Assert.False(b.Exists());
    }

    [Fact]
    public void A_clean_up_hook_may_destroy_more_and_that_goes_in_the_same_frame()
    {
        var host = new HeadlessHost();
        var other = new Node(host.Game, "other");
        var node = new Node(host.Game, "n");
        node.AddComponent(new Chain { Next = other });
        host.Step();
        node.Destroy();
        host.Step();
        Assert.False(other.Exists());
    }

    private sealed class Chain : Component
    {
        public Node? Next;
        /// <summary>
        /// Runs while a clean-up is under way and adds another node to it. Exists also covers a
        /// Next left null.
        /// </summary>
        protected internal override void OnDestroy() { if (Next.Exists()) Next.Destroy(); }
    }
}
