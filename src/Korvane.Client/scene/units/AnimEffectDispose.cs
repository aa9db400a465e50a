using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Scene.Units;

/// <summary>Tells the scripts' animator manager that an effect object goes: "AnimatorMgr"."Dispose" with the object.</summary>
public sealed class AnimEffectDispose : Behaviour
{
    protected override void OnDestroy() => Util.CallMethod("AnimatorMgr", "Dispose", SceneObject);
}
