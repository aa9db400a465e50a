using Korvane.Engine.Animation;

namespace Korvane.Client.Scene.Units;

/// <summary>Holds clips referenced by a template, set where the template is made; nothing at run time.</summary>
public sealed class AnimationClipRef : Korvane.Engine.Component
{
    public AnimationClip[] animationClips = [];
}
