using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>A character's idle clip while a dialog line shows.</summary>
public sealed class DefaultAnims
{
    /// <summary>The character, found through the director.</summary>
    public ExposedReference<SceneObject> avatar;

    /// <summary>Its idle clip.</summary>
    public AnimationClip? animationClip;

    /// <summary>Kept with the entry; the idle player plays at its own pace.</summary>
    public float speed = 1f;
}
