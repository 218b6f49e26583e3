using System.Reflection;

namespace Platform;

/// <summary>
/// Makes the nodes of prepared content on the game thread. Every tree is built detached (as a
/// template) and references are wired once all nodes exist; on any failure everything made so
/// far is destroyed again and the game is as it was.
/// </summary>
internal sealed class BuildContext
{
    private readonly Dictionary<NodeDef, Node> nodes = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component component, ComponentDef def)> components = new();
    private readonly Queue<(Component component, FieldAssignment field, ComponentDef def)> references = new();
    private readonly List<Node> madeRoots = new();

    public BuildContext(Game game) => Game = game;

    public Game Game { get; }

    /// <summary>Builds the scene's roots, detached; the caller puts them into the scene.</summary>
    public List<Node> BuildScene(NodeScope scope)
    {
        return Guarded(() =>
        {
            var roots = scope.Roots.Select(r => CreateTree(r, null)).ToList();
            Finish();
            return roots;
        });
    }

    /// <summary>Builds one template tree, which never runs.</summary>
    public Node BuildTemplate(NodeScope scope)
    {
        return Guarded(() =>
        {
            var root = NodeFor(scope.Root);
            Finish();
            return root;
        });
    }

    private T Guarded<T>(Func<T> build)
    {
        using var current = Game.MakeCurrent();
        try
        {
            return build();
        }
        catch (Exception ex)
        {
            foreach (var r in madeRoots)
            {
                try { Game.Destroys.DestroyNow(r); }
                catch (Exception) { /* already failing: the first problem is the one to report */ }
            }
            if (ex is ContentException) throw;
            throw new ContentException("", "", $"building content failed: {ex.Message}", ex);
        }
    }

    /// <summary>The node made for a definition; a template tree is made the first time one of its nodes is needed.</summary>
    public Node NodeFor(NodeDef def)
    {
        if (nodes.TryGetValue(def, out var node)) return node;
        var root = def.RootOfTree();
        if (!nodes.ContainsKey(root)) CreateTree(root, null);
        return nodes.TryGetValue(def, out node)
            ? node
            : throw new ContentException(def.Scope.File, def.JsonPath, $"internal: node '{def.PathInTree()}' was not built");
    }

    private Node CreateTree(NodeDef def, Node? parent)
    {
        var node = new Node(Game, def.Name, parent);
        if (parent is null)
        {
            Game.MakeTemplate(node);
            madeRoots.Add(node);
        }
        nodes[def] = node;
        if (def.Tag is not null) node.Tag = def.Tag;
        node.LocalPosition = def.Position;
        node.LocalRotation = def.Rotation;
        node.LocalScale = def.Scale;
        if (!def.Active) node.SetActive(false);

        foreach (var cdef in def.Components)
        {
            var component = Run(cdef, node, () => node.AddComponent(cdef.Type));
            components.Add((component, cdef));
            foreach (var field in cdef.Fields)
            {
                if (field.Plan.HasReferences) references.Enqueue((component, field, cdef));
                else Run(cdef, node, () => field.Apply(component, this), field.JsonPath);
            }
        }
        foreach (var child in def.Children) CreateTree(child, node);
        return node;
    }

    private void Finish()
    {
        // Wiring a reference may build a template tree, which brings references of its own.
        while (references.Count > 0)
        {
            var (component, field, def) = references.Dequeue();
            Run(def, component.Node, () => field.Apply(component, this), field.JsonPath);
        }
        foreach (var (component, def) in components)
            Run(def, component.Node, () => component.OnFieldsApplied());
        components.Clear();
    }

    private static T Run<T>(ComponentDef def, Node node, Func<T> action, string? path = null)
    {
        try
        {
            return action();
        }
        catch (ContentException) { throw; }
        catch (Exception ex)
        {
            var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
            throw new ContentException(def.File, path ?? def.JsonPath, $"{def.Type.Name} on node '{node.Name}' failed while loading: {inner.GetType().Name}: {inner.Message}", inner);
        }
    }

    private static void Run(ComponentDef def, Node node, Action action, string? path = null)
        => Run(def, node, () => { action(); return 0; }, path);
}
