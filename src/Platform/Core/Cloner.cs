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
    /// <summary>What one clone works with; pooled per game (a hook may clone while a clone is made).</summary>
    internal sealed class Scratch
    {
        public readonly Dictionary<EngineObject, EngineObject> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Node from, Node to)> Nodes = new();
        public readonly List<(Component from, Component to)> Pairs = new();

        public void Clear()
        {
            Map.Clear();
            Nodes.Clear();
            Pairs.Clear();
        }
    }

    public static Node Clone(Game game, Node original, Node? parent, Vector3? position, Quaternion? rotation)
    {
        var pool = game.CloneScratch;
        var scratch = pool.Count > 0 ? pool.Pop() : new Scratch();
        try
        {
            return Clone(game, original, parent, position, rotation, scratch);
        }
        finally
        {
            scratch.Clear();
            pool.Push(scratch);
        }
    }

    private static Node Clone(Game game, Node original, Node? parent, Vector3? position, Quaternion? rotation, Scratch scratch)
    {
        var map = scratch.Map;
        var root = CopyNodes(game, original, parent, scratch);
        if (position.HasValue) root.Position = position.Value;
        if (rotation.HasValue) root.Rotation = rotation.Value;

        // The copied nodes in pre-order, as the original tree was walked.
        var pairs = scratch.Pairs;
        var nodes = scratch.Nodes;
        for (var k = 0; k < nodes.Count; k++)
        {
            var (n, copy) = nodes[k];
            var components = n.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                var nc = (Component)Activator.CreateInstance(c.GetType())!;
                copy.AddComponent(nc);
                map[c] = nc;
                pairs.Add((c, nc));
            }
        }
        for (var k = 0; k < pairs.Count; k++)
        {
            var (from, to) = pairs[k];
            to.Enabled = from.Enabled;
            foreach (var f in FieldsOf(game, from.GetType()))
                f.SetValue(to, CopyValue(game, f.GetValue(from), map));
            to.OnFieldsApplied();
        }
        return root;
    }

    private static Node CopyNodes(Game game, Node n, Node? parent, Scratch scratch)
    {
        var copy = new Node(game, n.Name, parent) { Tag = n.Tag };
        copy.LocalPosition = n.LocalPosition;
        copy.LocalRotation = n.LocalRotation;
        copy.LocalScale = n.LocalScale;
        if (!n.ActiveSelf) copy.SetActive(false);
        scratch.Map[n] = copy;
        scratch.Nodes.Add((n, copy));
        var children = n.Children;
        for (var i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed) CopyNodes(game, children[i], copy, scratch);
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
                return IsPlainData(game, value.GetType()) ? CopyPlainData(game, value, map) : value;
        }
    }

    /// <summary>
    /// Small authored data types marked [Serializable] (a menu entry, a sprite pair) are copied
    /// like the component that holds them, so a clone changing its copy never changes the
    /// template; structs are copied so their engine references can be remapped. Other objects,
    /// assets, strings and delegates stay shared.
    /// </summary>
    private static bool IsPlainData(Game game, Type t)
    {
        // Asked for every value of every field cloned: the answer is kept per game.
        var cache = game.PlainDataCache;
        if (!cache.TryGetValue(t, out var plain))
        {
            plain = IsPlainData(t);
            cache[t] = plain;
        }
        return plain;
    }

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
