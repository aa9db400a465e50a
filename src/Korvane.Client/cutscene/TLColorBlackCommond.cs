using Korvane.Client.Frame;
using Korvane.Client.Scene.Cameras;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Fade to black: the main camera's mask darkens over the clip and stays black.</summary>
public class TLColorBlackCommond : TLBaseCommond
{
    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLColorBlackBehviour { CommondID = this });
}

/// <summary>The fade-to-black command's behaviour.</summary>
public class TLColorBlackBehviour : TLScreenFadeBehviour
{
    protected override bool ToBlack => true;
}

/// <summary>
/// What the fade to black and the fade in share: at the first play the mask child of the "MainCamera"-tagged
/// object is shown and faded over the clip, and left as the fade leaves it.
/// </summary>
public abstract class TLScreenFadeBehviour : TLFirstPlayBehviour
{
    /// <summary>The name of the mask object under the main camera.</summary>
    public const string MaskChild = "CameraMask";

    /// <summary>True: to black; false: back to clear.</summary>
    protected abstract bool ToBlack { get; }

    public override void OnGraphStart(Playable playable) => DebugPro.Log(GetType().Name + "  OnGraphStart");

    public override void OnGraphStop(Playable playable) => DebugPro.Log(GetType().Name + "  OnGraphStop");

    // Without the camera, the child or its mask component the error names what is missing and nothing is touched.
    protected override void OnFirstPlay(Playable playable)
    {
        string who = GetType().Name, tag = Korvane.Engine.Rendering.Camera.MainCameraTag;
        var log = GameEngine.CurrentOrNull?.Log;
        if (SceneObject.FindWithTag(tag) is not { } camera)
        {
            log?.Error($"{who}: no scene object is tagged \"{tag}\": the fade is skipped");
            return;
        }
        if (camera.Transform.Find(MaskChild) is not { } child)
        {
            log?.Error($"{who}: the \"{tag}\" object '{camera.Name}' has no child \"{MaskChild}\": the fade is skipped");
            return;
        }
        if (camera.GetComponentInChildren<CameraMask>(includeInactive: true) is not { } mask)
        {
            log?.Error($"{who}: no {nameof(CameraMask)} component is on '{camera.Name}' or below it: the fade is skipped");
            return;
        }
        child.SceneObject.SetActive(true);
        mask.Fade(ToBlack, (float)ClipDuration);
    }
}
