using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Maths;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// A function icon in the world: each frame it turns to the main camera (Euler angles: the unsigned angle between
/// the direction to the camera and world up, then between it and world forward, 0), and a mouse down on its
/// collider, away from the interface, calls "GlobalManager"."OnFunctionIocnClick"(<see cref="FunctionID"/>).
/// </summary>
public sealed class FunctionIconLock : Behaviour
{
    /// <summary>The name of the camera looked for when none is tagged.</summary>
    public const string CloneCameraName = "MainCamera(Clone)";

    /// <summary>The camera it faces.</summary>
    public SceneObject? ObjCamera { get; set; }

    /// <summary>The function it opens.</summary>
    public int FunctionID { get; set; }

    public void SetFunctionID(int id) => FunctionID = id;

    protected override void OnStart() => ObjCamera = SceneObject.FindWithTag(Camera.MainCameraTag);

    protected override void OnFrame()
    {
        if (ObjCamera is not { IsAlive: true })
        {
            ObjCamera = SceneObject.Find(CloneCameraName);
            if (ObjCamera is null) return;
        }
        var d = ObjCamera.Transform.Position - Transform.Position;
        if (d.LengthSquared() == 0) return;
        d = Vector3.Normalize(d);
        Transform.EulerAngles = new Vector3(Angle(d, Vector3.UnitY), Angle(d, Vector3.UnitZ), 0);
    }

    private static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * (180f / MathF.PI);

    /// <summary>The click: the engine's mouse-down notice on its collider, also callable from the scripts.</summary>
    public void OnMouseDown()
    {
        if (UiPointer.IsOverUi(Engine.Input.MousePosition)) return;
        Util.CallMethod("GlobalManager", "OnFunctionIocnClick", FunctionID);
    }
}
