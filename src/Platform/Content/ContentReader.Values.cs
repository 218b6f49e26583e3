/*
 * Turns the JSON values of authored content into ValuePlan objects matching the .NET type that
 * will receive them, and reports what does not fit with its path. Convert is the hub: it picks a
 * reader by target type, and the readers for arrays, objects and event arguments call back into it
 * for nested values. A null plan means failure, while an authored null becomes a ConstPlan holding
 * null. Readers share the errors list and the deferredChecks queue; component checks wait in that
 * queue, and overload selection in ReadBinding temporarily swaps the first and trims the second.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Platform;

internal sealed partial class ContentReader
{
    /// <summary>Turns an authored JSON value into a plan for a value of <paramref name="type"/>; null after an error.</summary>
    private ValuePlan? Convert(Type type, JsonElement el, string path, NodeScope scope, bool forEvent = false)
    {
        // Events are tested before null because ReadEvent gives JSON null its own meaning, an
        // event without bindings; the branch below would produce a ConstPlan or an error instead.
        if (forEvent || type == typeof(GameEvent)) return ReadEvent(el, path, scope);

        var underlying = Nullable.GetUnderlyingType(type);
        if (el.ValueKind == JsonValueKind.Null)
        {
            // Reference types and Nullable<T> accept null. For a plain value type such as int,
            // null is an error, since no value could be stored.
            if (!type.IsValueType || underlying is not null) return new ConstPlan(null);
            return Fail(path, type, el);
        }
        // From here int? is treated as int, so the tests below need no nullable variants.
        if (underlying is not null) type = underlying;

        // The order of these tests matters: special types come first and IsPlainData last, so that
        // a type with its own notation is not read field by field.
        if (type == typeof(Node)) return ReadNodeRef(el, path, scope, null);
        if (typeof(Component).IsAssignableFrom(type)) return ReadNodeRef(el, path, scope, type);
        if (type == typeof(string))
            return el.ValueKind == JsonValueKind.String ? new ConstPlan(el.GetString()) : Fail(path, type, el);
        if (type == typeof(bool))
            return el.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstPlan(el.GetBoolean()) : Fail(path, type, el);
        if (type.IsEnum) return ReadEnum(type, el, path);
        if (IsNumber(type)) return ReadNumber(type, el, path);
        // With a maximum of 2, ReadVector refuses a third number, so the z dropped here is only
        // the filler 0.
        if (type == typeof(Vector2))
            return ReadVector(el, path, 2, 2, 0f) is { } v2 ? new ConstPlan(new Vector2(v2.X, v2.Y)) : null;
        if (type == typeof(Vector3))
            return ReadVector(el, path, 2, 3, 0f) is { } v3 ? new ConstPlan(v3) : null;
        if (type == typeof(Vector4))
            return ReadFloats(el, path, 4, 4, "[x, y, z, w]") is { } v4 ? new ConstPlan(new Vector4(v4[0], v4[1], v4[2], v4[3])) : null;
        if (type == typeof(Quaternion))
            return ReadRotation(el, path) is { } q ? new ConstPlan(q) : null;
        if (type == typeof(Color)) return ReadColor(el, path);
        if (type == typeof(Material))
        {
            // An unknown material name fails the pattern and falls through to the same message as
            // a value of the wrong kind.
            if (el.ValueKind == JsonValueKind.String && Material.FromName(el.GetString()!) is { } m) return new ConstPlan(m);
            Error(path, $"expected a material name (\"Default\", \"Additive\" or \"Multiply\"), got {Kind(el)}");
            return null;
        }
        if (library.IsAssetType(type)) return ReadAsset(type, el, path);
        // Only one-dimensional arrays are supported. An int[,] passes this test by and ends at the
        // "cannot be written in content" error.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var et = type.GetElementType()!;
            return ReadItems(et, el, path, scope) is { } items ? new ArrayPlan(et, items) : null;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            return ReadItems(et, el, path, scope) is { } items ? new ListPlan(type, items) : null;
        }
        if (IsPlainData(type)) return ReadObject(type, el, path, scope);

        Error(path, $"a value of type {TypeName(type)} cannot be written in content");
        return null;
    }

    /// <summary>
    /// The result is null in every case; the return type lets a caller report and return in a
    /// single expression.
    /// </summary>
    private ValuePlan? Fail(string path, Type type, JsonElement el)
    {
        Error(path, $"expected {Expected(type)}, got {Kind(el)}");
        return null;
    }

    /// <summary>
    /// Converts items in order and carries on after a bad one, so one load reports the problems of
    /// the whole array. A single failed item still makes the result null, because a shortened array
    /// would shift the later indexes.
    /// </summary>
    private ValuePlan[]? ReadItems(Type elementType, JsonElement el, string path, NodeScope scope)
    {
        if (el.ValueKind != JsonValueKind.Array)
        {
            Error(path, $"expected an array of {Expected(elementType)}, got {Kind(el)}");
            return null;
        }
        var items = new List<ValuePlan>();
        var ok = true;
        var i = 0;
        foreach (var item in el.EnumerateArray())
        {
            // The index advances for failed items too, so the path in a message, such as
            // "list[2]", matches the position in the JSON.
            var plan = Convert(elementType, item, $"{path}[{i++}]", scope);
            if (plan is null) ok = false;
            else items.Add(plan);
        }
        return ok ? items.ToArray() : null;
    }

    /// <summary>
    /// Matches JSON keys against the type's data fields and converts each value to its field's
    /// type. Fields missing from the JSON get no entry in the plan. As with arrays, errors are
    /// gathered over the whole object before null is returned.
    /// </summary>
    private ValuePlan? ReadObject(Type type, JsonElement el, string path, NodeScope scope)
    {
        if (el.ValueKind != JsonValueKind.Object) return Fail(path, type, el);
        var fields = library.DataFieldsOf(type);
        var plans = new List<(FieldInfo, ValuePlan)>();
        var ok = true;
        foreach (var (key, value, p) in Properties(el, path))
        {
            if (!fields.TryGetValue(key, out var field))
            {
                Error(p, $"unknown field '{key}' on {TypeName(type)} (fields: {string.Join(", ", fields.Keys.Order(StringComparer.Ordinal))})");
                ok = false;
                continue;
            }
            var plan = Convert(field.FieldType, value, p, scope);
            if (plan is null) ok = false;
            else plans.Add((field, plan));
        }
        return ok ? new ObjectPlan(type, plans.ToArray()) : null;
    }

    // ---------------------------------------------------------------- references

    /// <summary>{"node": "path" or "#id"} or {"template": "name"}, with "component" for component fields.</summary>
    private ValuePlan? ReadNodeRef(JsonElement el, string path, NodeScope scope, Type? componentType, bool allowTemplate = true)
    {
        var what = componentType is null ? "a node" : $"a {componentType.Name} component";
        if (el.ValueKind != JsonValueKind.Object)
        {
            Error(path, $"expected {what} reference {{\"node\": \"path/from/root\" or \"#id\"}}{(allowTemplate ? " or {\"template\": \"name\"}" : "")}, got {Kind(el)}");
            return null;
        }
        string? nodeText = null, templateName = null, componentName = null;
        foreach (var (key, value, p) in Properties(el, path))
        {
            // Stays null for anything but a string, which makes the guarded cases below reject
            // numbers, objects and null alike.
            var text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            switch (key)
            {
                case "node" when text is { Length: > 0 }: nodeText = text; break;
                case "template" when allowTemplate && text is { Length: > 0 }: templateName = text; break;
                case "component" when componentType is not null && text is { Length: > 0 }: componentName = text; break;
                // Must stay below the guarded cases, as it catches what they turned down: {"node":
                // 7} or {"node": ""} is a known key with an unusable value, not an unknown key.
                case "node" or "template" or "component":
                    Error(p, $"expected a non-empty string, got {Kind(value)}");
                    return null;
                default:
                    Error(p, $"unknown key '{key}' in a reference (expected \"node\"{(allowTemplate ? ", \"template\"" : "")}{(componentType is not null ? ", \"component\"" : "")})");
                    return null;
            }
        }
        // The two null tests are equal when both keys are given or neither is, so this one
        // comparison covers both mistakes.
        if ((nodeText is null) == (templateName is null))
        {
            Error(path, allowTemplate ? "expected exactly one of \"node\" and \"template\"" : "expected \"node\"");
            return null;
        }

        ValuePlan nodePlan;
        NodeDef target;
        if (nodeText is not null)
        {
            var def = ResolveNode(nodeText, Child(path, "node"), scope);
            if (def is null) return null;
            target = def;
            nodePlan = new NodeRefPlan(def);
        }
        else
        {
            var template = FindTemplate(templateName!, Child(path, "template"));
            if (template is null) return null;
            // For a template, the component check further down looks at the template's root node.
            target = template.Root;
            nodePlan = new TemplateRefPlan(target);
        }
        if (componentType is null) return nodePlan;

        // Without a "component" key the field's own type is what the node must have. With the key,
        // the wanted type narrows to the named one, which must still be assignable to the field.
        var wanted = componentType;
        if (componentName is not null)
        {
            if (!library.ComponentTypes.TryResolve(componentName, out var named, out var problem))
            {
                Error(Child(path, "component"), problem);
                return null;
            }
            // Stops a reference that could not be stored: a field of one component type cannot
            // hold an unrelated component, even if the node has it.
            if (!componentType.IsAssignableFrom(named))
            {
                Error(Child(path, "component"), $"{named!.Name} is not a {componentType.Name}");
                return null;
            }
            wanted = named!;
        }
        CheckHasComponent(target, wanted, path);
        return new ComponentRefPlan(nodePlan, wanted);
    }

    /// <summary>
    /// Queues the check instead of running it. Its message therefore goes to the error list in use
    /// when the queue is run, not the one in use now. ReadBinding depends on checks being added at
    /// the end of the queue, since it drops those of a rejected overload by count.
    /// </summary>
    private void CheckHasComponent(NodeDef target, Type type, string path)
    {
        // Instances elsewhere in the file may not be expanded yet: check once everything is.
        deferredChecks.Add(() =>
        {
            if (!target.HasComponent(type))
                Error(path, $"node '{target.PathInTree()}' has no {type.Name} component (it has: {string.Join(", ", target.Components.Select(c => c.Type.Name).DefaultIfEmpty("none"))})");
        });
    }

    /// <summary>[{"target": {"node": ...}, "component": "Type", "method": "Name", "args": [...]}]</summary>
    private ValuePlan? ReadEvent(JsonElement el, string path, NodeScope scope)
    {
        // An authored null and an empty array give the same result: an event with no bindings.
        if (el.ValueKind == JsonValueKind.Null) return new EventPlan([]);
        if (el.ValueKind != JsonValueKind.Array)
        {
            Error(path, $"expected an array of bindings [{{\"target\": {{\"node\": ...}}, \"component\": \"Type\", \"method\": \"Name\", \"args\": [...]}}], got {Kind(el)}");
            return null;
        }
        var bindings = new List<BindingPlan>();
        var ok = true;
        var i = 0;
        foreach (var item in el.EnumerateArray())
        {
            var b = ReadBinding(item, $"{path}[{i++}]", scope);
            if (b is null) ok = false;
            else bindings.Add(b);
        }
        return ok ? new EventPlan(bindings.ToArray()) : null;
    }

    /// <summary>
    /// Works in stages, each needing the one before: collect the keys, resolve the target node,
    /// find the type that declares the method, narrow its overloads by name and argument count,
    /// then try converting the arguments against each one left.
    /// </summary>
    private BindingPlan? ReadBinding(JsonElement el, string path, NodeScope scope)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            Error(path, $"expected a binding object {{\"target\": ..., \"method\": ...}}, got {Kind(el)}");
            return null;
        }
        // Target and arguments are kept as raw JSON until all keys are read, because the parameter
        // types depend on "component" and "method", which may come later in the object.
        JsonElement? targetEl = null, argsEl = null;
        string? componentName = null, methodName = null;
        var ok = true;
        foreach (var (key, value, p) in Properties(el, path))
        {
            switch (key)
            {
                case "target": targetEl = value; break;
                case "args": argsEl = value; break;
                case "component" when value.ValueKind == JsonValueKind.String: componentName = value.GetString(); break;
                case "method" when value.ValueKind == JsonValueKind.String: methodName = value.GetString(); break;
                case "component" or "method":
                    Error(p, $"expected a string, got {Kind(value)}");
                    ok = false;
                    break;
                default:
                    Error(p, $"unknown key '{key}' in a binding (expected \"target\", \"component\", \"method\", \"args\")");
                    ok = false;
                    break;
            }
        }
        if (targetEl is null) { Error(path, "missing \"target\": expected {\"node\": \"path\" or \"#id\"}"); ok = false; }
        if (string.IsNullOrEmpty(methodName)) { Error(path, "missing \"method\": expected the name of a public method"); ok = false; }
        // Problems with the keys are reported together up to this point; later stages stop at
        // their first failure because they need its result.
        if (!ok) return null;

        // Templates are switched off and no component type is asked for, so the answer is either a
        // NodeRefPlan or null after a failure. The pattern test covers both and gives access to
        // the target node.
        var targetPlan = ReadNodeRef(targetEl!.Value, Child(path, "target"), scope, null, allowTemplate: false);
        if (targetPlan is not NodeRefPlan nodeRef) return null;

        // Without "component" the method is looked up on Node itself, and the binding keeps a null
        // component.
        Type declaring = typeof(Node);
        Type? component = null;
        if (componentName is not null)
        {
            if (!library.ComponentTypes.TryResolve(componentName, out var ct, out var problem))
            {
                Error(Child(path, "component"), problem);
                return null;
            }
            component = declaring = ct!;
            CheckHasComponent(nodeRef.Target, ct!, Child(path, "component"));
        }

        var args = new List<JsonElement>();
        // A missing "args" means no arguments. An explicit null is still a JsonElement, so it
        // enters this block and is reported as not being an array.
        if (argsEl is { } a)
        {
            if (a.ValueKind != JsonValueKind.Array)
            {
                Error(Child(path, "args"), $"expected an array of arguments, got {Kind(a)}");
                return null;
            }
            args.AddRange(a.EnumerateArray());
        }

        // Inherited public methods count as well. Generic methods are left out because content has
        // no way to name type arguments, special names leave out property and event accessors, and
        // by-ref parameters cannot be filled from JSON values.
        var candidates = declaring.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == methodName && !m.IsGenericMethodDefinition && !m.IsSpecialName
                        && m.GetParameters().All(p => !p.ParameterType.IsByRef))
            .ToList();
        if (candidates.Count == 0)
        {
            Error(Child(path, "method"), $"{declaring.Name} has no public method '{methodName}'");
            return null;
        }
        // An overload fits when the argument count lies between its required and its total
        // parameters. For (int a, float b = 1) that means one or two arguments; zero or three rule
        // it out.
        var fitting = candidates.Where(m =>
        {
            var ps = m.GetParameters();
            return args.Count <= ps.Length && args.Count >= ps.Count(p => !p.HasDefaultValue);
        }).ToList();
        if (fitting.Count == 0)
        {
            var shapes = string.Join("; ", candidates.Select(Signature));
            Error(Child(path, "args"), $"{declaring.Name}.{methodName} takes {shapes}, not {args.Count} argument(s)");
            return null;
        }

        // The first overload whose parameters accept the arguments; report against the only one if just one fits.
        foreach (var m in fitting)
        {
            // While an overload is tried, errors points to a scratch list, so a mismatch is not
            // reported to the author. Given "text" and the overloads (int) and (string), the first
            // attempt leaves an error only in the scratch list and the second is accepted.
            var trial = new ErrorList();
            var saved = errors;
            var checks = deferredChecks.Count;
            errors = trial;
            var plans = ConvertArguments(m, args, Child(path, "args"), scope);
            // The real list has to be back before the result is judged, since every path from here
            // on may return or report.
            errors = saved;
            if (!trial.Any) return new BindingPlan(nodeRef, component, m, plans);
            // Removes the component checks queued by the rejected overload. Left in place, they
            // could later report errors for a reference that is not part of the content's plan.
            deferredChecks.RemoveRange(checks, deferredChecks.Count - checks);
            // With a single candidate its own messages are the most precise answer, for example
            // which argument has the wrong kind. With several they would contradict each other, so
            // one summary follows the loop instead.
            if (fitting.Count == 1)
            {
                errors.AddRange(trial.Items);
                return null;
            }
        }
        Error(Child(path, "args"), $"no overload of {declaring.Name}.{methodName} accepts these arguments (overloads: {string.Join("; ", fitting.Select(Signature))})");
        return null;
    }

    /// <summary>
    /// Matches arguments to parameters by position and returns one plan per parameter. The caller
    /// must have checked the count, because a missing argument is filled from the parameter's
    /// default value without a test that it has one.
    /// </summary>
    private ValuePlan[] ConvertArguments(MethodInfo method, List<JsonElement> args, string path, NodeScope scope)
    {
        var ps = method.GetParameters();
        var plans = new ValuePlan[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            if (i < args.Count)
                plans[i] = Convert(ps[i].ParameterType, args[i], $"{path}[{i}]", scope) ?? new ConstPlan(null);
            else
                plans[i] = new ConstPlan(ps[i].DefaultValue);
        }
        return plans;
    }

    /// <summary>
    /// Produces text such as "(int count, String[] names = null)" for the messages that list
    /// overloads; a default of null is spelled out, as it would otherwise print as nothing.
    /// </summary>
    private static string Signature(MethodInfo m)
        => $"({string.Join(", ", m.GetParameters().Select(p => $"{TypeName(p.ParameterType)} {p.Name}{(p.HasDefaultValue ? " = " + (p.DefaultValue ?? "null") : "")}"))})";

    // ---------------------------------------------------------------- assets

    private ValuePlan? ReadAsset(Type type, JsonElement el, string path)
    {
        // Assets are written by name only. The lookup happens while reading, so the plan holds the
        // asset itself and an unknown name is reported with its place in the content.
        if (el.ValueKind != JsonValueKind.String || el.GetString() is not { Length: > 0 } name)
            return Fail(path, type, el);
        if (library.TryGetAsset(type, name, out var asset, out var problem)) return new ConstPlan(asset);
        Error(path, problem);
        return null;
    }

    // ---------------------------------------------------------------- plain values

    private ValuePlan? ReadEnum(Type type, JsonElement el, string path)
    {
        var names = Enum.GetNames(type);
        if (el.ValueKind == JsonValueKind.String)
        {
            var text = el.GetString()!;
            // Commas combine names, as in "A, B", but only for enums marked with Flags; others
            // accept exactly one name. Case must match.
            var parts = text.Split(',', StringSplitOptions.TrimEntries);
            var flags = type.IsDefined(typeof(FlagsAttribute), false);
            // The names are checked before parsing because Enum.Parse also accepts digits in a
            // string and throws on unknown names. Here "3" in quotes is refused, while the bare
            // number 3 goes through the branch below.
            if (parts.All(p => names.Contains(p, StringComparer.Ordinal)) && (flags || parts.Length == 1))
                return new ConstPlan(Enum.Parse(type, text));
        }
        else if (el.ValueKind == JsonValueKind.Number && el.TryGetInt64(out var n))
        {
            var value = Enum.ToObject(type, n);
            // A plain enum accepts only numbers that have a name. A Flags enum skips that test,
            // because a combination such as 1 | 2 = 3 often has no name of its own and IsDefined
            // would refuse it.
            if (Enum.IsDefined(type, value) || type.IsDefined(typeof(FlagsAttribute), false)) return new ConstPlan(value);
        }
        Error(path, $"expected one of {string.Join(", ", names.Select(s => $"\"{s}\""))} (or its number) for {type.Name}, got {Kind(el)}");
        return null;
    }

    /// <summary>
    /// Must agree with ReadNumber, which treats float, double and decimal as fractional and every
    /// other type listed here as a whole number.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(decimal) || t == typeof(int) || t == typeof(long)
        || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    private ValuePlan? ReadNumber(Type type, JsonElement el, string path)
    {
        if (el.ValueKind != JsonValueKind.Number) return Fail(path, type, el);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            var d = el.GetDouble();
            // The float limit is tested by hand because converting a too large double to float
            // yields infinity without an exception; 1e39 is caught here.
            if (!double.IsFinite(d) || (type == typeof(float) && Math.Abs(d) > float.MaxValue))
            {
                Error(path, $"number {el.GetRawText()} is out of range for {TypeName(type)}");
                return null;
            }
            try
            {
                // The catch below serves decimal, whose range is far smaller than that of double:
                // 1e30 passes the test above but overflows in this conversion.
                return new ConstPlan(System.Convert.ChangeType(d, type, CultureInfo.InvariantCulture));
            }
            catch (OverflowException)
            {
                Error(path, $"number {el.GetRawText()} is out of range for {TypeName(type)}");
                return null;
            }
        }
        // Fails for fractions such as 1.5 and for numbers beyond the range of long. The upper half
        // of ulong, such as 18446744073709551615, is among the latter, hence the second attempt
        // for that type.
        if (!el.TryGetInt64(out var l))
        {
            if (type == typeof(ulong) && el.TryGetUInt64(out var ul)) return new ConstPlan(ul);
            Error(path, $"expected {Expected(type)}, got {el.GetRawText()}");
            return null;
        }
        try
        {
            // The conversion does the range check for the smaller types: 300 for a byte or -1 for
            // a uint throws, and the catch turns that into a content error.
            return new ConstPlan(System.Convert.ChangeType(l, type, CultureInfo.InvariantCulture));
        }
        catch (OverflowException)
        {
            Error(path, $"number {l} is out of range for {TypeName(type)}");
            return null;
        }
    }

    /// <summary>
    /// Returns between min and max finite floats, or null after reporting. The caller tells the
    /// optional last number apart by the length of the result.
    /// </summary>
    private float[]? ReadFloats(JsonElement el, string path, int min, int max, string shape)
    {
        // The kind must be tested first, because GetArrayLength throws on anything but an array.
        // The last test likewise protects GetDouble below.
        if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() < min || el.GetArrayLength() > max
            || el.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
        {
            Error(path, $"expected {shape} (numbers), got {Kind(el)}");
            return null;
        }
        var values = el.EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
        // Checked after the cast to float, so a number that is valid JSON but too large for float,
        // such as 1e39, is caught as infinity.
        if (values.Any(v => !float.IsFinite(v)))
        {
            Error(path, "numbers must be finite");
            return null;
        }
        return values;
    }

    /// <summary>
    /// Two numbers are completed with defaultZ: with 0, [3, 4] becomes (3, 4, 0). A max of 2
    /// changes both the accepted length and the shape named in the message.
    /// </summary>
    private Vector3? ReadVector(JsonElement el, string path, int min, int max, float defaultZ)
    {
        var shape = max == 2 ? "[x, y]" : "[x, y] or [x, y, z]";
        var v = ReadFloats(el, path, min, max, shape);
        if (v is null) return null;
        return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : defaultZ);
    }

    private Quaternion? ReadRotation(JsonElement el, string path)
    {
        if (el.ValueKind == JsonValueKind.Number)
        {
            var z = el.GetDouble();
            // A number that is not finite leaves this branch and reaches the general error at the
            // end. The array branch returns directly, because ReadFloats has already reported its
            // own failure.
            if (double.IsFinite(z)) return MathUtil.EulerZ((float)z);
        }
        else if (el.ValueKind == JsonValueKind.Array)
        {
            var v = ReadFloats(el, path, 3, 3, "[x, y, z] degrees");
            return v is null ? null : MathUtil.Euler(new Vector3(v[0], v[1], v[2]));
        }
        Error(path, $"expected degrees about z (a number) or Euler angles [x, y, z], got {Kind(el)}");
        return null;
    }

    /// <summary>
    /// Differs from a plain vector in two ways: a single number scales all axes, so 2 gives (2, 2,
    /// 2), and a missing z becomes 1, so [2, 3] gives (2, 3, 1). A z of 0 would flatten the node.
    /// </summary>
    private Vector3? ReadScale(JsonElement el, string path)
    {
        if (el.ValueKind == JsonValueKind.Number)
        {
            var s = (float)el.GetDouble();
            if (float.IsFinite(s)) return new Vector3(s);
        }
        else if (el.ValueKind == JsonValueKind.Array)
        {
            var v = ReadFloats(el, path, 2, 3, "[x, y] or [x, y, z]");
            return v is null ? null : new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 1f);
        }
        Error(path, $"expected a scale number, [x, y] or [x, y, z], got {Kind(el)}");
        return null;
    }

    private ValuePlan? ReadColor(JsonElement el, string path)
    {
        // A string that is not a valid hex colour is not an array either, so it falls to the final
        // message, which lists the accepted forms.
        if (el.ValueKind == JsonValueKind.String && Color.TryParseHex(el.GetString()!, out var c)) return new ConstPlan(c);
        if (el.ValueKind == JsonValueKind.Array)
        {
            var v = ReadFloats(el, path, 3, 4, "[r, g, b] or [r, g, b, a]");
            if (v is null) return null;
            if (v.Any(x => x < 0f || x > 1f))
            {
                Error(path, "colour channels must lie in [0, 1]");
                return null;
            }
            // Alpha defaults to 1, so [1, 0, 0] is fully opaque.
            return new ConstPlan(new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f));
        }
        Error(path, $"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in [0, 1], got {Kind(el)}");
        return null;
    }

    // ---------------------------------------------------------------- descriptions

    private static bool IsPlainData(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsInterface || t.IsAbstract || t.IsPointer || t.IsGenericTypeDefinition) return false;
        // Engine objects are referenced or looked up by name, not built from fields, and anything
        // enumerable is a collection rather than a record.
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t) || typeof(IEnumerable).IsAssignableFrom(t)) return false;
        if (t == typeof(object) || t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return false;
        // The type must be creatable without arguments. Structs can always be; a class needs a
        // public constructor without parameters.
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null;
    }

    /// <summary>
    /// Words the "expected ..." half of a message, so a notation changed in Convert or its readers
    /// has to be changed here too. Array types recurse: Vector2[] reads "an array of [x, y]".
    /// </summary>
    private string Expected(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        // Has to come before IsNumber, which is true for these three as well and would call them
        // whole numbers.
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return $"a number ({TypeName(t)})";
        if (IsNumber(t)) return $"a whole number ({TypeName(t)})";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "a string";
        if (t.IsEnum) return $"a {t.Name} name";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y] or [x, y, z]";
        if (t == typeof(Color)) return "a colour \"#RRGGBB\" or [r, g, b, a]";
        if (t == typeof(Quaternion)) return "degrees or [x, y, z]";
        if (t == typeof(Sprite)) return "a sprite name";
        if (library.IsAssetType(t)) return $"a {t.Name} name";
        if (t == typeof(Node)) return "a node reference {\"node\": ...}";
        if (typeof(Component).IsAssignableFrom(t)) return $"a {t.Name} reference {{\"node\": ...}}";
        if (t.IsArray) return $"an array of {Expected(t.GetElementType()!)}";
        return $"a {TypeName(t)} object";
    }

    /// <summary>
    /// Gives type names as written in C# for common cases. The runtime name of a generic type ends
    /// in a backtick and a count, which is cut off: List`1 over float becomes "List&lt;float&gt;".
    /// Types not listed keep their runtime name.
    /// </summary>
    public static string TypeName(Type t)
    {
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
            return $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
        return t.Name;
    }

    /// <summary>
    /// Words the "got ..." half of a message. Numbers are quoted as raw text, so authors see
    /// exactly what they wrote, and long strings are shortened.
    /// </summary>
    private static string Kind(JsonElement el) => el.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {el.GetArrayLength()}",
        JsonValueKind.String => $"the string \"{Short(el.GetString()!)}\"",
        JsonValueKind.Number => $"the number {el.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Cuts to 37 characters plus three dots, so the result never exceeds 40.
    /// </summary>
    private static string Short(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
