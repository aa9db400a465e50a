using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Part switch: shows or hides named parts of an avatar's model.</summary>
public class TLPartActiveCommond : TLBaseCommond
{
    public bool Active;
    public ExposedReference<SceneObject> Avatar;
    public List<string> PartNameList = new();

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLPartActiveBehviour { Active = Active, Avatar = Avatar, PartNameList = PartNameList });
}

/// <summary>The part switch's behaviour: names that match no part are skipped.</summary>
public class TLPartActiveBehviour : TLFirstPlayBehviour
{
    public bool Active;
    public ExposedReference<SceneObject> Avatar;
    public List<string> PartNameList = new();
    public SceneObject? avatarObj;

    protected override void OnFirstPlay(Playable playable)
    {
        avatarObj = Avatar.Resolve(playable.Graph.Director);
        if (avatarObj is { IsAlive: true } avatar && avatar.GetComponent<BaseAvatar>() is { } unit) unit.SetMeshActive(PartNameList, Active);
    }
}
