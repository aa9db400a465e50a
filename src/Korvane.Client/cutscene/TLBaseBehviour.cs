using Korvane.Client.Frame;
using Korvane.Client.Scene.Cameras;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>
/// The base of every command behaviour. Its play fetches the clip's timing from the registry; the kinds act on
/// their first play (play comes again on every resume) and test the end of their clip against a margin.
/// </summary>
public class TLBaseBehviour : PlayableBehaviour
{
    /// <summary>The script table the commands talk to.</summary>
    public const string ScriptTable = "TLbrocastToLua";

    /// <summary>The timing of this behaviour's clip; looked up at play.</summary>
    [Korvane.Engine.Data.NotCopied]
    public ClipData? clipData;

    /// <summary>The command asset that made this behaviour: the key into the registry.</summary>
    [Korvane.Engine.Data.NotCopied]
    public TLBaseCommond? CommondID;

    public override void OnGraphStart(Playable playable) { }

    public override void OnGraphStop(Playable playable) { }

    public override void OnPlayableCreated(Playable playable) { }

    public override void OnPlay(Playable playable, FrameInfo info) =>
        clipData = CommondID is null ? null : TLCommondHander.Instance.GetClipData(CommondID);

    public override void OnPause(Playable playable, FrameInfo info) { }

    public override void OnPrepareFrame(Playable playable, FrameInfo info) { }

    /// <summary>Kept for the kinds' contract; the kinds that wait for answers listen on the event bus instead.</summary>
    public virtual void OnEvent(GEnum.EventEnum evtType) { }

    /// <summary>Seconds from the director's time to the clip's end (infinite before the timing is known).</summary>
    protected static double TimeLeft(ClipData? data, TimelineDirector? director) =>
        data is null || director is null ? double.PositiveInfinity : data.end - director.Time;

    /// <summary>Calls a function of the script table with the arguments in order; nothing when it is missing.</summary>
    protected internal static object?[]? CallScript(string func, params object?[] args) => Util.CallMethod(ScriptTable, func, args);

    // Typed forms for the common argument counts: flags, ids and speeds reach the script without boxes.
    protected internal static object?[]? CallScript<T1>(string func, T1 a1) => Util.CallMethod(ScriptTable, func, a1);

    protected internal static object?[]? CallScript<T1, T2>(string func, T1 a1, T2 a2) => Util.CallMethod(ScriptTable, func, a1, a2);

    protected internal static object?[]? CallScript<T1, T2, T3>(string func, T1 a1, T2 a2, T3 a3) => Util.CallMethod(ScriptTable, func, a1, a2, a3);

    protected internal static object?[]? CallScript<T1, T2, T3, T4>(string func, T1 a1, T2 a2, T3 a3, T4 a4) => Util.CallMethod(ScriptTable, func, a1, a2, a3, a4);

    /// <summary>The clip's duration from the registry (0 before the timing is known).</summary>
    protected double ClipDuration => clipData?.duration ?? 0;

    /// <summary>Destroys at once the path cart on the object, when it has one.</summary>
    protected static void RemoveCart(SceneObject? obj)
    {
        if (obj is { IsAlive: true } && obj.GetComponent<DollyCart>() is { } cart) SceneObject.DestroyNow(cart);
    }

    /// <summary>
    /// The first result of a script call read as an integer text; a result that is none of that is logged, with
    /// the function's name, and counts as no answer.
    /// </summary>
    protected static int? IntegerAnswer(object?[]? result, string function)
    {
        if (result is not { Length: > 0 } || result[0] is null) return null;
        string text = Convert.ToString(result[0], System.Globalization.CultureInfo.InvariantCulture) ?? "";
        if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value)) return value;
        GameEngine.CurrentOrNull?.Log.Error($"{function} answered '{text}', which is not an integer: taken as no answer");
        return null;
    }
}
