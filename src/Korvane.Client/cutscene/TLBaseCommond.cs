using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>
/// The base of every cutscene command: a clip asset of the command track. Each kind makes a playable with its
/// own behaviour, copies its fields into it and, in most kinds, stores itself as the behaviour's command.
/// </summary>
public class TLBaseCommond : PlayableAsset
{
    /// <summary>The behaviour most recently made for this command (some kinds fill it; nothing reads it).</summary>
    [Korvane.Engine.Data.NotCopied]
    public TLBaseBehviour? Behviour;

    /// <summary>The base makes an empty playable without a behaviour.</summary>
    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) => graph.CreatePlayable(null);
}
