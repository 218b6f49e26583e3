using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Platform;

/// <summary>
/// Deep copy of a node tree. Components are made afresh (private state from their constructor)
/// and get the public fields of the original; references into the copied tree point at the copies.
/// </summary>
internal static class Cloner
{
    public static Node Clone(Game game, Node original, Node? parent, Vector3? position, Quaternion? rotation)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CopyNodes(game, original, parent, map);
        if (position.HasValue) root.Position = position.Value;
        if (rotation.HasValue) root.Rotation = rotation.Value;

        var pairs = new List<(Component from, Component to)>();
        foreach (var n in original.SelfAndDescendants())
        {
            var copy = (Node)map[n];
            foreach (var c in n.Components)
            {
                if (c.IsDestroyed) continue;
                var nc = (Component)Activator.CreateInstance(c.GetType())!;
                copy.AddComponent(nc);
                map[c] = nc;
                pairs.Add((c, nc));
            }
        }
        foreach (var (from, to) in pairs)
        {
            to.Enabled = from.Enabled;
            foreach (var f in FieldsOf(game, from.GetType()))
                f.SetValue(to, CopyValue(f.GetValue(from), f.FieldType, map));
            to.OnFieldsApplied();
        }
        return root;
    }

    private static Node CopyNodes(Game game, Node n, Node? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new Node(game, n.Name, parent) { Tag = n.Tag };
        copy.LocalPosition = n.LocalPosition;
        copy.LocalRotation = n.LocalRotation;
        copy.LocalScale = n.LocalScale;
        if (!n.ActiveSelf) copy.SetActive(false);
        map[n] = copy;
        foreach (var c in n.Children)
            if (!c.IsDestroyed) CopyNodes(game, c, copy, map);
        return copy;
    }

    /// <summary>Public instance fields, the authored settings of a component (cached per game: no shared state).</summary>
    public static FieldInfo[] FieldsOf(Game game, Type type)
    {
        var cache = game.ClonedFieldCache;
        if (!cache.TryGetValue(type, out var fields))
        {
            fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly && !f.IsLiteral).ToArray();
            cache[type] = fields;
        }
        return fields;
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case GameEvent ev:
                var copy = new GameEvent();
                foreach (var b in ev.Bindings)
                    copy.AddBinding(map.TryGetValue(b.Target, out var t) ? b.WithTarget(t) : b);
                return copy;
            case Array { Rank: > 1 } grid:
                return grid.Clone();
            case Array arr:
                var et = arr.GetType().GetElementType()!;
                var na = Array.CreateInstance(et, arr.Length);
                for (var i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), et, map), i);
                return na;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var lt = value.GetType();
                var elem = lt.GetGenericArguments()[0];
                var nl = (IList)Activator.CreateInstance(lt)!;
                foreach (var item in list) nl.Add(CopyValue(item, elem, map));
                return nl;
            default:
                return value;
        }
    }
}
