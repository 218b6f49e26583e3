using System.Collections;
using System.Reflection;

namespace Platform;

/// <summary>
/// How to make the value of one authored field. Constants are made before references, so a
/// component sees its plain settings as soon as the next component on its node is attached;
/// references wait until every node of the scene exists.
/// </summary>
internal abstract class ValuePlan
{
    public abstract bool HasReferences { get; }
    public abstract object? Make(BuildContext ctx);
    /// <summary>The same plan with node references moved onto copies (for template instances).</summary>
    public abstract ValuePlan Remap(Func<NodeDef, NodeDef> remap);
    /// <summary>The plans this one is made of: items, fields, binding targets and arguments.</summary>
    public virtual IEnumerable<ValuePlan> Parts => [];
}

/// <summary>An immutable value (number, string, vector, colour, sprite, clip, material).</summary>
internal sealed class ConstPlan(object? value) : ValuePlan
{
    public object? Value { get; } = value;
    public override bool HasReferences => false;
    public override object? Make(BuildContext ctx) => Value;
    public override ValuePlan Remap(Func<NodeDef, NodeDef> remap) => this;
}

internal sealed class ArrayPlan(Type elementType, ValuePlan[] items) : ValuePlan
{
    public override bool HasReferences { get; } = items.Any(i => i.HasReferences);

    public override object? Make(BuildContext ctx)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (var i = 0; i < items.Length; i++) array.SetValue(items[i].Make(ctx), i);
        return array;
    }

    public override ValuePlan Remap(Func<NodeDef, NodeDef> remap)
        => HasReferences ? new ArrayPlan(elementType, items.Select(i => i.Remap(remap)).ToArray()) : this;

    public override IEnumerable<ValuePlan> Parts => items;
}

internal sealed class ListPlan(Type listType, ValuePlan[] items) : ValuePlan
{
    public override bool HasReferences { get; } = items.Any(i => i.HasReferences);

    public override object? Make(BuildContext ctx)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items) list.Add(item.Make(ctx));
        return list;
    }

    public override ValuePlan Remap(Func<NodeDef, NodeDef> remap)
        => HasReferences ? new ListPlan(listType, items.Select(i => i.Remap(remap)).ToArray()) : this;

    public override IEnumerable<ValuePlan> Parts => items;
}

/// <summary>A plain data class or struct with public fields, made fresh for every use.</summary>
internal sealed class ObjectPlan(Type type, (FieldInfo field, ValuePlan plan)[] fields) : ValuePlan
{
    public override bool HasReferences { get; } = fields.Any(f => f.plan.HasReferences);

    public override object? Make(BuildContext ctx)
    {
        var obj = Activator.CreateInstance(type)!;
        foreach (var (field, plan) in fields) field.SetValue(obj, plan.Make(ctx));
        return obj;
    }

    public override ValuePlan Remap(Func<NodeDef, NodeDef> remap)
        => HasReferences ? new ObjectPlan(type, fields.Select(f => (f.field, f.plan.Remap(remap))).ToArray()) : this;

    public override IEnumerable<ValuePlan> Parts => fields.Select(f => f.plan);
}

internal sealed class NodeRefPlan(NodeDef target) : ValuePlan
{
    public NodeDef Target { get; } = target;
    public override bool HasReferences => true;
    public override object? Make(BuildContext ctx) => ctx.NodeFor(Target);
    public override ValuePlan Remap(Func<NodeDef, NodeDef> remap) => new NodeRefPlan(remap(Target));
}

/// <summary>A template: names the template itself, so instances do not redirect it onto their copy.</summary>
internal sealed class TemplateRefPlan(NodeDef root) : ValuePlan
{
    public NodeDef Root { get; } = root;
    public override bool HasReferences => true;
    public override object? Make(BuildContext ctx) => ctx.NodeFor(Root);
    public override ValuePlan Remap(Func<NodeDef, NodeDef> remap) => this;
}

internal sealed class ComponentRefPlan(ValuePlan node, Type componentType) : ValuePlan
{
    public override bool HasReferences => true;

    public override object? Make(BuildContext ctx)
    {
        var n = (Node)node.Make(ctx)!;
        return n.GetComponent(componentType);
    }

    public override ValuePlan Remap(Func<NodeDef, NodeDef> remap) => new ComponentRefPlan(node.Remap(remap), componentType);

    public override IEnumerable<ValuePlan> Parts => [node];
}

internal sealed record BindingPlan(ValuePlan Target, Type? Component, MethodInfo Method, ValuePlan[] Arguments)
{
    public BindingPlan Remap(Func<NodeDef, NodeDef> remap)
        => this with { Target = Target.Remap(remap), Arguments = Arguments.Select(a => a.Remap(remap)).ToArray() };
}

internal sealed class EventPlan(BindingPlan[] bindings) : ValuePlan
{
    public override bool HasReferences => true;

    public override object? Make(BuildContext ctx)
    {
        var ev = new GameEvent();
        AddTo(ev, ctx);
        return ev;
    }

    public void AddTo(GameEvent ev, BuildContext ctx)
    {
        foreach (var b in bindings)
        {
            var node = (Node)b.Target.Make(ctx)!;
            EngineObject target = b.Component is null ? node : node.GetComponent(b.Component)!;
            var args = b.Arguments.Select(a => a.Make(ctx)).ToArray();
            ev.AddBinding(new EventBinding(target, b.Method, args));
        }
    }

    public override ValuePlan Remap(Func<NodeDef, NodeDef> remap) => new EventPlan(bindings.Select(b => b.Remap(remap)).ToArray());

    public override IEnumerable<ValuePlan> Parts => bindings.SelectMany(b => b.Arguments.Prepend(b.Target));
}
