using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Main light: switches the scene's "MainLight"-tagged object on or off.</summary>
public class TLLightCommond : TLBaseCommond
{
    public bool Enable;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLLightBehviour { CommondID = this, Enable = Enable });
}

/// <summary>The main-light command's behaviour.</summary>
public class TLLightBehviour : TLFirstPlayBehviour
{
    /// <summary>The tag of the scene's main light.</summary>
    public const string MainLightTag = "MainLight";

    public bool Enable;

    public override void OnGraphStart(Playable playable) => DebugPro.Log("TLLightBehviour  OnGraphStart");

    public override void OnGraphStop(Playable playable) => DebugPro.Log("TLLightBehviour  OnGraphStop");

    protected override void OnFirstPlay(Playable playable)
    {
        // Like every tag lookup, this finds active objects only.
        if (SceneObject.FindWithTag(MainLightTag) is { } light) light.SetActive(Enable);
        else DebugPro.Log("TLLightBehviour  can not find tag(MainLight)");
    }

    public override void OnPause(Playable playable, FrameInfo info) => DebugPro.Log("TLLightBehviour  OnBehaviourPause");
}
