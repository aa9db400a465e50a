/*
 * Duplicates a running object tree in three stages whose order matters. CopyObject first creates
 * the whole tree, recording each source with its copy in one shared map and queuing the new
 * components, still unattached, in a pending list. Clone then fills their members through Map,
 * which needs the finished map to redirect references to objects later in the tree. Only then are
 * the components attached and their creation callbacks run, so a callback finds the copied members
 * already in place.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Korvane.Engine.Data;

/// <summary>
/// Copies a live object and its subtree: names, tags, layers, active flags and local placements, and each
/// component with its public fields and public read-write properties, set before its creation callback as a
/// template's are. References to objects, transforms and components inside the copied subtree point to their
/// copies (also inside arrays and lists); everything else (meshes, materials, outside objects) is shared.
/// </summary>
internal static class LiveCloner
{
    /// <summary>
    /// Keyed by exact runtime type and filled by MembersOf on first use, so later copies of that
    /// type skip the reflection search.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> s_members = new();

    public static SceneObject Clone(SceneObject original, Transform? parent)
    {
        if (!original.IsAlive) throw new InvalidOperationException("A destroyed object cannot be copied.");
        var engine = parent?.Engine ?? original.Engine;
        // Compares by reference, so a type that overrides Equals cannot make two distinct sources
        // share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pending = new List<(Component Copy, Component Source, SceneObject Owner)>();
        var root = CopyObject(engine, original, parent, map, pending);
        root.Name = original.Name + Template.CloneSuffix;

        foreach (var (copy, source, _) in pending)
            foreach (var m in MembersOf(source.GetType()))
            {
                // The guard covers one member at a time: a getter or setter that throws is logged
                // and the next member is still copied. Reflection wraps accessor exceptions in
                // TargetInvocationException; other exceptions end the clone.
                try
                {
                    if (m is FieldInfo f) f.SetValue(copy, Map(f.GetValue(source), f.FieldType, map));
                    else if (m is PropertyInfo p) p.SetValue(copy, Map(p.GetValue(source), p.PropertyType, map));
                }
                catch (TargetInvocationException e)
                {
                    engine.Log.Warning($"Copying '{original.Name}': {source.GetType().Name}.{m.Name} was not copied: {e.InnerException?.Message}");
                }
            }
        foreach (var (copy, source, owner) in pending)
        {
            // The creation callback of an earlier component may have destroyed this owner.
            if (!owner.IsAlive) continue;
            // Set before Attach and RunCreate, so both already find the copy disabled.
            if (copy is Behaviour b && source is Behaviour sb && !sb.Enabled) b.SetEnabledSilently(false);
            owner.Attach(copy);
            engine.RunCreate(copy);
        }
        return root;
    }

    /// <summary>
    /// Works depth first: an object's own components are queued before its children's, and Clone
    /// later runs the creation callbacks in that same order.
    /// </summary>
    private static SceneObject CopyObject(GameEngine engine, SceneObject src, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component, SceneObject)> pending)
    {
        var obj = new SceneObject(engine, src.Name, parent, src.ActiveSelf) { Tag = src.Tag, Layer = src.Layer };
        var t = obj.Transform;
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        map[src] = obj;
        map[src.Transform] = t;
        foreach (var c in src.Components)
        {
            // The new object already has its transform, mapped above. A component that is not
            // alive gets no map entry, so a reference to it stays unchanged.
            if (c is Transform || !c.IsAlive) continue;
            // The component type needs a public parameterless constructor; without one this throws
            // and Clone fails.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            map[c] = copy;
            pending.Add((copy, c, obj));
        }
        foreach (var child in src.Transform.Children)
            if (child.SceneObject.IsAlive) CopyObject(engine, child.SceneObject, t, map, pending);
        return obj;
    }

    private static object? Map(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Component: return map.TryGetValue(value, out var copy) ? copy : value;
            // An int[] or a two-dimensional array does not match and stays shared, while an
            // object[] is rebuilt because its elements may be scene objects or components.
            case Array array when array.Rank == 1 && NeedsCopy(array.GetType().GetElementType()!):
                var a = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) a.SetValue(Map(array.GetValue(i), a.GetType().GetElementType()!, map), i);
                return a;
            // Unlike an array, a list is rebuilt whatever its element type, so even a list of int
            // is not shared. A subclass of List does not match and stays shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var l = (IList)Activator.CreateInstance(value.GetType())!;
                var element = value.GetType().GetGenericArguments()[0];
                foreach (var item in list) l.Add(Map(item, element, map));
                return l;
            default: return value;
        }
    }

    private static bool NeedsCopy(Type element) => typeof(SceneObject).IsAssignableFrom(element) || typeof(Component).IsAssignableFrom(element) || element == typeof(object);

    private static MemberInfo[] MembersOf(Type type) => s_members.GetOrAdd(type, static t =>
    {
        var list = new List<MemberInfo>();
        // Stops below these base types, so what they declare is not listed; Clone carries the
        // enabled state over separately.
        for (var k = t; k is not null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(Renderer); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsDefined(typeof(NotCopiedAttribute))) list.Add(f);
            foreach (var p in k.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic && p.GetMethod!.IsPublic && !p.IsDefined(typeof(NotCopiedAttribute))) list.Add(p);
        }
        // The walk yields derived fields, derived properties, base fields, base properties.
        // Reversed, that is base properties, base fields, derived properties, derived fields, so
        // within one type properties are set before fields.
        list.Reverse(); // base members first, so a derived setter sees the base state it may depend on
        return list.ToArray();
    });
}
