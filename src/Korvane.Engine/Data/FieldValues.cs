/*
 * Converts one JSON value to a requested type in two steps: ShapeOf classifies the type once and
 * the result is cached, then Read switches on that shape for each value. Nullable values,
 * sequences and plain classes call Read again for their parts, so nested data is handled by
 * recursion. The smaller readers report a misfit as null or false, and Read turns that into a
 * JsonException. DataReader calls TryReadInt32 and TryReadVector3 directly, so layers and
 * transforms in a scene follow the same number rules as component fields.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Korvane.Engine.UI;

namespace Korvane.Engine.Data;

/// <summary>
/// Turns the JSON value of a template field into an object of the member's type. Known here: strings,
/// true/false, numbers (also written as numeric strings; "NaN" and "Infinity" for floating point), enums
/// (by name in any case, or by number), nullable values, vectors and colours as arrays, resources named by
/// their path, arrays and lists of these, and plain classes with public fields and settable properties. Any
/// other type goes to the JSON serializer with the data settings.
/// </summary>
internal static class FieldValues
{
    private enum Kind { String, Bool, Number, Enum, Nullable, Vector2, Vector3, Color, ResourcePath, Array, List, Plain, Serializer }

    /// <summary>
    /// What Read needs to know about a type, worked out by reflection once. Code is set for Number,
    /// Element for Nullable, Array and List, and Members for Plain; the other kinds leave all three
    /// unset, so they may be used only after checking Kind.
    /// </summary>
    private sealed class Shape(Kind kind)
    {
        public readonly Kind Kind = kind;
        public TypeCode Code;
        public Type? Element;
        public Dictionary<string, MemberInfo>? Members;
    }

    /// <summary>
    /// Keyed by the exact member type, so int and int? have separate entries. Two threads may both
    /// compute a missing shape, but only one is stored, and a shape depends on nothing but its
    /// type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Shape> s_shapes = new();

    /// <summary>The value as a <paramref name="type"/>; a <see cref="JsonException"/> when it does not fit.</summary>
    public static object? Read(JsonElement value, Type type)
    {
        // The shape is looked up for nested types too, because each recursive call comes back
        // through here.
        var shape = s_shapes.GetOrAdd(type, static t => ShapeOf(t));
        switch (shape.Kind)
        {
            case Kind.String:
                return value.ValueKind switch
                {
                    JsonValueKind.String => value.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw DataReader.Mismatch("the value", "a string", value),
                };
            case Kind.Bool:
                return value.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw DataReader.Mismatch("the value", "true or false", value),
                };
            case Kind.Number:
                // A null from ReadNumber means the value does not fit, such as 300 for a byte or
                // 1.5 for an int. JSON null ends here as well, so only a nullable number accepts
                // it.
                return ReadNumber(value, shape.Code) ?? throw DataReader.Mismatch("the value", $"a number that fits a {type.Name}", value);
            case Kind.Enum:
                return ReadEnum(value, type) ?? throw DataReader.Mismatch("the value", $"a name or number of {type.Name}", value);
            case Kind.Nullable:
                // Null is settled before recursing, since the readers for numbers, enums and
                // vectors reject it.
                return value.ValueKind == JsonValueKind.Null ? null : Read(value, shape.Element!);
            case Kind.Vector2:
                return TryReadFloats(value, 2, 2, out var f2) ? new Vector2(f2[0], f2[1]) : throw DataReader.Mismatch("the value", "an array of 2 numbers", value);
            case Kind.Vector3:
                return TryReadVector3(value, out var v3) ? v3 : throw DataReader.Mismatch("the value", "an array of 3 numbers", value);
            case Kind.Color:
                return TryReadFloats(value, 3, 4, out var c) ? new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f) : throw DataReader.Mismatch("the value", "an array of 3 or 4 numbers", value);
            case Kind.ResourcePath:
                return value.ValueKind switch
                {
                    JsonValueKind.String => ResourcePaths.Load(value.GetString()!, type),
                    JsonValueKind.Null => null,
                    _ => throw new JsonException($"a {type.Name} is written as its resource path"),
                };
            case Kind.Array:
            case Kind.List:
                return ReadSequence(value, type, shape);
            case Kind.Plain:
                return ReadPlain(value, type, shape);
            default:
                return value.Deserialize(type, DataJson.Options);
        }
    }

    /// <summary>A whole number, also written as a numeric string.</summary>
    public static bool TryReadInt32(JsonElement e, out int value)
    {
        // The type pattern fails on null, so a misfit and a wrong JSON kind both lead to false
        // with value 0.
        if (ReadNumber(e, TypeCode.Int32) is int i) { value = i; return true; }
        value = 0;
        return false;
    }

    /// <summary>[x, y, z].</summary>
    public static bool TryReadVector3(JsonElement e, out Vector3 value)
    {
        bool ok = TryReadFloats(e, 3, 3, out var f);
        value = ok ? new Vector3(f[0], f[1], f[2]) : default;
        return ok;
    }

    /// <summary>
    /// Succeeds only for an array of min to max items that are all JSON numbers; [1, "2"] fails,
    /// because numeric strings are not accepted here. On failure values stays empty, and a partly
    /// filled array is not handed out.
    /// </summary>
    private static bool TryReadFloats(JsonElement e, int min, int max, out float[] values)
    {
        values = [];
        if (e.ValueKind != JsonValueKind.Array) return false;
        int n = e.GetArrayLength();
        if (n < min || n > max) return false;
        var result = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[i++])) return false;
        values = result;
        return true;
    }

    /// <summary>
    /// Returns the number boxed as exactly the type that code names, or null when it does not fit.
    /// The exact type matters: TryReadInt32 tests for int, and adding to a list through IList needs
    /// the element's own type.
    /// </summary>
    private static object? ReadNumber(JsonElement e, TypeCode code)
    {
        if (e.ValueKind == JsonValueKind.Number)
            return code switch
            {
                TypeCode.Int32 => e.TryGetInt32(out var v) ? v : null,
                TypeCode.Single => e.TryGetSingle(out var v) ? v : null,
                TypeCode.Double => e.TryGetDouble(out var v) ? v : null,
                TypeCode.Int64 => e.TryGetInt64(out var v) ? v : null,
                TypeCode.Byte => e.TryGetByte(out var v) ? v : null,
                TypeCode.SByte => e.TryGetSByte(out var v) ? v : null,
                TypeCode.Int16 => e.TryGetInt16(out var v) ? v : null,
                TypeCode.UInt16 => e.TryGetUInt16(out var v) ? v : null,
                TypeCode.UInt32 => e.TryGetUInt32(out var v) ? v : null,
                TypeCode.UInt64 => e.TryGetUInt64(out var v) ? v : null,
                TypeCode.Decimal => e.TryGetDecimal(out var v) ? v : null,
                _ => null,
            };
        if (e.ValueKind != JsonValueKind.String) return null;
        string s = e.GetString()!;
        var inv = CultureInfo.InvariantCulture;
        // Whole numbers in strings may have a leading sign and nothing else: "-5" parses, while "
        // 5" and "5.0" do not. The real style also takes surrounding white space, a decimal point
        // and an exponent, so "1.5e3" gives 1500. The invariant culture keeps the point as decimal
        // separator on any machine.
        const NumberStyles whole = NumberStyles.AllowLeadingSign;
        const NumberStyles real = NumberStyles.Float;
        return code switch
        {
            TypeCode.Int32 => int.TryParse(s, whole, inv, out var v) ? v : null,
            TypeCode.Single => float.TryParse(s, real, inv, out var v) ? v : null,
            TypeCode.Double => double.TryParse(s, real, inv, out var v) ? v : null,
            TypeCode.Int64 => long.TryParse(s, whole, inv, out var v) ? v : null,
            TypeCode.Byte => byte.TryParse(s, whole, inv, out var v) ? v : null,
            TypeCode.SByte => sbyte.TryParse(s, whole, inv, out var v) ? v : null,
            TypeCode.Int16 => short.TryParse(s, whole, inv, out var v) ? v : null,
            TypeCode.UInt16 => ushort.TryParse(s, whole, inv, out var v) ? v : null,
            TypeCode.UInt32 => uint.TryParse(s, whole, inv, out var v) ? v : null,
            TypeCode.UInt64 => ulong.TryParse(s, whole, inv, out var v) ? v : null,
            TypeCode.Decimal => decimal.TryParse(s, real, inv, out var v) ? v : null,
            _ => null,
        };
    }

    /// <summary>
    /// Enum.TryParse also reads numeric text and comma-separated names, so a string can combine
    /// flags. Numbers are not checked against the declared members. A fraction fits neither integer
    /// read and gives null.
    /// </summary>
    private static object? ReadEnum(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Enum.TryParse(type, e.GetString(), ignoreCase: true, out var named) ? named : null;
        if (e.ValueKind != JsonValueKind.Number) return null;
        if (e.TryGetInt64(out long l)) return Enum.ToObject(type, l);
        // Reached for numbers beyond the range of long, which an enum based on ulong can hold.
        return e.TryGetUInt64(out ulong u) ? Enum.ToObject(type, u) : null;
    }

    /// <summary>
    /// Null gives a null sequence, while [] gives an empty one. Each item goes through Read with
    /// the element type, so an int[][] works by recursion, and a null item is accepted only where
    /// the element type accepts it.
    /// </summary>
    private static object? ReadSequence(JsonElement value, Type type, Shape shape)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.Array) throw DataReader.Mismatch("the value", "an array", value);
        var element = shape.Element!;
        if (shape.Kind == Kind.Array)
        {
            // An array cannot grow, so its length is taken from the JSON first and the items are
            // set by index.
            var array = Array.CreateInstance(element, value.GetArrayLength());
            int i = 0;
            foreach (var item in value.EnumerateArray()) array.SetValue(Read(item, element), i++);
            return array;
        }
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in value.EnumerateArray()) list.Add(Read(item, element));
        return list;
    }

    /// <summary>
    /// Builds the object with its parameterless constructor, then sets only the members present in
    /// the JSON; the others keep what the constructor gave them. A name written twice is set twice,
    /// so the last value stays. A member written as null is still read by its type, which yields
    /// null for a string but an exception for an int.
    /// </summary>
    private static object? ReadPlain(JsonElement value, Type type, Shape shape)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.Object) throw DataReader.Mismatch("the value", "an object", value);
        var target = Activator.CreateInstance(type)!;
        foreach (var p in value.EnumerateObject())
        {
            // The lookup ignores case, and names with no matching member are skipped.
            if (!shape.Members!.TryGetValue(p.Name, out var member)) continue;
            if (member is FieldInfo f) f.SetValue(target, Read(p.Value, f.FieldType));
            else
            {
                // The cast holds because PlainShape stores only fields and properties with a
                // public setter.
                var prop = (PropertyInfo)member;
                prop.SetValue(target, Read(p.Value, prop.PropertyType));
            }
        }
        return target;
    }

    /// <summary>
    /// The order of the tests matters. Types with a reader of their own come first, then the
    /// attribute test, so that a class with serializer attributes is not read member by member.
    /// PlainShape comes last, and whatever it declines goes to the serializer.
    /// </summary>
    private static Shape ShapeOf(Type type)
    {
        if (type == typeof(string)) return new Shape(Kind.String);
        if (type.IsEnum) return new Shape(Kind.Enum);
        if (Nullable.GetUnderlyingType(type) is { } inner) return new Shape(Kind.Nullable) { Element = inner };
        if (type == typeof(Vector2)) return new Shape(Kind.Vector2);
        if (type == typeof(Vector3)) return new Shape(Kind.Vector3);
        if (type == typeof(Color)) return new Shape(Kind.Color);
        if (type.IsPrimitive || type == typeof(decimal))
        {
            var code = Type.GetTypeCode(type);
            // Char is primitive but not read as a number, and nint reports TypeCode.Object; both
            // go to the serializer.
            return code switch
            {
                TypeCode.Boolean => new Shape(Kind.Bool),
                TypeCode.Char or TypeCode.Empty or TypeCode.Object => new Shape(Kind.Serializer),
                _ => new Shape(Kind.Number) { Code = code },
            };
        }
        if (type.IsArray && type.GetArrayRank() == 1) return new Shape(Kind.Array) { Element = type.GetElementType() };
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return new Shape(Kind.List) { Element = type.GetGenericArguments()[0] };
        if (type.IsDefined(typeof(JsonAttribute), inherit: true))
        {
            var converter = type.GetCustomAttribute<JsonConverterAttribute>(inherit: true)?.ConverterType;
            // All three conditions must hold: a generic converter, built from
            // ResourcePathConverter<>, on a type derived from Resource. Any other serializer
            // attribute on the type leaves it to the serializer.
            bool byPath = converter is { IsGenericType: true } && converter.GetGenericTypeDefinition() == typeof(ResourcePathConverter<>) && typeof(Resource).IsAssignableFrom(type);
            return new Shape(byPath ? Kind.ResourcePath : Kind.Serializer);
        }
        return PlainShape(type) ?? new Shape(Kind.Serializer);
    }

    // A class of our own with a public parameterless constructor, read member by member; null when the
    // serializer must decide (collections, framework types, members that carry serializer attributes, names that
    // differ only in case).
    private static Shape? PlainShape(Type type)
    {
        if (!type.IsClass || type.IsAbstract || type.IsGenericType || type.GetConstructor(Type.EmptyTypes) is null) return null;
        if (typeof(IEnumerable).IsAssignableFrom(type) || type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return null;
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || typeof(Resource).IsAssignableFrom(type)) return null;
        var members = new Dictionary<string, MemberInfo>(StringComparer.OrdinalIgnoreCase);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // This test precedes the one for readonly, so an attribute on a readonly field also
            // hands the whole class to the serializer. A readonly field without one is just left
            // out.
            if (f.IsDefined(typeof(JsonAttribute), true)) return null;
            if (!f.IsInitOnly && !members.TryAdd(f.Name, f)) return null;
        }
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.IsDefined(typeof(JsonAttribute), true)) return null;
            if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true }) continue;
            // Fields are already in the dictionary, so a public field speed beside a settable
            // property Speed collides here, as one key could not tell them apart.
            if (!members.TryAdd(p.Name, p)) return null;
        }
        return new Shape(Kind.Plain) { Members = members };
    }
}
