using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Units;

/// <summary>
/// The base of every object the scripts place in the world: derives the unit's names from its object's name,
/// holds the object id the scripts assign and keeps the object's animator at hand. Each kind adds its tag and
/// render layer.
/// </summary>
public class BaseUnit : Behaviour, Korvane.Client.Frame.IUnitName
{
    /// <summary>The unit's name: the object's name without "(Clone)".</summary>
    public string m_name = "";

    /// <summary>The prefix of the unit's clip names: the name without "Prefab", then "_".</summary>
    public string m_animationPrefix = "";

    /// <summary>The art model's name: the name without "Prefab".</summary>
    public string m_ArtModelName = "";

    /// <summary>The object id the scripts assign; empty until then.</summary>
    public string unitOid = "";

    /// <summary>The animator on the same object, or null.</summary>
    public Animator? animator;

    /// <summary>The suffix the engine gives instances of templates.</summary>
    public const string CloneSuffix = "(Clone)";

    protected override void OnCreate() => Init();

    /// <summary>Derives the names from the object's current name and reads the animator again; a kind also applies its tag and layer.</summary>
    public virtual void Init()
    {
        m_name = SceneObject.Name.Replace(CloneSuffix, "", StringComparison.Ordinal);
        string art = m_name.Replace("Prefab", "", StringComparison.Ordinal);
        m_animationPrefix = art + "_";
        m_ArtModelName = art;
        animator = GetComponent<Animator>();
    }

    /// <summary>Registers with the avatar shadow registry (character kinds only).</summary>
    public virtual void SetShowAvatar() { }

    /// <summary>Unregisters from the avatar shadow registry (character kinds only).</summary>
    public virtual void RemoveShowAvatar() { }

    /// <summary>Sets the name only; prefix and art model name stay.</summary>
    public void SetName(string name) => m_name = name ?? "";

    public string GetName() => m_name;

    public void SetAnimationPrefix(string name) => m_animationPrefix = name ?? "";

    public string GetAnimationPrefix() => m_animationPrefix;

    public string GetArtModelName() => m_ArtModelName;

    public void SetUnitOid(string oid) => unitOid = oid ?? "";

    public string GetUnitOid() => unitOid;

    /// <summary>Puts the object under a tag and, with all its descendants, on a layer.</summary>
    protected void ApplyKind(string tag, int layer)
    {
        SceneObject.Tag = tag;
        UiKit.SetLayer(SceneObject, layer);
    }
}
