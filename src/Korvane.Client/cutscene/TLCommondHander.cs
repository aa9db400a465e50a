using Korvane.Client.Frame;
using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Animation;

namespace Korvane.Client.Cutscene;

/// <summary>
/// The registry of the cutscene commands: the timing of every command clip whose track was built (the first
/// registration wins and none is removed), the override-slot record of every avatar the commands animate, and
/// the entry through which the scripts answer a command.
/// </summary>
public sealed class TLCommondHander
{
    private static readonly ClientSlot<TLCommondHander> s_instance = new(() => new TLCommondHander());

    private readonly Dictionary<TLBaseCommond, ClipData> _dicClip = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, AnimatorData> _dicAnimator = new(ReferenceEqualityComparer.Instance);

    /// <summary>The single instance, made on first use and never replaced.</summary>
    public static TLCommondHander Instance => s_instance.Value;

    /// <summary>Adds the timing of a command unless it already has one.</summary>
    public void AddClipData(TLBaseCommond id, ClipData data)
    {
        ArgumentNullException.ThrowIfNull(id);
        _dicClip.TryAdd(id, data);
    }

    /// <summary>The timing of a command, or null when no command track registered it.</summary>
    public ClipData? GetClipData(TLBaseCommond id) => id is not null && _dicClip.TryGetValue(id, out var d) ? d : null;

    /// <summary>
    /// The first call for an avatar records slot 2 and the controller; every later one flips the slot between 1
    /// and 2 and ignores the controller.
    /// </summary>
    public void SetAnimatorParam(SceneObject avatar, AnimatorController? overrideController)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        if (_dicAnimator.TryGetValue(avatar, out var data)) data.state = data.state == 1 ? 2 : 1;
        else _dicAnimator[avatar] = new AnimatorData { state = 2, overrideController = overrideController };
    }

    /// <summary>The avatar's record, or null.</summary>
    public AnimatorData? GetAnimatorParam(SceneObject avatar) => avatar is not null && _dicAnimator.TryGetValue(avatar, out var d) ? d : null;

    /// <summary>Fires the event of that number on the event bus with no arguments (the scripts' answer to a command).</summary>
    public void SendCommond(int nEvt) => EventDispatcher.FireEvent((GEnum.EventEnum)nEvt, Array.Empty<object>());
}
