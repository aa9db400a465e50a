using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Frame;

// Script services: the UI pointer, conversions between the world camera, the screen and the UI camera, geometry.
public partial class LuaManager
{
    /// <summary>The tag of the UI camera's object.</summary>
    public const string GuiCameraTag = "GuiCamera";

    private const float DegToRad = 0.017453292f;

    /// <summary>Whether the current touch, or the mouse, is over a UI box.</summary>
    public bool IsMouseOverUI => UiTouchRouter.Of(Engine).IsOverUI;

    /// <summary>The object of the box of the last UI hit; nothing without one.</summary>
    public SceneObject? GetUICameraLastHitObj() => UiTouchRouter.Of(Engine).LastHit?.SceneObject;

    private Camera? TaggedCamera(string tag) => Engine.FindWithTag(tag)?.GetComponent<Camera>();

    /// <summary>
    /// The position under the UI root of a world point: projected by the world camera, taken back through the
    /// current UI camera, in the UI camera's space with z 0, plus the skew. (0, 0, 0) with an error per missing camera.
    /// </summary>
    public Vector3 WorldToUIPosition(Camera? mainCamera, Camera? uiCamera, Vector3 pos, Vector3 skewPos)
    {
        mainCamera ??= TaggedCamera(Camera.MainCameraTag);
        uiCamera ??= TaggedCamera(GuiCameraTag);
        var current = UiTouchRouter.Of(Engine).CurrentCamera;
        if (mainCamera is null || uiCamera is null || current is null)
        {
            if (mainCamera is null) Engine.Log.Error("坐标转换错误，mainCamera获取失败");
            if (uiCamera is null) Engine.Log.Error("坐标转换错误，uiCamera获取失败");
            if (current is null) Engine.Log.Error("坐标转换错误，UICamera.currentCamera获取失败");
            return Vector3.Zero;
        }
        var screen = mainCamera.WorldToScreenPoint(pos);
        var world = current.ScreenToWorldPoint(screen);
        var local = uiCamera.Transform.InverseTransformPoint(world);
        return local with { Z = 0 } + skewPos;
    }

    /// <summary>The world point at a distance in front of the world camera under a UI position; (1, 1, 1) when a camera is missing.</summary>
    public Vector3 UIScreenToMainWorld(Vector3 pos, float dis)
    {
        var main = TaggedCamera(Camera.MainCameraTag);
        var ui = TaggedCamera(GuiCameraTag);
        var current = UiTouchRouter.Of(Engine).CurrentCamera;
        if (main is null || ui is null || current is null) return Vector3.One;
        var screen = current.WorldToScreenPoint(pos);
        return main.ScreenToWorldPoint(screen with { Z = dis });
    }

    /// <summary>Whether the main camera sees the point: in front of it and inside its viewport (edges included).</summary>
    public bool IsInView(Vector3 worldPos) => Korvane.Client.Scene.Hud.HudView.IsInView(Camera.MainOf(Engine), worldPos);

    public Vector3 TransformPoint(Transform target, Vector3 localVec) => Required(target).TransformPoint(localVec);

    public Vector3 TransformDirection(Transform target, Vector3 localVec) => Required(target).TransformDirection(localVec);

    public Vector3 TransformVector(Transform target, Vector3 localVec) => Required(target).TransformVector(localVec);

    private static Transform Required(Transform? t) => t ?? throw new ArgumentNullException(nameof(t), "the transform is missing");

    /// <summary>The Euler angles of the rotation looking from one point to another, the world's up as up.</summary>
    public Vector3 LookRotation(Vector3 curPos, Vector3 lookTargetPos) =>
        Transform.ToEuler(Korvane.Engine.Maths.Orientation.LookRotation(lookTargetPos - curPos, Vector3.UnitY));

    /// <summary>
    /// The apex over two points of the isosceles triangle with base angles <paramref name="angle"/>, on the side
    /// that <paramref name="RightDir"/> chooses (the control point of an arc between them). The angle must stay below 90.
    /// </summary>
    public Vector3 GetCenterPointBetwweenTwoPoints(Vector3 point1, Vector3 point2, float angle, Vector3 RightDir)
    {
        var d = point2 - point1;
        float a = Vector3.Dot(d, RightDir) >= 0 ? angle : -angle;
        var turned = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * DegToRad));
        var unit = turned.LengthSquared() > 0 ? Vector3.Normalize(turned) : Vector3.Zero;
        return point1 + unit * (d.Length() * 0.5f / MathF.Cos(a * DegToRad));
    }

    /// <summary>The turning angle around a point from one vector to another, in (0, 360].</summary>
    public float GetAngle(Vector3 fromVector, Vector3 toVector, Vector3 originV3)
    {
        var u = originV3 - fromVector;
        var v = originV3 - toVector;
        float theta = Korvane.Engine.Maths.Orientation.Angle(u, v);
        if (Vector3.Cross(u, v).Z > 0) return 360f - theta;
        return theta == 0 ? 360f : theta;
    }

    /// <summary>The signed direction angle of the step from start to end in the plane, in [-180, 180].</summary>
    public double CalulateXYAnagle(double startx, double starty, double endx, double endy)
    {
        var d = new Vector2((float)(endx - startx), (float)(endy - starty));
        float theta = Korvane.Engine.Maths.Orientation.Angle(new Vector3(1, 0, 0), new Vector3(d, 0));
        return d.Y >= 0 ? theta : -theta;
    }

    /// <summary>Whether two widgets' rectangles (centred on their positions, world scale, pivot ignored) overlap; touching edges do not.</summary>
    public bool IsTransformOverlap(Widget? widget1, Widget? widget2)
    {
        if (widget1 is null || widget2 is null) return false;
        static (float L, float R, float B, float T) Box(Widget w)
        {
            var p = w.Transform.Position;
            var s = w.Transform.LossyScale;
            float hw = w.Width * 0.5f * MathF.Abs(s.X), hh = w.Height * 0.5f * MathF.Abs(s.Y);
            return (p.X - hw, p.X + hw, p.Y - hh, p.Y + hh);
        }
        var a = Box(widget1);
        var b = Box(widget2);
        return !(a.R <= b.L || b.R <= a.L || a.T <= b.B || b.T <= a.B);
    }
}
