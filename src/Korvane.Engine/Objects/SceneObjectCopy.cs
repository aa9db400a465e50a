using System.Collections.Concurrent;
using System.Reflection;

namespace Korvane.Engine;

/// <summary>
/// Copies a live scene object and its children: names, flags, placement and every component with its public
/// fields and settable properties. References into the copied tree are pointed at the copy; anything else is
/// shared. Creation callbacks run once the whole copy is built, as for a template.
/// </summary>
public static class SceneObjectCopy
{
    /// <summary>The text added to the root's name of a copy.</summary>
    public const string CloneSuffix = "(Clone)";

    // Per component type, the members a copy carries over (read once per type).
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> s_members = new();

    /// <summary>A copy of <paramref name="original"/> under <paramref name="parent"/> (null: a root of the active scene), named with "(Clone)".</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new InvalidOperationException("Cannot copy the destroyed object '" + original.Name + "'.");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pending = new List<(Component Copy, Component From, SceneObject Owner)>();
        SceneObject root = CopyObject(original, parent, map, pending, original.Engine);
        root.Name = original.Name + CloneSuffix;

        foreach (var (copy, from, _) in pending)
            foreach (MemberInfo member in MembersOf(from.GetType()))
            {
                if (member is FieldInfo f) f.SetValue(copy, Remap(f.GetValue(from), map));
                else if (member is PropertyInfo p) p.SetValue(copy, Remap(p.GetValue(from), map));
            }
        foreach (var (copy, from, owner) in pending)
        {
            if (!owner.IsAlive) continue;
            if (copy is Behaviour b && from is Behaviour fb && !fb.Enabled) b.SetEnabledSilently(false);
            owner.Attach(copy);
            owner.Engine.RunCreate(copy);
        }
        return root;
    }

    private static SceneObject CopyObject(SceneObject from, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component, SceneObject)> pending, GameEngine engine)
    {
        var obj = new SceneObject(engine, from.Name, parent, from.ActiveSelf) { Tag = from.Tag };
        obj.Layer = from.Layer;
        obj.Transform.LocalPosition = from.Transform.LocalPosition;
        obj.Transform.LocalRotation = from.Transform.LocalRotation;
        obj.Transform.LocalScale = from.Transform.LocalScale;
        map[from] = obj;
        map[from.Transform] = obj.Transform;
        foreach (Component c in from.Components)
        {
            if (c is Transform || !c.IsAlive) continue;
            if (Activator.CreateInstance(c.GetType()) is not Component copy) continue;
            map[c] = copy;
            pending.Add((copy, c, obj));
        }
        foreach (Transform child in from.Transform.Children)
            if (child.SceneObject.IsAlive) CopyObject(child.SceneObject, obj.Transform, map, pending, engine);
        return obj;
    }

    private static object? Remap(object? value, Dictionary<object, object> map) =>
        value is not null && map.TryGetValue(value, out object? copy) ? copy : value;

    // Public fields and public read-write properties declared below the engine's own base classes.
    private static MemberInfo[] MembersOf(Type type) => s_members.GetOrAdd(type, static t =>
    {
        var members = new List<MemberInfo>();
        for (Type? k = t; k is not null && k != typeof(Behaviour) && k != typeof(Component); k = k.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (FieldInfo f in k.GetFields(flags))
                if (!f.IsInitOnly) members.Add(f);
            foreach (PropertyInfo p in k.GetProperties(flags))
                if (p.CanRead && p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0) members.Add(p);
        }
        return members.ToArray();
    });
}
