using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Tests.Cutscene;

/// <summary>Small builders for the cutscenes the tests make in code.</summary>
internal static class Cutscenes
{
    /// <summary>A director on a new object, playing nothing yet.</summary>
    public static TimelineDirector Director(TimelineAsset asset)
    {
        var d = new SceneObject("Cutscene").AddComponent<TimelineDirector>();
        d.PlayableAsset = asset;
        return d;
    }

    /// <summary>Adds a clip carrying the asset to the track.</summary>
    public static TimelineClip Clip(TrackAsset track, PlayableAsset asset, double start, double duration, string name = "clip") =>
        track.AddClip(new TimelineClip { Start = start, Duration = duration, Asset = asset, DisplayName = name });
}
