using Korvane.Engine;

namespace Korvane.Client.Scene.Units;

/// <summary>Keeps its object on a bone of an avatar, placed in the avatar's space, after every per-frame update.</summary>
public sealed class BoneBind : Behaviour
{
    public SceneObject? Bone;
    public SceneObject? Avatar;

    protected override void OnLateFrame()
    {
        if (Bone is not { IsAlive: true } bone || Avatar is not { IsAlive: true } avatar) return;
        var b = bone.Transform;
        var a = avatar.Transform;
        Transform.LocalPosition = a.InverseTransformPoint(b.Position);
        Transform.LocalEulerAngles = b.EulerAngles - a.EulerAngles;
        Transform.LocalScale = b.LocalScale;
    }
}
