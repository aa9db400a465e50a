using System.Numerics;
using Korvane.Client.Config;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Physics;
using Korvane.Engine.UI;

namespace Korvane.Client.Frame;

// Script services: the UI toolkit's tweens of scale, alpha, rotation and position, and picking.
public partial class LuaManager
{
    private AnimationCurve? LoadCurve(string? curvePath) => AnimationCurveAsset.Load(Engine, curvePath, "LuaManager")?.Curve;

    // A curve that loads replaces the tween's curve and makes it follow the game's time scale; none leaves both.
    private void UseCurve(UiTween tween, string? curvePath)
    {
        if (LoadCurve(curvePath) is not { } curve) return;
        tween.Curve = curve;
        tween.IgnoreTimeScale = false;
    }

    public void SetObjectScale(SceneObject? go, float duration, Vector3 scale)
    {
        if (go is not null) UiScaleTween.Begin(go, duration, scale);
    }

    public void SetObjectScale(SceneObject? go, float duration, Vector3 scale, string? CurvePath)
    {
        if (go is null) return;
        var tween = UiScaleTween.Begin(go, duration, scale);
        if (LoadCurve(CurvePath) is { } curve) tween.Curve = curve;
    }

    /// <summary>The alpha of the object's widget (or panel) to the value after a delay.</summary>
    public void SetObjectAlpha(SceneObject? go, float duration, float alpha, float delay)
    {
        if (go is not null) UiAlphaTween.Begin(go, duration, alpha, delay);
    }

    public void SetObjectRotation(SceneObject? go, float duration, Vector3 rotate)
    {
        if (go is not null) Rotate(UiRotationTween.Begin(go, duration, rotate), duration);
    }

    public void SetObjectRotationFromTo(SceneObject? go, float duration, Vector3 FromRotate, Vector3 ToRotate)
    {
        if (go is not null) Rotate(UiRotationTween.Begin(go, duration, FromRotate, ToRotate), duration);
    }

    public void SetObjectRotation(SceneObject? go, float duration, Vector3 rotate, string? CurvePath)
    {
        if (go is null) return;
        var tween = UiRotationTween.Begin(go, duration, rotate);
        if (LoadCurve(CurvePath) is { } curve) tween.Curve = curve;
        Rotate(tween, duration);
    }

    // With no duration the rotation is sampled at its end at once and the tween switched off.
    private static void Rotate(UiRotationTween tween, float duration)
    {
        if (duration > 0) return;
        tween.SampleAtEnd();
        tween.Enabled = false;
    }

    public void SetObjPosition(SceneObject? go, float duration, Vector3 pos, bool isWorldSpace)
    {
        if (go is null) return;
        var tween = UiPositionTween.Begin(go, duration, pos, isWorldSpace);
        tween.IgnoreTimeScale = false;
    }

    public void SetObjPosition(SceneObject? go, float duration, Vector3 pos, string? CurvePath)
    {
        if (go is null) return;
        UseCurve(UiPositionTween.Begin(go, duration, pos), CurvePath);
    }

    // ------------------------------------------------------------ picking

    /// <summary>The object a ray hits within the distance on the default layers; nothing while the pointer is over the UI.</summary>
    public SceneObject? GetRaycastHitObject(Ray ray, int distance) => Pick(ray, distance, 0);

    /// <summary>As <see cref="GetRaycastHitObject"/> on a layer mask (one bit per layer; 0 the default layers).</summary>
    public SceneObject? GetRaycastHitObjectByLayer(Ray ray, int distance, int layer) => Pick(ray, distance, layer);

    /// <summary>As <see cref="GetRaycastHitObject(Ray, int)"/> with the ray as its origin and direction (the scripts' form).</summary>
    public SceneObject? GetRaycastHitObject(Vector3 origin, Vector3 direction, int distance) => Pick(new Ray(origin, direction), distance, 0);

    /// <summary>As <see cref="GetRaycastHitObjectByLayer(Ray, int, int)"/> with the ray as its origin and direction.</summary>
    public SceneObject? GetRaycastHitObjectByLayer(Vector3 origin, Vector3 direction, int distance, int layer) => Pick(new Ray(origin, direction), distance, layer);

    private SceneObject? Pick(Ray ray, int distance, int layerMask)
    {
        if (IsMouseOverUI) return null;
        int mask = layerMask == 0 ? SceneQueries.DefaultLayers : layerMask;
        return SceneQueries.RayCast(ray, out var hit, distance, mask) ? hit.Collider?.SceneObject : null;
    }
}
