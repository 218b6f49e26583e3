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
                f.SetValue(to, CopyValue(game, f.GetValue(from), map));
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

    private static object? CopyValue(Game game, object? value, Dictionary<EngineObject, EngineObject> map)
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
                for (var i = 0; i < arr.Length; i++) na.SetValue(CopyValue(game, arr.GetValue(i), map), i);
                return na;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var lt = value.GetType();
                var nl = (IList)Activator.CreateInstance(lt)!;
                foreach (var item in list) nl.Add(CopyValue(game, item, map));
                return nl;
            default:
                return IsPlainData(value.GetType()) ? CopyPlainData(game, value, map) : value;
        }
    }

    /// <summary>
    /// Small authored data types marked [Serializable] (a menu entry, a sprite pair) are copied
    /// like the component that holds them, so a clone changing its copy never changes the
    /// template; structs are copied so their engine references can be remapped. Other objects,
    /// assets, strings and delegates stay shared.
    /// </summary>
    private static bool IsPlainData(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t)) return false;
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
        if (t.Assembly == typeof(Cloner).Assembly && t.IsClass) return false; // Sprite, AudioClip, Font, Material
        if (t.IsValueType) return HasEngineReference(t, 0);
        return t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) is not null;
    }

    private static bool HasEngineReference(Type t, int depth)
    {
        if (depth > 3) return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var ft = f.FieldType;
            if (typeof(EngineObject).IsAssignableFrom(ft)) return true;
            if (ft.IsValueType && !ft.IsPrimitive && !ft.IsEnum && HasEngineReference(ft, depth + 1)) return true;
        }
        return false;
    }

    private static object CopyPlainData(Game game, object value, Dictionary<EngineObject, EngineObject> map)
    {
        var t = value.GetType();
        // Structs are copied by value already; a boxed copy lets the reference fields be remapped.
        var copy = t.IsValueType ? value : Activator.CreateInstance(t)!;
        foreach (var f in FieldsOf(game, t))
            f.SetValue(copy, CopyValue(game, f.GetValue(value), map));
        return copy;
    }
}
