using Korvane.Engine;
using Korvane.Engine.Animation;

namespace Korvane.Client.Scene.Units;

/// <summary>Switches the spring bones of a model: those on the first child of its object (that child only).</summary>
public sealed class SpringBoneCtrl : Behaviour
{
    /// <summary>The model's art name (informational).</summary>
    public string ArtModelName = "";

    /// <summary>Whether <see cref="Init"/> has run.</summary>
    public bool isInit;

    /// <summary>The spring bones it switches.</summary>
    public SpringBone[] springBones = [];

    /// <summary>Takes the spring bones on the first child of the object.</summary>
    public void Init()
    {
        isInit = true;
        var bones = new List<SpringBone>();
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.GetComponents(bones);
        springBones = bones.ToArray();
    }

    /// <summary>Enables or disables every spring bone (initialising first when needed).</summary>
    public void EnableSpringBone(bool enable)
    {
        if (!isInit) Init();
        foreach (var bone in springBones)
            if (bone is { IsAlive: true }) bone.Enabled = enable;
    }
}
