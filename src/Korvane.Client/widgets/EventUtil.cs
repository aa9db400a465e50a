using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.Pointers;
using Korvane.Engine.UI;
using Korvane.Lua;
using Korvane.Lua.Binding;

namespace Korvane.Client.Widgets;

/// <summary>
/// Click handlers on world objects through the pointer events. On its own object it makes sure of a pointer ray
/// caster seeing the layer "3DIcon", an event system and a standalone input module. A click entry fires only when
/// the pointer is not over the interface.
/// </summary>
public sealed class EventUtil : Behaviour
{
    /// <summary>The layer the added ray caster sees.</summary>
    public const string ClickLayer = "3DIcon";

    protected override void OnStart()
    {
        if (GetComponent<PointerRayCaster>() is null) SceneObject.AddComponent<PointerRayCaster>().EventMask = Layers.Mask(Layers.NameToLayer(ClickLayer));
        if (GetComponent<PointerEventSystem>() is null) SceneObject.AddComponent<PointerEventSystem>();
        if (GetComponent<PointerInputModule>() is null) SceneObject.AddComponent<PointerInputModule>();
    }

    /// <summary>Adds a click entry that hands the event's data to a native action (a box around its mesh is added when the object has no collider).</summary>
    // Hidden from the scripts: a script function would be taken for this action and lose its entry argument.
    [LuaHide]
    public static PointerTriggerEntry? AddClickEvent(SceneObject? obj, Action<PointerEventData>? action)
    {
        if (obj is not { IsAlive: true } || action is null) return null;
        return Add(obj, (data, _) => action(data));
    }

    /// <summary>Adds a click entry that calls a script function with (event data, the entry); nothing for a missing function.</summary>
    public static PointerTriggerEntry? AddClickEvent(SceneObject? obj, LuaFunction? function)
    {
        if (obj is not { IsAlive: true } || function is null) return null;
        return Add(obj, (data, entry) => function.Invoke(data, entry));
    }

    private static PointerTriggerEntry Add(SceneObject obj, Action<PointerEventData, PointerTriggerEntry> handler)
    {
        if (obj.GetComponent<Collider>() is null) FittedBox(obj);
        var trigger = PointerEventTrigger.Get(obj);
        var entry = new PointerTriggerEntry { EventId = PointerEventKind.PointerClick };
        entry.Callback = data =>
        {
            if (OverUi(obj.Engine, data)) return;
            handler(data, entry);
        };
        trigger.Triggers.Add(entry);
        return entry;
    }

    // A box around the object's mesh, as the engine fits a new box to what it draws (a unit cube without one).
    private static void FittedBox(SceneObject obj)
    {
        var box = obj.AddComponent<BoxCollider>();
        if (obj.GetComponent<Korvane.Engine.Rendering.MeshFilter>()?.SharedMesh is { } mesh) (box.Center, box.Size) = (mesh.Bounds.Center, mesh.Bounds.Size);
        else box.Size = System.Numerics.Vector3.One;
    }

    private static bool OverUi(GameEngine engine, PointerEventData data) =>
        UiPointer.IsOverUi(new System.Numerics.Vector2(data.Position.X, engine.Screen.Height - data.Position.Y));

    /// <summary>Removes an entry from the object's trigger, when it has one.</summary>
    public static void RemoveClickEvent(SceneObject? obj, PointerTriggerEntry? entry)
    {
        if (obj is not { IsAlive: true } || entry is null) return;
        obj.GetComponent<PointerEventTrigger>()?.Triggers.Remove(entry);
    }
}
