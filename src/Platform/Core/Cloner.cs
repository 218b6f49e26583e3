using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Deep copy of a node tree. Components are made afresh (private state from their constructor)
/// and get the public fields of the original; references into the copied tree point at the copies.
/// </summary>
internal static class Cloner
{
    /// <summary>Copies the public fields of one object onto another of the same type.</summary>
    internal delegate void FieldCopier(object from, object to, Scratch scratch);

    /// <summary>What one clone works with; pooled per game (a hook may clone while a clone is made).</summary>
    internal sealed class Scratch
    {
        public Scratch(Copiers copiers) => Copiers = copiers;

        private readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
        private bool mapped;
        public readonly List<(Node from, Node to)> Nodes = new();
        public readonly List<(Component from, Component to, TypePlan plan)> Pairs = new();
        public readonly Copiers Copiers;

        /// <summary>The copy of an object of the original tree; false for objects outside it.</summary>
        public bool TryMap(EngineObject original, [NotNullWhen(true)] out EngineObject? copy)
        {
            // Most trees hold no reference into themselves (a sprite, a burst of confetti), so
            // the map is made at the first question, once every node and component is copied.
            if (!mapped)
            {
                foreach (var (from, to) in Nodes) map[from] = to;
                foreach (var (from, to, _) in Pairs) map[from] = to;
                mapped = true;
            }
            return map.TryGetValue(original, out copy);
        }

        public void Clear()
        {
            map.Clear();
            mapped = false;
            Nodes.Clear();
            Pairs.Clear();
        }
    }

    /// <summary>
    /// What the cloner knows per type, kept per game. Reading and writing fields through
    /// reflection boxes every value and costs microseconds a component, so each type gets a
    /// method made for it on first use, which moves each field the way its declared type allows.
    /// </summary>
    internal sealed class Copiers
    {
        private readonly Dictionary<Type, FieldInfo[]> fields = new();
        private readonly Dictionary<Type, bool> plainData = new();
        private readonly Dictionary<Type, TypePlan> plans = new();
        // Trees repeat a type (eight sprites of one burst): the last answer saves the look-up.
        private Type? lastType;
        private TypePlan? lastPlan;
        private bool compiled = RuntimeFeature.IsDynamicCodeCompiled;

        /// <summary>Whether copiers are generated code; without a JIT they read and write by reflection.</summary>
        public bool Compiled
        {
            get => compiled;
            set
            {
                compiled = value;
                plans.Clear();
                lastType = null;
                lastPlan = null;
            }
        }

        public FieldInfo[] FieldsOf(Type type)
        {
            if (!fields.TryGetValue(type, out var list))
            {
                list = type.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly && !f.IsLiteral).ToArray();
                fields[type] = list;
            }
            return list;
        }

        public bool IsPlainData(Type type)
        {
            if (!plainData.TryGetValue(type, out var plain))
            {
                plain = Cloner.IsPlainData(type);
                plainData[type] = plain;
            }
            return plain;
        }

        public TypePlan PlanOf(Type type)
        {
            if (ReferenceEquals(type, lastType)) return lastPlan!;
            if (!plans.TryGetValue(type, out var plan))
            {
                plan = compiled ? Generated(type) : Reflected(type);
                plans[type] = plan;
            }
            lastType = type;
            lastPlan = plan;
            return plan;
        }

        private TypePlan Generated(Type type)
        {
            try
            {
                // A new instance comes from the public parameterless constructor, as Activator's would.
                var make = !type.IsValueType && type.GetConstructor(Type.EmptyTypes) is { } constructor
                    ? EmitMaker(type, constructor)
                    : () => Activator.CreateInstance(type)!;
                return new TypePlan(make, Emit(this, type));
            }
            catch (Exception ex) when (ex is NotSupportedException or ArgumentException or TypeLoadException)
            {
                // A type that generated code may not reach (from a collectible assembly, say) is copied as before.
                return Reflected(type);
            }
        }

        private TypePlan Reflected(Type type) => new(() => Activator.CreateInstance(type)!, Cloner.Reflected(this, type));
    }

    /// <summary>How objects of one type are made afresh and given the public fields of another.</summary>
    internal sealed class TypePlan(Func<object> make, FieldCopier copy)
    {
        public readonly Func<object> Make = make;
        public readonly FieldCopier Copy = copy;
    }

    public static Node Clone(Game game, Node original, Node? parent, Vector3? position, Quaternion? rotation)
    {
        var pool = game.CloneScratch;
        var scratch = pool.Count > 0 ? pool.Pop() : new Scratch(game.CloneCopiers);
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
        var copiers = scratch.Copiers;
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
                var plan = copiers.PlanOf(c.GetType());
                var nc = (Component)plan.Make();
                copy.AddComponent(nc);
                pairs.Add((c, nc, plan));
            }
        }
        for (var k = 0; k < pairs.Count; k++)
        {
            var (from, to, plan) = pairs[k];
            to.Enabled = from.Enabled;
            plan.Copy(from, to, scratch);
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
        scratch.Nodes.Add((n, copy));
        var children = n.Children;
        for (var i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed) CopyNodes(game, children[i], copy, scratch);
        return copy;
    }

    /// <summary>Public instance fields, the authored settings of a component (cached per game: no shared state).</summary>
    public static FieldInfo[] FieldsOf(Game game, Type type) => game.CloneCopiers.FieldsOf(type);

    // ---------------------------------------------------------------- the cloning rules, value by value

    /// <summary>The copy of any value, decided by its type at run time; generated copiers come here only for fields whose declared type leaves it open.</summary>
    internal static object? CopyAny(object? value, Scratch scratch)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return scratch.TryMap(eo, out var mapped) ? mapped : eo;
            case GameEvent ev: return CopyEvent(ev, scratch);
            case Array { Rank: > 1 } grid:
                return grid.Clone();
            case Array arr:
                var et = arr.GetType().GetElementType()!;
                var na = Array.CreateInstance(et, arr.Length);
                for (var i = 0; i < arr.Length; i++) na.SetValue(CopyAny(arr.GetValue(i), scratch), i);
                return na;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var nl = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) nl.Add(CopyAny(item, scratch));
                return nl;
            default:
                return scratch.Copiers.IsPlainData(value.GetType()) ? CopyPlainData(value, scratch) : value;
        }
    }

    internal static EngineObject? Remap(EngineObject? value, Scratch scratch) =>
        value is not null && scratch.TryMap(value, out var mapped) ? mapped : value;

    internal static GameEvent? CopyEvent(GameEvent? ev, Scratch scratch)
    {
        if (ev is null) return null;
        var copy = new GameEvent();
        var bindings = ev.Bindings;
        for (var i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            copy.AddBinding(scratch.TryMap(b.Target, out var t) ? b.WithTarget(t) : b);
        }
        return copy;
    }

    // How the elements of an array or list are copied, known from the element type alone.
    internal const int Shallow = 0, RemapEach = 1, EachByValue = 2;

    internal static T[]? CopyArray<T>(T[]? array, Scratch scratch, int kind)
    {
        if (array is null) return null;
        // A field may hold an array of a derived element type; the copy keeps that type.
        if (array.GetType() != typeof(T[])) return (T[]?)CopyAny(array, scratch);
        var copy = new T[array.Length];
        switch (kind)
        {
            case Shallow:
                array.AsSpan().CopyTo(copy);
                break;
            case RemapEach:
                for (var i = 0; i < array.Length; i++) copy[i] = (T)(object?)Remap((EngineObject?)(object?)array[i], scratch)!;
                break;
            default:
                for (var i = 0; i < array.Length; i++) copy[i] = (T)CopyAny(array[i], scratch)!;
                break;
        }
        return copy;
    }

    internal static List<T>? CopyList<T>(List<T>? list, Scratch scratch, int kind)
    {
        if (list is null) return null;
        if (list.GetType() != typeof(List<T>)) return (List<T>?)CopyAny(list, scratch);
        var copy = new List<T>(list.Count);
        switch (kind)
        {
            case Shallow:
                copy.AddRange(list);
                break;
            case RemapEach:
                for (var i = 0; i < list.Count; i++) copy.Add((T)(object?)Remap((EngineObject?)(object?)list[i], scratch)!);
                break;
            default:
                for (var i = 0; i < list.Count; i++) copy.Add((T)CopyAny(list[i], scratch)!);
                break;
        }
        return copy;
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

    private static object CopyPlainData(object value, Scratch scratch)
    {
        var t = value.GetType();
        // A struct gets a box of its own (the value may be the one boxed in a field of the
        // original), whose reference fields are then remapped.
        var plan = scratch.Copiers.PlanOf(t);
        var copy = t.IsValueType ? RuntimeHelpers.GetObjectValue(value)! : plan.Make();
        plan.Copy(value, copy, scratch);
        return copy;
    }

    // ---------------------------------------------------------------- copiers

    private enum Move { Direct, Remap, Event, Array, List, ByValue }

    /// <summary>How a field of this declared type is copied; ByValue leaves it to <see cref="CopyAny"/>.</summary>
    private static Move MoveOf(Copiers copiers, Type t)
    {
        if (t.IsPointer || t.IsFunctionPointer) return Move.Direct;
        if (t.IsValueType) return copiers.IsPlainData(Nullable.GetUnderlyingType(t) ?? t) ? Move.ByValue : Move.Direct;
        if (t == typeof(string) || typeof(Delegate).IsAssignableFrom(t)) return Move.Direct;
        if (typeof(EngineObject).IsAssignableFrom(t)) return Move.Remap;
        if (t == typeof(GameEvent)) return Move.Event;
        if (t.IsArray) return t.IsSZArray ? Move.Array : Move.ByValue;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Move.List;
        // A sealed type is the type of every value the field can hold.
        if (t.IsSealed) return copiers.IsPlainData(t) ? Move.ByValue : Move.Direct;
        return Move.ByValue;
    }

    private static int ElementKindOf(Copiers copiers, Type element) => MoveOf(copiers, element) switch
    {
        Move.Direct => Shallow,
        Move.Remap => RemapEach,
        _ => EachByValue,
    };

    private static readonly MethodInfo RemapMethod = typeof(Cloner).GetMethod(nameof(Remap), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyEventMethod = typeof(Cloner).GetMethod(nameof(CopyEvent), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyAnyMethod = typeof(Cloner).GetMethod(nameof(CopyAny), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyArrayMethod = typeof(Cloner).GetMethod(nameof(CopyArray), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyListMethod = typeof(Cloner).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>A method that moves each public field of <paramref name="type"/> (a class, or a boxed struct).</summary>
    private static FieldCopier Emit(Copiers copiers, Type type)
    {
        var method = new DynamicMethod("Copy_" + type.Name, null, [typeof(object), typeof(object), typeof(Scratch)], typeof(Cloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var local = type.IsValueType ? type.MakeByRefType() : type;
        var from = il.DeclareLocal(local);
        var to = il.DeclareLocal(local);
        var cast = type.IsValueType ? OpCodes.Unbox : OpCodes.Castclass;
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(cast, type);
        il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(cast, type);
        il.Emit(OpCodes.Stloc, to);
        foreach (var f in copiers.FieldsOf(type))
        {
            var ft = f.FieldType;
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ldloc, from);
            il.Emit(OpCodes.Ldfld, f);
            switch (MoveOf(copiers, ft))
            {
                case Move.Direct:
                    break;
                case Move.Remap:
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, RemapMethod);
                    il.Emit(OpCodes.Castclass, ft);
                    break;
                case Move.Event:
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, CopyEventMethod);
                    break;
                case Move.Array:
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Ldc_I4, ElementKindOf(copiers, ft.GetElementType()!));
                    il.Emit(OpCodes.Call, CopyArrayMethod.MakeGenericMethod(ft.GetElementType()!));
                    break;
                case Move.List:
                    var element = ft.GetGenericArguments()[0];
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Ldc_I4, ElementKindOf(copiers, element));
                    il.Emit(OpCodes.Call, CopyListMethod.MakeGenericMethod(element));
                    break;
                default:
                    if (ft.IsValueType) il.Emit(OpCodes.Box, ft);
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, CopyAnyMethod);
                    il.Emit(OpCodes.Unbox_Any, ft);
                    break;
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<FieldCopier>();
    }

    private static Func<object> EmitMaker(Type type, ConstructorInfo constructor)
    {
        var method = new DynamicMethod("Make_" + type.Name, typeof(object), Type.EmptyTypes, typeof(Cloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Newobj, constructor);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object>>();
    }

    /// <summary>The same copy through reflection, for runtimes that cannot generate code.</summary>
    private static FieldCopier Reflected(Copiers copiers, Type type)
    {
        var fields = copiers.FieldsOf(type);
        return (from, to, scratch) =>
        {
            foreach (var f in fields) f.SetValue(to, CopyAny(f.GetValue(from), scratch));
        };
    }
}
