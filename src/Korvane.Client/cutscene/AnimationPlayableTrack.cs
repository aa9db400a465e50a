using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>A kind of the engine's animation track with nothing of its own (the group binder leaves it alone).</summary>
public class AnimationPlayableTrack : AnimationTrack;

/// <summary>A kind of the engine's animation clip asset with nothing of its own.</summary>
public class AnimationPlayableClip : AnimationClipAsset;
