using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Lua;

namespace Korvane.Client.Scene.Units;

/// <summary>
/// Calls a script function when a clip ends on an avatar: each clip gets one event at its end that comes back
/// here with the clip's name, and only the clip registered last (<see cref="curClipName"/>) calls its function.
/// </summary>
public sealed class AnimationEventDispatcher : Behaviour
{
    /// <summary>The log channel of the registrations and calls.</summary>
    public const string Channel = "animaevent";

    /// <summary>The method the end events call.</summary>
    public const string CallbackName = nameof(evtCallBack);

    private readonly Dictionary<string, LuaFunction> _events = new(StringComparer.Ordinal);

    /// <summary>The clip registered last.</summary>
    public string curClipName = "";

    /// <summary>Registers (or replaces) the function called when the clip ends on the avatar; the clip becomes the current one.</summary>
    public static void AddEvent(SceneObject avatar, AnimationClip clip, LuaFunction callBack)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        ArgumentNullException.ThrowIfNull(clip);
        var d = avatar.GetOrAddComponent<AnimationEventDispatcher>();
        if (d._events.TryGetValue(clip.Name, out var old))
        {
            if (!ReferenceEquals(old, callBack)) old.Dispose();
            d._events[clip.Name] = callBack;
        }
        else
        {
            d._events[clip.Name] = callBack;
            clip.AddEvent(new AnimationEvent(clip.Length, CallbackName, clip.Name));
            MyDebugger.AddLog(Channel, "AddEvent, clipName: " + clip.Name, false, false);
        }
        d.curClipName = clip.Name;
    }

    /// <summary>The end event of a clip: calls its function when it is the current clip.</summary>
    public void evtCallBack(string clipName)
    {
        if (!_events.TryGetValue(clipName, out var f) || clipName != curClipName) return;
        f.Call();
        MyDebugger.AddLog(Channel, "fire event, clipName: " + clipName, false, false);
    }

    /// <summary>Whether a function is registered for the clip.</summary>
    public bool HasEvent(string clipName) => _events.ContainsKey(clipName);

    protected override void OnDestroy()
    {
        foreach (var f in _events.Values) f.Dispose();
        _events.Clear();
    }
}
