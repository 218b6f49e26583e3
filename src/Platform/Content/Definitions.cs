using System.Numerics;
using System.Reflection;

namespace Platform;

/// <summary>
/// A scene read, checked and resolved, ready to be built into nodes on the game thread.
/// Made off the game thread; holds no engine objects.
/// </summary>
public sealed class PreparedScene
{
    internal PreparedScene(int number, string name, string file, NodeScope scope)
    {
        Number = number;
        Name = name;
        File = file;
        Scope = scope;
    }

    public int Number { get; }
    public string Name { get; }
    /// <summary>The scene file, relative to the content folder.</summary>
    public string File { get; }
    internal NodeScope Scope { get; }

    /// <summary>Nodes the scene puts into the game (templates not counted).</summary>
    public int NodeCount => Scope.Roots.Sum(r => r.CountTree());

    private IReadOnlyList<Sprite>? sprites;

    /// <summary>
    /// Every sprite the scene names, each once: on its nodes, in its templates and in the shared
    /// templates it refers to, in scene order. A renderer can make their pictures before the
    /// scene comes in; sprites that code picks by name at run time are not among them.
    /// </summary>
    public IReadOnlyList<Sprite> Sprites => sprites ??= CollectSprites(Scope);

    private static List<Sprite> CollectSprites(NodeScope scope)
    {
        var found = new List<Sprite>();
        var seenSprites = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        var seenNodes = new HashSet<NodeDef>(ReferenceEqualityComparer.Instance);
        var nodes = new Queue<NodeDef>(scope.Roots);
        var plans = new Stack<ValuePlan>();
        while (nodes.TryDequeue(out var node))
        {
            if (!seenNodes.Add(node)) continue;
            foreach (var component in node.Components)
            {
                foreach (var field in component.Fields) plans.Push(field.Plan);
                while (plans.TryPop(out var plan))
                {
                    switch (plan)
                    {
                        case ConstPlan { Value: Sprite sprite }:
                            if (seenSprites.Add(sprite)) found.Add(sprite);
                            break;
                        case NodeRefPlan reference:
                            nodes.Enqueue(reference.Target.RootOfTree());
                            break;
                        case TemplateRefPlan template:
                            nodes.Enqueue(template.Root);
                            break;
                        default:
                            foreach (var part in plan.Parts.Reverse()) plans.Push(part);
                            break;
                    }
                }
            }
            foreach (var child in node.Children) nodes.Enqueue(child);
        }
        return found;
    }

    public override string ToString() => $"scene {Number} '{Name}' ({File})";
}

/// <summary>One tree of authored nodes: the scene's own nodes, or one template.</summary>
internal sealed class NodeScope
{
    public NodeScope(string name, string file, bool isTemplate)
    {
        Name = name;
        File = file;
        IsTemplate = isTemplate;
    }

    public string Name { get; }
    public string File { get; }
    public bool IsTemplate { get; }
    public List<NodeDef> Roots { get; } = new();
    public NodeDef Root => Roots[0];

    // Preparation state: instances are expanded and fields converted once, in dependency order.
    public int State;
    public override string ToString() => IsTemplate ? $"template '{Name}'" : $"scene '{Name}'";
}

internal sealed class NodeDef
{
    public NodeDef(NodeScope scope, string jsonPath)
    {
        Scope = scope;
        JsonPath = jsonPath;
    }

    public NodeScope Scope { get; set; }
    public string JsonPath { get; }
    public string Name = "Node";
    public string? Id;
    public string? Tag;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public NodeDef? Parent;
    public List<ComponentDef> Components = new();
    public List<NodeDef> Children = new();

    /// <summary>Set while the node stands for a copy of a template that is not expanded yet.</summary>
    public InstanceRequest? Instance;

    public NodeDef RootOfTree()
    {
        var n = this;
        while (n.Parent is not null) n = n.Parent;
        return n;
    }

    public string PathInTree()
    {
        var names = new List<string>();
        for (var n = this; n is not null; n = n.Parent) names.Add(n.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    public int CountTree() => 1 + Children.Sum(c => c.CountTree());

    public IEnumerable<NodeDef> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public bool HasComponent(Type type) => Components.Any(c => type.IsAssignableFrom(c.Type));

    public override string ToString() => $"node '{PathInTree()}'";
}

/// <summary>The overrides written on an instance of a template, applied when it is expanded.</summary>
internal sealed class InstanceRequest
{
    public required string Template;
    public required string JsonPath;
    public string? Name;
    public string? Tag;
    public bool? Active;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
}

internal sealed class ComponentDef
{
    public ComponentDef(Type type, string file, string jsonPath)
    {
        Type = type;
        File = file;
        JsonPath = jsonPath;
    }

    public Type Type { get; }
    public string File { get; }
    public string JsonPath { get; }
    public List<FieldAssignment> Fields { get; } = new();

    public ComponentDef Copy(Func<NodeDef, NodeDef> remap)
    {
        var c = new ComponentDef(Type, File, JsonPath);
        foreach (var f in Fields) c.Fields.Add(f with { Plan = f.Plan.Remap(remap) });
        return c;
    }
}

/// <summary>A value for one public field or settable property of a component.</summary>
internal sealed record FieldAssignment(MemberInfo Member, Type MemberType, ValuePlan Plan, string JsonPath)
{
    public void Apply(object target, BuildContext ctx)
    {
        if (Plan is EventPlan events)
        {
            // Events keep listeners the component added in its constructor or attach hook.
            var existing = Get(target) as GameEvent;
            if (existing is null)
            {
                existing = new GameEvent();
                Set(target, existing);
            }
            events.AddTo(existing, ctx);
            return;
        }
        Set(target, Plan.Make(ctx));
    }

    private object? Get(object target) => Member switch
    {
        FieldInfo f => f.GetValue(target),
        PropertyInfo p => p.GetValue(target),
        _ => null,
    };

    private void Set(object target, object? value)
    {
        switch (Member)
        {
            case FieldInfo f: f.SetValue(target, value); break;
            case PropertyInfo p: p.SetValue(target, value); break;
        }
    }
}
