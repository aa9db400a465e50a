/*
 * Turns template and scene nodes into live objects. BuildObject recursively creates the tree and
 * queues each new component, unattached, with its data and owner in a pending list shared by the
 * whole build. Build then walks that list twice: once to assign fields through Assign, Convert and
 * ResolveRef, and once to attach the components and run their creation callbacks. ResolveRef
 * searches the same list, so it works only after the tree is complete.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Korvane.Engine.Data;

/// <summary>Builds scene objects from template nodes in four passes: objects, components, fields, callbacks.</summary>
internal static class TemplateBuilder
{
    /// <summary>
    /// Holds the owner because the component itself is not attached to it until the last pass, and
    /// the data because fields and the enabled flag are applied after creation.
    /// </summary>
    private sealed record PendingComponent(Component Component, ComponentData Data, SceneObject Owner);

    private sealed class Pending : List<PendingComponent>;

    // Per component type: the member a field name sets (null: none).
    private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, MemberInfo?>> s_members = new();

    /// <summary>Builds an instance; <paramref name="rootName"/> names its root object before any creation callback runs (null: the node's name).</summary>
    public static SceneObject Build(GameEngine engine, TemplateNode rootNode, Transform? parent, string? rootName = null)
    {
        var pending = new Pending();
        var root = BuildObject(engine, rootNode, parent, pending);

        // Fields are set before any creation callback runs, so references may point anywhere in the instance.
        foreach (var (component, data, owner) in pending)
            foreach (var field in data.Fields)
            {
                // A field that fails with one of the listed exceptions is logged and skipped; the
                // remaining fields and components are still processed.
                try { Assign(component, field.Name, field.Value, root, pending); }
                catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or NotSupportedException)
                {
                    engine.Log.Error($"Template '{rootNode.Name}': field '{field.Name}' of {data.Type} on '{owner.Name}' cannot be set: {e.Message}");
                }
            }

        if (rootName is not null) root.Name = rootName;
        foreach (var (component, data, owner) in pending)
        {
            // A creation callback that ran earlier in this loop may have destroyed the owner.
            if (!owner.IsAlive) continue;
            // Applied before Attach and RunCreate, so both already find the component disabled.
            if (component is Behaviour b && !data.Enabled) b.SetEnabledSilently(false);
            owner.Attach(component);
            engine.RunCreate(component);
        }
        return root;
    }

    /// <summary>
    /// Queues an object's own components before descending to its children, which fixes the order
    /// of field assignment and creation callbacks for the instance.
    /// </summary>
    private static SceneObject BuildObject(GameEngine engine, TemplateNode node, Transform? parent, Pending pending)
    {
        var obj = new SceneObject(engine, node.Name, parent, node.Active) { Tag = node.Tag };
        // With no layer in the node, the one the constructor gave the object stands.
        if (node.Layer is int layer) obj.Layer = layer;
        var t = obj.Transform;
        t.LocalPosition = node.Position;
        if (node.Rotation != Vector3.Zero) t.LocalEulerAngles = node.Rotation; // a new transform is unrotated
        t.LocalScale = node.Scale;
        foreach (var data in node.Components)
        {
            var type = ComponentTypes.Resolve(data.Type);
            if (type is null)
            {
                // Nothing is queued for an unknown type, so its fields are not read, and a
                // reference that needs it fails later in ResolveRef. The object and its other
                // components are still built.
                engine.Log.Error($"Template object '{node.Name}' names the unknown component type '{data.Type}'; it is left out.");
                continue;
            }
            if (Activator.CreateInstance(type) is Component c) pending.Add(new PendingComponent(c, data, obj));
        }
        foreach (var child in node.Children) BuildObject(engine, child, t, pending);
        return obj;
    }

    /// <summary>
    /// Reports problems by throwing; Build catches them and adds the template, field and owner to
    /// the message.
    /// </summary>
    private static void Assign(Component target, string name, JsonElement value, SceneObject root, Pending pending)
    {
        // Looks up the runtime type, so members declared on a derived component are found.
        var member = FindMember(target.GetType(), name) ?? throw new InvalidOperationException("no such public field or settable property");
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        object? converted = Convert(value, type, root, pending);
        if (member is FieldInfo field) field.SetValue(target, converted);
        else ((PropertyInfo)member).SetValue(target, converted);
    }

    /// <summary>
    /// Cached per type and then per name as spelled. The cache is case-sensitive but the search is
    /// not, so "speed" and "Speed" take two entries that lead to the same member. A miss is cached
    /// as null too.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name) =>
        s_members.GetOrAdd(type, static _ => new ConcurrentDictionary<string, MemberInfo?>(StringComparer.Ordinal)).GetOrAdd(name, static (n, t) =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
            // A writable field wins over a property; a readonly field is passed over and the
            // property search still runs.
            if (t.GetField(n, flags) is { IsInitOnly: false } f) return f;
            if (t.GetProperty(n, flags) is { CanWrite: true } p && p.SetMethod!.IsPublic) return p;
            return null;
        }, type);

    /// <summary>
    /// Scene references, alone or in an array or list, are resolved within the instance; other
    /// values go to FieldValues.Read.
    /// </summary>
    private static object? Convert(JsonElement value, Type type, SceneObject root, Pending pending)
    {
        if (IsReferenceType(type))
            return value.ValueKind == JsonValueKind.Null ? null : ResolveRef(value, type, root, pending);
        // Gives the item type of an array or List: Transform for Transform[], float for a list of
        // float. The latter fails the check below and is left to FieldValues.Read.
        var elementType = type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (elementType is not null && IsReferenceType(elementType) && value.ValueKind == JsonValueKind.Array)
        {
            // Typed to the element, so it can be stored directly in a List member; an array member
            // gets its items copied out. One unresolvable item throws, and the whole field is then
            // left unset.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
            foreach (var item in value.EnumerateArray()) list.Add(item.ValueKind == JsonValueKind.Null ? null : ResolveRef(item, elementType, root, pending));
            if (!type.IsArray) return list;
            var array = Array.CreateInstance(elementType, list.Count);
            list.CopyTo(array, 0);
            return array;
        }
        return FieldValues.Read(value, type);
    }

    /// <summary>
    /// Means a reference to a scene object or component, not a C# reference type: string gives
    /// false.
    /// </summary>
    private static bool IsReferenceType(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Resolves from the root of the current Build call. In a scene each top-level node is built by
    /// its own call, so paths start at that node.
    /// </summary>
    private static object? ResolveRef(JsonElement value, Type type, SceneObject root, Pending pending)
    {
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("ref", out var pathEl) || pathEl.ValueKind != JsonValueKind.String)
            throw new InvalidOperationException("a reference is written as {\"ref\": \"path/from/root\"}");
        var path = pathEl.GetString()!;
        // An empty path or "." means the root itself; other paths are looked up below it.
        var t = path is "" or "." ? root.Transform : root.Transform.Find(path) ?? throw new InvalidOperationException($"no object at '{path}'");
        if (type == typeof(SceneObject)) return t.SceneObject;
        if (type == typeof(Transform)) return t;
        Type wanted = type;
        // The optional component name narrows the search when the member's type is broad. The
        // match must still fit the member's type; without a name, the first queued component of
        // that type on the object is taken.
        if (value.TryGetProperty("component", out var compEl) && compEl.GetString() is { } compName)
            wanted = ComponentTypes.Resolve(compName) ?? throw new InvalidOperationException($"unknown component type '{compName}'");
        // The instance's components are not attached yet: look in the pending list.
        foreach (var (c, _, owner) in pending)
            if (ReferenceEquals(owner, t.SceneObject) && wanted.IsInstanceOfType(c) && type.IsInstanceOfType(c)) return c;
        // Also reached when the component exists in the template but its type was unknown and so
        // never queued.
        throw new InvalidOperationException($"'{path}' has no {wanted.Name}");
    }
}
