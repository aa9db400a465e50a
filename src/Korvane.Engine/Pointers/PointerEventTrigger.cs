namespace Korvane.Engine.Pointers;

/// <summary>One entry of a trigger: the event it answers and the handlers it calls with the event's data.</summary>
public sealed class PointerTriggerEntry
{
    /// <summary>The event the entry answers.</summary>
    public PointerEventKind EventId { get; set; }

    /// <summary>Called with the event's data.</summary>
    public Action<PointerEventData>? Callback { get; set; }
}

/// <summary>
/// A world object's answers to pointer events: a list of entries, each calling its handlers when its event
/// reaches the object (through the standalone input module and a pointer ray caster). A failing handler is
/// logged and the other entries still run.
/// </summary>
public sealed class PointerEventTrigger : Behaviour
{
    /// <summary>The entries, in the order they run.</summary>
    public List<PointerTriggerEntry> Triggers { get; } = new();

    /// <summary>The object's trigger, added when it has none.</summary>
    public static PointerEventTrigger Get(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<PointerEventTrigger>() ?? obj.AddComponent<PointerEventTrigger>();
    }

    /// <summary>Runs the entries of an event.</summary>
    public void Raise(PointerEventKind kind, PointerEventData data)
    {
        // A copy: a handler may add or remove entries.
        foreach (var entry in Triggers.ToArray())
        {
            if (!IsActiveAndEnabled) return;
            if (entry.EventId != kind || entry.Callback is not { } callback) continue;
            try { callback(data); }
            catch (Exception e) { Engine.Log.Error($"The pointer {kind} handler of '{SceneObject.Name}' failed: {e.Message}"); }
        }
    }
}
