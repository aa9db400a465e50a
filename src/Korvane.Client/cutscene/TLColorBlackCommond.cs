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
public class TLColorBlackBehviour : TLFirstPlayBehviour
{

    public override void OnGraphStart(Playable playable) => DebugPro.Log("TLColorBlackBehviour  OnGraphStart");

    public override void OnGraphStop(Playable playable) => DebugPro.Log("TLColorBlackBehviour  OnGraphStop");

    protected override void OnFirstPlay(Playable playable)
    {
        MainCameraFade(nameof(TLColorBlackBehviour), true, (float)ClipDuration);
    }

    /// <summary>The name of the mask object under the main camera.</summary>
    public const string MaskChild = "CameraMask";

    /// <summary>
    /// Shows the mask child of the "MainCamera"-tagged object and fades it over the time. Without the camera, the
    /// child or its mask component the error names what is missing and nothing is touched.
    /// </summary>
    internal static void MainCameraFade(string who, bool black, float duration)
    {
        var log = GameEngine.CurrentOrNull?.Log;
        if (SceneObject.FindWithTag(Korvane.Engine.Rendering.Camera.MainCameraTag) is not { } camera)
        {
            log?.Error($"{who}: no scene object is tagged \"{Korvane.Engine.Rendering.Camera.MainCameraTag}\": the fade is skipped");
            return;
        }
        if (camera.Transform.Find(MaskChild) is not { } child)
        {
            log?.Error($"{who}: the \"{Korvane.Engine.Rendering.Camera.MainCameraTag}\" object '{camera.Name}' has no child \"{MaskChild}\": the fade is skipped");
            return;
        }
        if (camera.GetComponentInChildren<CameraMask>(includeInactive: true) is not { } mask)
        {
            log?.Error($"{who}: no {nameof(CameraMask)} component is on '{camera.Name}' or below it: the fade is skipped");
            return;
        }
        child.SceneObject.SetActive(true);
        mask.Fade(black, duration);
    }
}
