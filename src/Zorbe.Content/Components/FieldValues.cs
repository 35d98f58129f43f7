/*
 * Turns JSON values into typed .NET values and puts them into object members through reflection.
 * The steps chain by name: FindMember picks a field or property, MemberType gives its type,
 * Convert builds a value of that type, and Set writes it. Convert dispatches on the target type,
 * calls itself for the items of arrays and lists, and hands JSON objects to ConvertReference,
 * which asks the IReferenceResolver for the scene object, component or asset. The static class
 * keeps no state between calls, so everything that depends on the template or bundle comes in
 * through the resolver. A value of the wrong shape ends in a FormatException that describes it.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Zorbe.Content.Format;
using Zorbe.Engine.Core;

namespace Zorbe.Content.Components;

/// <summary>Finds what a stored value refers to: objects and components of the template, assets by name.</summary>
public interface IReferenceResolver
{
    /// <summary>The object at a path below the template's root ("" is the root); null when there is none.</summary>
    SceneObject? ResolveObject(string path);

    /// <summary>A component on the object at <paramref name="path"/> that fits <paramref name="type"/> (and is named <paramref name="typeName"/>).</summary>
    Component? ResolveComponent(string path, string? typeName, Type type);

    /// <summary>An asset of this bundle or of a dependency that fits <paramref name="type"/>.</summary>
    object? ResolveAsset(AssetReference reference, Type type);
}

/// <summary>
/// Stored field values: JSON numbers, texts, booleans, lists, vectors as lists of numbers, colours as lists or
/// "#RRGGBB", enumerations by name or number, and references written as {"object": path},
/// {"component": type, "object": path} or {"asset": name, "bundle": name}.
/// </summary>
public static class FieldValues
{
    /// <summary>
    /// Non-public members are included, so private fields can be set by name; static ones are not
    /// found.
    /// </summary>
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The stored member of a component type by its exact name: a field, else a writable property.</summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        // Climbs from the most derived type upwards, looking only at members declared at each
        // level. Reflection on a derived type does not return private fields of its base types, so
        // one lookup would miss them. When a derived member hides a base member of the same name,
        // the derived one wins.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(name, Instance | BindingFlags.DeclaredOnly);
            // A readonly field or constant does not end the search: the property of that name,
            // then the base types, are tried next.
            if (field is not null && !field.IsInitOnly && !field.IsLiteral) return field;
            var property = t.GetProperty(name, Instance | BindingFlags.DeclaredOnly);
            // A private setter is enough; a property with only a getter is passed over.
            if (property?.SetMethod is not null) return property;
        }
        return null;
    }

    /// <summary>
    /// Expects a field or a property, as FindMember returns; any other kind of member fails the
    /// cast.
    /// </summary>
    public static Type MemberType(MemberInfo member) =>
        member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    public static void Set(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    /// <exception cref="FormatException">The value does not fit the type, or a reference does not resolve.</exception>
    public static object? Convert(JsonElement value, Type type, IReferenceResolver resolver)
    {
        // Null has to be settled before the type checks, which would refuse it even for a string
        // or an int?.
        var nullable = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Reflection would store null in a value type as its default value, so a null for an
            // int would quietly become 0 if it were not refused here.
            if (type.IsValueType && nullable is null) throw new FormatException($"null does not fit {type.Name}");
            return null;
        }
        // From here int? is treated as int. A boxed int can be assigned to an int? member, so the
        // result needs no wrapping.
        if (nullable is not null) type = nullable;

        if (type == typeof(string)) return value.ValueKind == JsonValueKind.String ? value.GetString() : Fail(value, type);
        if (type == typeof(bool)) return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : Fail(value, type);
        if (type.IsEnum) return ConvertEnum(value, type);
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for a fraction or a value out of range, so 1.5 and 3000000000 are both refused.
        if (type == typeof(int)) return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : Fail(value, type);
        if (type == typeof(long)) return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l) ? l : Fail(value, type);
        if (type == typeof(float)) return value.ValueKind == JsonValueKind.Number ? value.GetSingle() : Fail(value, type);
        if (type == typeof(double)) return value.ValueKind == JsonValueKind.Number ? value.GetDouble() : Fail(value, type);
        if (type == typeof(Vector2)) return Numbers(value, type, 2) is { } v2 ? new Vector2(v2[0], v2[1]) : null;
        if (type == typeof(Vector3)) return Numbers(value, type, 3) is { } v3 ? new Vector3(v3[0], v3[1], v3[2]) : null;
        if (type == typeof(Vector4)) return Numbers(value, type, 4) is { } v4 ? new Vector4(v4[0], v4[1], v4[2], v4[3]) : null;
        if (type == typeof(Quaternion)) return Numbers(value, type, 4) is { } q ? new Quaternion(q[0], q[1], q[2], q[3]) : null;
        if (type == typeof(Zorbe.Engine.Graphics.Color)) return ConvertColor(value);

        if (type.IsArray && value.ValueKind == JsonValueKind.Array)
        {
            var element = type.GetElementType()!;
            // Items convert recursively, so [[1, 2], [3, 4]] fills a Vector2[] with two vectors.
            // One bad item fails the whole array.
            var items = value.EnumerateArray().Select(e => Convert(e, element, resolver)).ToArray();
            var array = Array.CreateInstance(element, items.Length);
            for (var k = 0; k < items.Length; k++) array.SetValue(items[k], k);
            return array;
        }
        // Matches List<T> itself only; a member typed as an interface such as IList<T> falls
        // through to Fail.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && value.ValueKind == JsonValueKind.Array)
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var e in value.EnumerateArray()) list.Add(Convert(e, element, resolver));
            return list;
        }
        if (value.ValueKind == JsonValueKind.Object) return ConvertReference(value, type, resolver);
        return Fail(value, type);
    }

    /// <summary>{"asset": name, "bundle": name}; null for any other shape.</summary>
    public static AssetReference? ReadAssetReference(JsonElement value)
    {
        // The kind comes first because TryGetProperty throws on anything but an object.
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("asset", out var asset) ||
            asset.ValueKind != JsonValueKind.String) return null;
        // A "bundle" that is missing or not text leaves the bundle name null.
        var bundle = value.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
        return new AssetReference(asset.GetString()!, bundle);
    }

    private static object? ConvertReference(JsonElement value, Type type, IReferenceResolver resolver)
    {
        if (ReadAssetReference(value) is { } asset)
        {
            return resolver.ResolveAsset(asset, type) ?? throw new FormatException($"the asset \"{asset}\" is not there");
        }
        var path = value.TryGetProperty("object", out var o) && o.ValueKind == JsonValueKind.String ? o.GetString()! : null;
        // Tested before the plain object form, because a component reference may carry "object"
        // too. Without a path it means the root.
        if (value.TryGetProperty("component", out var c) && c.ValueKind == JsonValueKind.String)
        {
            var typeName = c.GetString()!;
            // A member whose type is not a component type, such as an interface, is looked up as
            // Component, leaving the stored type name to select it.
            var wanted = typeof(Component).IsAssignableFrom(type) ? type : typeof(Component);
            return resolver.ResolveComponent(path ?? "", typeName, wanted)
                   ?? throw new FormatException($"no {typeName} on the object \"{path ?? ""}\"");
        }
        if (path is not null)
        {
            var obj = resolver.ResolveObject(path) ?? throw new FormatException($"the object \"{path}\" is not in the template");
            if (type == typeof(Transform)) return obj.Transform;
            if (typeof(Component).IsAssignableFrom(type))
            {
                // No type name is stored in this form, so the member's own type selects the
                // component.
                return resolver.ResolveComponent(path, null, type) ?? throw new FormatException($"no {type.Name} on the object \"{path}\"");
            }
            return obj;
        }
        throw new FormatException("a reference is {\"object\": path}, {\"component\": type, \"object\": path} or {\"asset\": name}");
    }

    private static object ConvertEnum(JsonElement value, Type type)
    {
        // TryParse also accepts digits in text, so IsDefined is what limits texts to defined
        // values.
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: false, out var named) &&
            Enum.IsDefined(type, named)) return named;
        // Numbers skip that check: with flags 1 and 2, a stored 3 gives their combination.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n)) return Enum.ToObject(type, n);
        throw new FormatException($"{value} is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
    }

    private static Zorbe.Engine.Graphics.Color ConvertColor(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String) return Zorbe.Engine.Graphics.Color.FromHex(value.GetString()!);
        var n = value.ValueKind == JsonValueKind.Array ? value.EnumerateArray().ToArray() : [];
        if (n.Length is 3 or 4 && n.All(e => e.ValueKind == JsonValueKind.Number))
        {
            // Alpha defaults to 1: [1, 0.5, 0] is opaque.
            return new Zorbe.Engine.Graphics.Color(n[0].GetSingle(), n[1].GetSingle(), n[2].GetSingle(), n.Length == 4 ? n[3].GetSingle() : 1f);
        }
        throw new FormatException($"{value} is not a colour ([r, g, b], [r, g, b, a] or \"#RRGGBB\")");
    }

    /// <summary>
    /// Returns exactly count numbers or throws, so callers index the result without checking its
    /// length.
    /// </summary>
    private static float[] Numbers(JsonElement value, Type type, int count)
    {
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == count &&
            value.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number))
        {
            return value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        }
        throw new FormatException($"{value} is not a {type.Name} (a list of {count} numbers)");
    }

    /// <summary>
    /// Never returns; the object return type lets it stand as a branch of the conditional
    /// expressions in Convert.
    /// </summary>
    private static object Fail(JsonElement value, Type type)
    {
        var text = value.GetRawText();
        // Keeps a large stored list from flooding the message.
        if (text.Length > 60) text = text[..60] + "...";
        throw new FormatException($"{text} does not fit a field of type {type.Name}");
    }
}
