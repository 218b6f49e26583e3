/*
 * Turns a component name written in content into a type that can be constructed, or into a message
 * saying why not. Registering an assembly only lists it and drops the name index; the next lookup
 * rebuilds the index by reflection over the listed assemblies and keeps it until another
 * registration. Both steps take the same lock.
 */
using System.Reflection;

namespace Platform;

/// <summary>
/// The component types that content may name: every non-abstract component class of the
/// registered assemblies (the engine's own always), found by simple name or by full name.
/// </summary>
public sealed class ComponentTypeRegistry
{
    private readonly object gate = new();
    private readonly List<Assembly> assemblies = new();
    private Dictionary<string, List<Type>>? byName;

    public ComponentTypeRegistry()
    {
        Register(typeof(Component).Assembly);
    }

    public IReadOnlyList<Assembly> Assemblies
    {
        get { lock (gate) return assemblies.ToArray(); }
    }

    public void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (assemblies.Contains(assembly)) return;
            assemblies.Add(assembly);
            // The old map is dropped, not extended, so a lookup still reading it outside the lock
            // never sees it change.
            byName = null;
        }
    }

    /// <summary>Finds a component type by simple name ("Camera") or full name ("Platform.Camera").</summary>
    public bool TryResolve(string name, out Type? type, out string problem)
    {
        type = null;
        problem = "";
        var index = Index();
        if (!index.TryGetValue(name, out var found) || found.Count == 0)
        {
            // Names match by exact case, so "camera" fails but gets the hint "Camera".
            var hint = index.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
            problem = $"unknown component type '{name}'" + (hint is null ? "" : $" (did you mean '{hint}'?)");
            return false;
        }
        if (found.Count > 1)
        {
            problem = $"component type name '{name}' is ambiguous: {string.Join(", ", found.Select(t => t.FullName))}; write the full name";
            return false;
        }
        type = found[0];
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            problem = $"component type '{name}' has no public parameterless constructor";
            type = null;
            return false;
        }
        return true;
    }

    private Dictionary<string, List<Type>> Index()
    {
        lock (gate)
        {
            if (byName is not null) return byName;
            var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var asm in assemblies)
            {
                foreach (var t in LoadableTypes(asm))
                {
                    if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                    Add(map, t.Name, t);
                    if (t.FullName is { } full)
                    {
                        Add(map, full, t);
                        // Reflection writes a nested type as "Game.Outer+Inner"; this lets content
                        // write "Game.Outer.Inner" too.
                        if (full.Contains('+')) Add(map, full.Replace('+', '.'), t);
                    }
                }
            }
            byName = map;
            return map;
        }
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>();
        // A type without a namespace has equal simple and full names; listed twice, it would be
        // reported as ambiguous with itself.
        if (!list.Contains(t)) list.Add(t);
    }

    private static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        // One unloadable type makes GetTypes throw for the whole assembly; the exception still
        // carries the types that did load, with nulls for the rest.
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t is not null)!; }
    }
}
