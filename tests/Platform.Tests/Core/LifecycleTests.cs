/*
 * Checks when Start and Update run, in what order, and on which components. Tests build nodes,
 * step a HeadlessHost and read the entries that Probe components write into a Journal, each
 * stamped with the frame number. Frames are numbered from 1 by the first Step, so a component
 * added after two steps starts in frame 3. The seeded test at the end changes the tree at random
 * and works out the expected order from the public scene queries before every step.
 */
namespace Platform.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void Start_runs_once_before_the_first_update_in_the_frame_after_creation()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        // Two empty frames first, so that the expected numbers show the frame after creation and
        // not simply the first frame of the game.
        host.Step(2);
        var probe = new Node(host.Game, "n").AddComponent(new Probe { Label = "p", Journal = journal });
        Assert.Empty(journal.Entries);

        host.Step(2);

        Assert.Equal(["p.start@3", "p.update@3", "p.update@4"], journal.Entries);
    }

    [Fact]
    public void A_component_made_during_an_update_starts_next_frame_with_the_fields_its_creator_set()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        Probe? made = null;
        new Node(host.Game, "maker").AddComponent(new Probe
        {
            OnUpdate = p =>
            {
                // Updates is already raised when the hook is invoked, so this lets just the second
                // update through and one child is made, in frame 2.
                if (p.Updates != 2) return;
                made = new Node(p.Game, "made", p.Node).AddComponent<Probe>();
                // Set after AddComponent has returned. If Start ran inside that call, Journal
                // would still be null and the start entry would be missing from the list.
                made.Journal = journal;
                made.Label = "child of " + p.Node.Name;
            },
        });

        host.Step(4);

        Assert.NotNull(made);
        Assert.Equal(["child of maker.start@3", "child of maker.update@3", "child of maker.update@4"], journal.Entries);
    }

    /// <summary>
    /// Each row pairs an action that keeps the probe from starting with one that lets it go. The
    /// arguments are parent, node and probe. In the third row the parent stays inactive, and the
    /// node becomes free by turning into a root.
    /// </summary>
    public static TheoryData<string, Action<Node, Node, Probe>, Action<Node, Node, Probe>> WaysToWait => new()
    {
        { "own flag", (_, n, _) => n.SetActive(false), (_, n, _) => n.SetActive(true) },
        { "parent's flag", (p, _, _) => p.SetActive(false), (p, _, _) => p.SetActive(true) },
        { "moved out of an inactive parent", (p, _, _) => p.SetActive(false), (_, n, _) => n.SetParent(null) },
        { "component enabled", (_, _, c) => c.Enabled = false, (_, _, c) => c.Enabled = true },
    };

    [Theory]
    [MemberData(nameof(WaysToWait))]
    public void Components_waiting_inactive_start_in_the_frame_they_can(string _, Action<Node, Node, Probe> hold, Action<Node, Node, Probe> release)
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var parent = new Node(host.Game, "parent");
        var node = new Node(host.Game, "node", parent);
        var probe = new Probe { Label = "p", Journal = journal };
        // Held back before it is attached, so there is no moment at which the probe could have
        // started.
        hold(parent, node, probe);
        node.AddComponent(probe);

        host.Step(3);
        Assert.Empty(journal.Entries);

        release(parent, node, probe);
        host.Step();
        Assert.Equal(["p.start@4", "p.update@4"], journal.Entries);

        // Frame 5 passes with the node inactive, and frame 6 brings an update but no second start:
        // Start belongs to the component's life, not to each activation.
        node.SetActive(false);
        host.Step();
        node.SetActive(true);
        host.Step();
        Assert.Equal(["p.start@4", "p.update@4", "p.update@6"], journal.Entries);
    }

    [Fact]
    public void Updates_follow_scene_order_then_creation_order_and_skip_disabled_components()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var a = new Node(host.Game, "a");
        var b = new Node(host.Game, "b");
        var a1 = new Node(host.Game, "a1", a);
        var a11 = new Node(host.Game, "a11", a1);
        var a2 = new Node(host.Game, "a2", a);
        Probe Add(Node n, string label) => n.AddComponent(new Probe { Label = label, Journal = journal });
        // Probes are added in an order unlike the scene's, so creation order alone cannot pass.
        // Expected is a depth-first walk, parent before children and siblings in order: a, a1,
        // a11, a2, b. Creation order decides only between probes on the same node.
        Add(b, "b");
        Add(a2, "a2");
        Add(a11, "a11");
        Add(a, "a-first");
        var off = Add(a1, "a1-off");
        Add(a, "a-second");
        Add(a1, "a1");
        // Disabled before its first frame, so even Start is withheld; enabling it later brings
        // both Start and Update in one step.
        off.Enabled = false;
        host.Step();
        journal.Clear();

        host.Step();

        Assert.Equal(["a-first@2", "a-second@2", "a1@2", "a11@2", "a2@2", "b@2"],
            journal.Entries.Select(e => e.Replace(".update", "")));
        Assert.Equal(0, off.Starts + off.Updates);

        off.Enabled = true;
        host.Step();
        Assert.Equal(1, off.Starts);
        Assert.Equal(1, off.Updates);
    }

    [Fact]
    public void Hooks_may_query_the_scene_while_the_update_pass_runs()
    {
        var host = new HeadlessHost();
        var counts = new List<int>();
        var first = new Node(host.Game, "first");
        // Four nodes exist and four are in the scene, so each frame adds 4 + 4 = 8. The queries
        // run in the middle of the pass and must not disturb it, which the update counts of the
        // later nodes confirm.
        first.AddComponent(new Probe { OnUpdate = p => counts.Add(p.Game.NodeCount + p.Game.SceneNodes().Count) });
        var rest = Enumerable.Range(0, 3).Select(i => new Node(host.Game, "n" + i).AddComponent<Probe>()).ToList();

        host.Step(2);

        Assert.Empty(host.Errors);
        Assert.Equal([8, 8], counts);
        Assert.All(rest, p => Assert.Equal(2, p.Updates));
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_others_go_on()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        new Node(host.Game, "bad").AddComponent(new Probe { OnUpdate = _ => throw new InvalidOperationException("hook broke") });
        var good = new Node(host.Game, "good").AddComponent(new Probe { Label = "good", Journal = journal });

        host.Step(2);

        Assert.Equal(2, good.Updates);
        // Two errors in two frames: a hook that threw is not switched off but called again in the
        // next frame.
        Assert.Equal(2, host.Errors.Count(e => e.Message.Contains("hook broke")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Updates_keep_scene_order_through_seeded_tree_changes(int seed)
    {
        // Between frames the tree is changed at random; every frame the hooks must run exactly
        // once each, in scene order, whatever the update pass kept from the frames before.
        var host = new HeadlessHost();
        var game = host.Game;
        var journal = new Journal();
        var random = new Random(seed);
        var template = new Node(game, "template");
        new Node(game, "inner", template).AddComponent(new Probe { Journal = journal });
        game.MakeTemplate(template);
        var made = 0;
        // Labels are numbered so that every probe's entry is distinct; with equal labels a wrong
        // order could go unnoticed.
        Probe NewProbe() => new() { Label = "p" + made++, Journal = journal };

        for (var frame = 0; frame < 300; frame++)
        {
            var nodes = game.SceneNodes();
            var any = nodes.Count > 0 ? nodes[random.Next(nodes.Count)] : null;
            // With an empty scene only cases 0 and 1 can be drawn, the two that need no existing
            // node. This is what makes the null-forgiving uses of any below valid.
            switch (random.Next(any is null ? 2 : 10))
            {
                case 0: new Node(game, "root").AddComponent(NewProbe()); break;
                case 1:
                    var clone = game.Instantiate(template);
                    // Clones come with the template's label, so they get fresh ones before their
                    // first update.
                    foreach (var p in clone.Children[0].GetComponents<Probe>()) p.Label = "p" + made++;
                    break;
                case 2: new Node(game, "child", any).AddComponent(NewProbe()); break;
                case 3: any!.AddComponent(NewProbe()); break;
                case 4: any!.Destroy(); break;
                case 5: if (any!.GetComponent<Probe>() is { } gone) gone.Destroy(); break;
                case 6:
                    var other = nodes[random.Next(nodes.Count)];
                    // A node must not be moved under itself or one of its descendants, which would
                    // make a cycle. One move in three goes to the top level instead.
                    if (!ReferenceEquals(other, any) && !IsAncestor(any!, other)) any!.SetParent(random.Next(3) == 0 ? null : other);
                    break;
                case 7: any!.SetActive(!any.ActiveSelf); break;
                case 8: any!.SiblingIndex = random.Next(4); break;
                default: new Node(game, "plain", any); break;
            }

            // Destruction lands after the hooks, so what is queued for it still runs this frame.
            var next = game.Time.FrameCount + 1;
            // Taken before the step, since the step itself carries out destructions. SceneNodes
            // gives the nodes in scene order and GetComponents the order within a node, so the
            // flattened list is the exact sequence required.
            var expected = game.SceneNodes()
                .Where(n => n.ActiveInScene)
                .SelectMany(n => n.GetComponents<Probe>())
                .Where(p => p.Enabled && !p.IsDestroyed)
                .Select(p => $"{p.Label}.update@{next}")
                .ToList();
            journal.Clear();
            host.Step();
            // Start and destroy entries share the journal and are filtered out; the comparison
            // covers order as well as content.
            Assert.Equal(expected, journal.Entries.Where(e => e.Contains(".update@")));
        }
    }

    /// <summary>
    /// Walks up from the parent of the second node, so a node does not count as its own ancestor;
    /// the caller checks that case separately.
    /// </summary>
    private static bool IsAncestor(Node node, Node of)
    {
        for (var p = of.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, node)) return true;
        return false;
    }
}
