using Korvane.Engine.Animation;

namespace Korvane.Engine.Tests.Animation;

/// <summary>Small clips the animation tests make in code.</summary>
internal static class Clips
{
    /// <summary>A one-second clip holding one transform property of the animated object at a value.</summary>
    public static AnimationClip Hold(string name, float value, string property = "localPosition.x")
    {
        var clip = new AnimationClip(name) { Length = 1 };
        clip.SetCurve("", "Transform", property, new AnimationCurve(new Keyframe(0, value), new Keyframe(1, value)));
        return clip;
    }
}
