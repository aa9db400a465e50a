using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>The two kinds of the play-animation command: a named state on an object, or a character's chain of clips.</summary>
public enum TLPlayAnimType
{
    A = 0,
    B = 1,
}

/// <summary>
/// The play-animation command's fields (the preload reads the second kind's clip names); its behaviour comes with
/// the animation commands.
/// </summary>
public class TLPlayAnimationCommond : TLBaseCommond
{
    public TLPlayAnimType type;
    public string TargetName = "";
    public string StateName = "";
    public ExposedReference<SceneObject> Avatar;
    public string AvatarName = "";
    public string AnimatorName = "";
    public string AnimatorName02 = "";
    public string AnimatorName03 = "";
    public float AnimatorDuration;
}
