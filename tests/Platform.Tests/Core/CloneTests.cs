/*
 * Checks what Instantiate does with a tree of nodes: data and containers are copied, references
 * into the tree move to the copies, and references out of it stay. The copying tests build a
 * source tree with both kinds of reference, clone it and compare field by field. They run with
 * CloneCopiers.Compiled on and off, because both settings must give the same result. Further tests
 * cover templates, which stay idle while their clones run, and where a clone is placed.
 */
using System.Numerics;

namespace Platform.Tests.Core;

public sealed class CloneTests
{
    /// <summary>
    /// Has fields for references, containers, plain values and an event, so one clone shows how
    /// each is treated. "Inside" and "outside" are meant relative to the tree that gets cloned.
    /// </summary>
    public sealed class Wiring : Component
    {
        public Node? Inside;
        public Node? Outside;
        public Probe? Buddy;
        public Wiring? OutsideWiring;
        public Node?[] Points = [];
        public List<Node> Items = new();
        public List<int> Numbers = new();
        public Vector3[] Path = [];
        public int Count;
        public string Label = "";
        public GameEvent Clicked = new();
        public Journal? Journal;

        /// <summary>
        /// Private state that a clone must not take over. The source is raised to 8 by Hit, so a
        /// clone that shows 7 got its value from this initializer.
        /// </summary>
        private int hits = 7;
        private Node? insideWhenApplied;

        public int Hits => hits;
        public Node? InsideWhenApplied => insideWhenApplied;

        public void Hit() => hits++;

        /// <summary>
        /// Writes the root's and the node's name, which shows where the bound method ran. Without a
        /// journal it does nothing.
        /// </summary>
        public void Note(string what) => Journal?.Add($"{Node.Root.Name}/{Node.Name}:{what}");

        /// <summary>
        /// Keeps what Inside was at the moment of the hook, so a test can tell whether references
        /// had been remapped by then.
        /// </summary>
        protected internal override void OnFieldsApplied() => insideWhenApplied = Inside;
    }

    /// <summary>
    /// Hands the source's parts to the test, which needs them to tell an original from its copy.
    /// </summary>
    private sealed class Tree
    {
        public required Node Root, A, Deep, B, Outside;
        public required Wiring Wiring, WiringA, WiringOutside;
        public required Probe DeepProbe, BProbe;
        public required Journal Journal;
    }

    private static Tree Build(Game game)
    {
        var journal = new Journal();
        var root = new Node(game, "root") { Tag = "Kit" };
        var a = new Node(game, "a", root);
        var deep = new Node(game, "deep", a);
        var b = new Node(game, "b", root);
        var outside = new Node(game, "outside");
        var w = root.AddComponent<Wiring>();
        var wa = a.AddComponent(new Wiring { Journal = journal });
        var wo = outside.AddComponent(new Wiring { Journal = journal });
        var pd = deep.AddComponent<Probe>();
        var pb = b.AddComponent<Probe>();
        // Neither setting is the default, so the clone has to carry them over to pass.
        pb.Enabled = false;
        b.SetActive(false);

        w.Inside = deep;
        w.Outside = outside;
        w.Buddy = pd;
        w.OutsideWiring = wo;
        // Mixes a node inside the tree, one outside, a null and the root itself, to show that each
        // element is decided separately and keeps its place.
        w.Points = [a, outside, null, root];
        w.Items = [b, outside];
        w.Numbers = [1, 2];
        w.Path = [Vector3.One, Vector3.UnitX];
        w.Count = 3;
        w.Label = "kit";
        w.Journal = journal;
        w.Hit();
        var note = typeof(Wiring).GetMethod(nameof(Wiring.Note))!;
        // One binding targets a component inside the tree and the next one outside, so a clone
        // must redirect only the first.
        w.Clicked.AddBinding(new EventBinding(wa, note, ["inside"]));
        w.Clicked.AddBinding(new EventBinding(wo, note, ["outside"]));
        // A listener is added by code at run time, unlike a binding, and a clone must come without
        // it.
        w.Clicked.AddListener(() => journal.Add("listener"));
        return new Tree
        {
            Root = root, A = a, Deep = deep, B = b, Outside = outside,
            Wiring = w, WiringA = wa, WiringOutside = wo, DeepProbe = pd, BProbe = pb, Journal = journal,
        };
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clone_is_a_deep_copy_whose_inside_references_point_at_the_copies(bool generatedCopiers)
    {
        var host = new HeadlessHost();
        // Set before anything is cloned, so the whole copy is made under the chosen setting.
        host.Game.CloneCopiers.Compiled = generatedCopiers;
        var t = Build(host.Game);
        host.Step();

        var copy = host.Game.Instantiate(t.Root);
        var cw = copy.GetComponent<Wiring>()!;
        var cA = copy.Find("a")!;
        var cDeep = copy.Find("a/deep")!;
        var cB = copy.Find("b")!;

        Assert.NotSame(t.Root, copy);
        Assert.Equal("Kit", copy.Tag);
        Assert.False(cB.ActiveSelf);
        Assert.False(cB.GetComponent<Probe>()!.Enabled);
        Assert.Same(cDeep, cw.Inside);
        // The hook on the clone must already see the copied node, not the original and not null.
        Assert.Same(cDeep, cw.InsideWhenApplied);
        Assert.Same(t.Outside, cw.Outside);
        Assert.Same(cDeep.GetComponent<Probe>(), cw.Buddy);
        Assert.Same(t.WiringOutside, cw.OutsideWiring);

        Assert.NotSame(t.Wiring.Points, cw.Points);
        // The source's root turns into the clone's root; the outside node and the null stay as
        // they are.
        Assert.Equal(new Node?[] { cA, t.Outside, null, copy }, cw.Points);
        Assert.NotSame(t.Wiring.Items, cw.Items);
        Assert.Equal(new[] { cB, t.Outside }, cw.Items);
        Assert.NotSame(t.Wiring.Numbers, cw.Numbers);
        Assert.Equal([1, 2], cw.Numbers);
        Assert.Equal(t.Wiring.Path, cw.Path);
        Assert.NotSame(t.Wiring.Path, cw.Path);
        Assert.Equal(3, cw.Count);
        Assert.Equal("kit", cw.Label);
        // The journal is shared and not copied, so calls made through the clone land where the
        // test can read them.
        Assert.Same(t.Journal, cw.Journal);
        Assert.Equal(8, t.Wiring.Hits);
        Assert.Equal(7, cw.Hits);

        Assert.NotSame(t.Wiring.Clicked, cw.Clicked);
        Assert.Equal(0, cw.Clicked.ListenerCount);
        // This is the check that tells copy from source. The log below cannot, since a clone keeps
        // the names "root" and "a".
        Assert.Equal(new EngineObject[] { cA.GetComponent<Wiring>()!, t.WiringOutside }, cw.Clicked.Bindings.Select(b => b.Target));
        cw.Clicked.Invoke();
        // No "listener" entry appears, because only the bindings came along.
        Assert.Equal(["root/a:inside", "outside/outside:outside"], t.Journal.Entries);
        Assert.Same(copy, cA.GetComponent<Wiring>()!.Node.Root);

        // Emptying the clone's list must not touch the source's two items.
        cw.Items.Clear();
        Assert.Equal(2, t.Wiring.Items.Count);
    }

    [Fact]
    public void A_template_never_runs_but_its_clones_do_and_so_do_clones_of_live_nodes()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var template = new Node(host.Game, "tpl") { Tag = "Tpl" };
        template.AddComponent(new Probe { Label = "tpl", Journal = journal });
        new Node(host.Game, "part", template).AddComponent(new Probe { Label = "part", Journal = journal });
        host.Game.MakeTemplate(template);
        // The three frames before cloning also explain the frame number 4 in the entries further
        // down.
        host.Step(3);

        Assert.Empty(journal.Entries);
        Assert.True(template.IsTemplate);
        Assert.False(template.ActiveInScene);
        // A template is kept out of tag searches and out of the list of roots, so game code does
        // not come across it by accident.
        Assert.Null(host.Game.FindWithTag("Tpl"));
        Assert.DoesNotContain(template, host.Game.Roots);

        var clone = host.Game.Instantiate(template, new Vector3(1, 2, 0), Quaternion.Identity);
        host.Step();
        Assert.False(clone.IsTemplate);
        Assert.True(clone.ActiveInScene);
        Assert.Same(clone, host.Game.FindWithTag("Tpl"));
        // All starts of the frame come before its updates, and the parent comes before its child
        // in both.
        Assert.Equal(["tpl.start@4", "part.start@4", "tpl.update@4", "part.update@4"], journal.Entries);
        Assert.Equal(0, template.GetComponent<Probe>()!.Starts);

        journal.Clear();
        // Here the source is a running node whose probe has already started once. The copy must
        // show 1 start, its own, and not 2.
        var second = host.Game.Instantiate(clone);
        host.Step();
        Assert.Equal(1, second.GetComponent<Probe>()!.Starts);
        // One update comes from the first clone and one from the second, as both write to the same
        // journal.
        Assert.Equal(2, journal.Entries.Count(e => e == "tpl.update@5"));
    }

    [Fact]
    public void A_template_made_from_a_running_tree_stops_its_routines_and_hooks()
    {
        var host = new HeadlessHost();
        var node = new Node(host.Game, "tpl");
        var probe = node.AddComponent<Probe>();
        // An array of one element lets the test read the count while the routine changes it.
        var steps = new[] { 0 };
        var handle = probe.StartRoutine(Bench.Counter(steps));
        host.Step(2);

        host.Game.MakeTemplate(node);
        host.Step(3);

        Assert.False(handle.IsRunning);
        // The two frames before the change gave 3 counts and 2 updates; the three frames after it
        // must add nothing to either.
        Assert.Equal(3, steps[0]);
        Assert.Equal(2, probe.Updates);
    }

    [Fact]
    public void A_clone_goes_where_it_is_told()
    {
        var host = new HeadlessHost();
        // Moved, turned and scaled, so that world and local values differ and a mix-up of the two
        // would show.
        var parent = new Node(host.Game, "parent")
        {
            LocalPosition = new Vector3(1, 2, 0),
            LocalRotation = MathUtil.EulerZ(90),
            LocalScale = new Vector3(2, 2, 1),
        };
        var template = new Node(host.Game, "tpl")
        {
            LocalPosition = new Vector3(5, 5, 0),
            LocalRotation = MathUtil.EulerZ(10),
            LocalScale = new Vector3(3, 3, 1),
        };
        host.Game.MakeTemplate(template);

        // Position and rotation are meant in world space. Under this parent, world (4, -1) works
        // out as local (-1.5, -1.5): the offset (3, -3) is turned back by 90 degrees and halved.
        var placed = host.Game.Instantiate(template, new Vector3(4, -1, 0), MathUtil.EulerZ(30), parent);
        Assert.Same(parent, placed.Parent);
        Bench.AssertNear(new Vector3(4, -1, 0), placed.Position);
        Assert.True(MathUtil.Angle(MathUtil.EulerZ(30), placed.Rotation) < 0.01f);
        // The scale is not converted for the parent; the clone keeps the template's local value.
        Assert.Equal(new Vector3(3, 3, 1), placed.LocalScale);

        // With only a parent given, the template's position and rotation are kept as local values,
        // so the clone moves along with the parent's placing.
        var local = host.Game.Instantiate(template, parent);
        Assert.Same(parent, local.Parent);
        Assert.Equal(new Vector3(5, 5, 0), local.LocalPosition);
        Assert.True(MathUtil.Angle(MathUtil.EulerZ(10), local.LocalRotation) < 0.01f);

        var atRoot = host.Game.Instantiate(template);
        Assert.Null(atRoot.Parent);
        Assert.Contains(atRoot, host.Game.Roots);
        // Without a parent, local and world position are the same.
        Assert.Equal(new Vector3(5, 5, 0), atRoot.Position);
    }
}

/// <summary>
/// Covers data that is neither node nor component: serializable classes, structs, and fields whose
/// declared type differs from the value in them.
/// </summary>
public sealed class CloneDataTests
{
    /// <summary>
    /// A class instance would be shared if only the field were copied, so each clone needs a new
    /// Entry with its Target remapped.
    /// </summary>
    [Serializable]
    public sealed class Entry
    {
        public string Label = "";
        public Node? Target;
    }

    /// <summary>
    /// Assigning a struct copies it, but the node reference in it would still point at the source's
    /// tree, so it needs remapping too.
    /// </summary>
    public struct Pair
    {
        public Node? Left;
        public int Weight;
    }

    public sealed class Holder : Component
    {
        public Entry Single = new();
        public Entry[] Many = [];
        public Pair Link;
    }

    /// <summary>A root with a child, and a node outside the tree that clones must keep pointing at.</summary>
    private static (Game game, Node root, Node child, Node outside) TreeWithOutsider(bool generatedCopiers)
    {
        var game = new HeadlessHost().Game;
        // Each call makes its own game, so the setting does not carry over into another test.
        game.CloneCopiers.Compiled = generatedCopiers;
        var root = new Node(game, "root");
        return (game, root, new Node(game, "child", root), new Node(game, "outside"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Serializable_data_is_copied_and_its_references_remapped(bool generatedCopiers)
    {
        var (game, root, child, outside) = TreeWithOutsider(generatedCopiers);
        var h = root.AddComponent<Holder>();
        h.Single = new Entry { Label = "one", Target = child };
        h.Many = [new Entry { Label = "two", Target = outside }];
        h.Link = new Pair { Left = child, Weight = 3 };

        var copy = game.Instantiate(root).GetComponent<Holder>()!;
        var copiedChild = copy.Node.Find("child");

        Assert.NotSame(h.Single, copy.Single);
        Assert.Equal("one", copy.Single.Label);
        Assert.Same(copiedChild, copy.Single.Target);
        // The element must be new as well as the array, even though its Target lies outside and
        // stays the same.
        Assert.NotSame(h.Many[0], copy.Many[0]);
        Assert.Same(outside, copy.Many[0].Target);
        Assert.Same(copiedChild, copy.Link.Left);
        Assert.Equal(3, copy.Link.Weight);

        // Writing to the copy and reading the source shows that the two share no Entry.
        copy.Single.Label = "changed";
        Assert.Equal("one", h.Single.Label);
    }

    /// <summary>
    /// Puts the reference two structs deep, so remapping has to go down through nested values.
    /// </summary>
    public struct Outer
    {
        public Pair Inner;
        public float Scale;
    }

    /// <summary>
    /// Declares a field on a base class, which a copier that looks only at the component's own type
    /// would miss.
    /// </summary>
    public class Base : Component
    {
        public Node? Inherited;
    }

    /// <summary>Fields whose declared type says less than the value they hold.</summary>
    public sealed class Loose : Base
    {
        public object? Anything;
        public Component? Some;
        public Component?[] Covariant = [];
        public IList<Node>? Listed;
        public Pair? Maybe;
        public Outer Nested;
        public List<Entry> Entries = new();
        public Node?[,] Grid = new Node?[1, 1];
        public GameEvent? NoEvent;
        public readonly List<int> Own = new();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_value_decides_how_it_is_copied_whatever_the_field_is_declared_as(bool generatedCopiers)
    {
        var (game, root, child, outside) = TreeWithOutsider(generatedCopiers);
        var probe = child.AddComponent<Probe>();
        var l = root.AddComponent<Loose>();
        l.Inherited = child;
        // The struct is boxed here, so its copy needs a box of its own. Remapping inside a shared
        // box would change the source as well.
        l.Anything = new Pair { Left = child, Weight = 1 };
        l.Some = probe;
        // A Probe[] held in a Component[] field: the copy must be a Probe[] again, so the array's
        // own type counts and not the field's.
        l.Covariant = new Probe[] { probe };
        l.Listed = new List<Node> { child, outside };
        l.Maybe = new Pair { Left = child, Weight = 2 };
        l.Nested = new Outer { Inner = new Pair { Left = child, Weight = 3 }, Scale = 0.5f };
        l.Entries = [new Entry { Label = "e", Target = child }];
        l.Grid[0, 0] = child;
        l.Own.Add(9);

        var copy = game.Instantiate(root).GetComponent<Loose>()!;
        var cChild = copy.Node.Find("child")!;
        var cProbe = cChild.GetComponent<Probe>();

        Assert.Same(cChild, copy.Inherited);
        Assert.Same(cChild, ((Pair)copy.Anything!).Left);
        // The source's boxed value must still point at the source's child after cloning.
        Assert.Same(child, ((Pair)l.Anything).Left);
        Assert.Same(cProbe, copy.Some);
        Assert.IsType<Probe[]>(copy.Covariant);
        Assert.Same(cProbe, copy.Covariant[0]);
        Assert.NotSame(l.Listed, copy.Listed);
        // The field is declared as an interface, yet the list behind it is copied and its elements
        // remapped.
        Assert.Equal(new[] { cChild, outside }, copy.Listed!);
        Assert.Same(cChild, copy.Maybe!.Value.Left);
        Assert.Equal(2, copy.Maybe.Value.Weight);
        Assert.Same(cChild, copy.Nested.Inner.Left);
        Assert.Equal((3, 0.5f), (copy.Nested.Inner.Weight, copy.Nested.Scale));
        Assert.NotSame(l.Entries[0], copy.Entries[0]);
        Assert.Same(cChild, copy.Entries[0].Target);
        // Grids are copied as they are: their references are not remapped.
        Assert.NotSame(l.Grid, copy.Grid);
        Assert.Same(child, copy.Grid[0, 0]);
        Assert.Null(copy.NoEvent);
        // The source holds a 9 here. The clone keeps the empty list from its own initializer,
        // because readonly fields are not copied.
        Assert.Empty(copy.Own);

        // Nulls stay null through every kind of field.
        var empty = new Node(game, "empty").AddComponent(new Loose { Covariant = null!, Entries = null!, Grid = null! });
        // Covariant, Entries and Grid start out non-null in a new Loose, so null in the clone
        // shows that the null was really copied and not passed over.
        var emptyCopy = game.Instantiate(empty.Node).GetComponent<Loose>()!;
        Assert.Null(emptyCopy.Anything);
        Assert.Null(emptyCopy.Covariant);
        Assert.Null(emptyCopy.Entries);
        Assert.Null(emptyCopy.Maybe);
        Assert.Null(emptyCopy.Grid);
    }
}
