using System.Numerics;
using Korvane.Client.Config;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Physics;
using Korvane.Engine.Tweens;
using Korvane.Engine.UI;

namespace Korvane.Client.Frame;

// Script services: UI tweens of scale, alpha, rotation and position over the engine's tween library, and picking.
public partial class LuaManager
{
    private enum UiTweenKind { Scale, Alpha, Rotation, Position }

    // One running UI tween of each kind per object: a new one restarts it from the current value.
    private readonly Dictionary<(SceneObject, UiTweenKind), TweenHandle> _uiTweens = new();
    // The time-scale switch each object's position tween was last given (a curve-less start leaves it as it was).
    private readonly Dictionary<SceneObject, bool> _positionIgnoresTimeScale = new();

    /// <summary>
    /// Starts (or restarts) the object's UI tween of a kind: a value tween of the library from 0 to 1 whose
    /// steps, shaped by the curve when one is given, apply the kind's lerp. A duration of 0 or less applies the
    /// end at once and stops the tween.
    /// </summary>
    private void StartUiTween(SceneObject go, UiTweenKind kind, float duration, float delay, bool ignoreTimeScale, AnimationCurve? curve, Action<float> apply)
    {
        if (_uiTweens.Remove((go, kind), out var running)) running.Stop();
        if (duration <= 0)
        {
            apply(1f);
            return;
        }
        var settings = TweenSettings.Over(duration);
        settings.Delay = delay;
        settings.IgnoreTimeScale = ignoreTimeScale;
        settings.OnUpdate = t => { if (go.IsAlive) apply(curve is null ? t : curve.Evaluate(t)); };
        _uiTweens[(go, kind)] = Tween.Value(go, 0f, 1f, settings);
    }

    private AnimationCurve? LoadCurve(string? curvePath)
    {
        if (string.IsNullOrEmpty(curvePath)) return null;
        var text = Engine.Resources.Load<Korvane.Engine.TextResource>(curvePath);
        if (text is null) return null;
        try { return AnimationCurveAsset.FromJson(text.Text).Curve; }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Engine.Log.Error($"LuaManager: the curve '{curvePath}' is not a curve asset: {e.Message}");
            return null;
        }
    }

    public void SetObjectScale(SceneObject? go, float duration, Vector3 scale) => SetObjectScale(go, duration, scale, null);

    public void SetObjectScale(SceneObject? go, float duration, Vector3 scale, string? CurvePath)
    {
        if (go is null) return;
        var from = go.Transform.LocalScale;
        StartUiTween(go, UiTweenKind.Scale, duration, 0f, true, LoadCurve(CurvePath), t => go.Transform.LocalScale = Vector3.Lerp(from, scale, t));
    }

    /// <summary>The alpha of the object's widget (or panel) to the value after a delay.</summary>
    public void SetObjectAlpha(SceneObject? go, float duration, float alpha, float delay)
    {
        if (go is null) return;
        var widget = go.GetComponent<Widget>();
        var panel = widget is null ? go.GetComponent<Panel>() : null;
        float from = widget?.Alpha ?? panel?.Alpha ?? 1f;
        StartUiTween(go, UiTweenKind.Alpha, duration, delay, true, null, t =>
        {
            float a = from + (alpha - from) * t;
            if (widget is not null) widget.Alpha = a;
            else if (panel is not null) panel.Alpha = a;
        });
    }

    public void SetObjectRotation(SceneObject? go, float duration, Vector3 rotate)
    {
        if (go is null) return;
        RotateTween(go, duration, go.Transform.LocalEulerAngles, rotate, null);
    }

    public void SetObjectRotationFromTo(SceneObject? go, float duration, Vector3 FromRotate, Vector3 ToRotate)
    {
        if (go is null) return;
        RotateTween(go, duration, FromRotate, ToRotate, null);
    }

    public void SetObjectRotation(SceneObject? go, float duration, Vector3 rotate, string? CurvePath)
    {
        if (go is null) return;
        RotateTween(go, duration, go.Transform.LocalEulerAngles, rotate, LoadCurve(CurvePath));
    }

    // Euler angles lerped as numbers, as a rotation tween between two Euler triples does.
    private void RotateTween(SceneObject go, float duration, Vector3 from, Vector3 to, AnimationCurve? curve) =>
        StartUiTween(go, UiTweenKind.Rotation, duration, 0f, true, curve, t => go.Transform.LocalEulerAngles = Vector3.Lerp(from, to, t));

    public void SetObjPosition(SceneObject? go, float duration, Vector3 pos, bool isWorldSpace)
    {
        if (go is null) return;
        _positionIgnoresTimeScale[go] = false;
        var t0 = go.Transform;
        var from = isWorldSpace ? t0.Position : t0.LocalPosition;
        StartUiTween(go, UiTweenKind.Position, duration, 0f, false, null, t =>
        {
            var p = Vector3.Lerp(from, pos, t);
            if (isWorldSpace) t0.Position = p; else t0.LocalPosition = p;
        });
    }

    public void SetObjPosition(SceneObject? go, float duration, Vector3 pos, string? CurvePath)
    {
        if (go is null) return;
        var curve = LoadCurve(CurvePath);
        bool ignore = curve is null ? _positionIgnoresTimeScale.GetValueOrDefault(go, true) : false;
        _positionIgnoresTimeScale[go] = ignore;
        var from = go.Transform.LocalPosition;
        StartUiTween(go, UiTweenKind.Position, duration, 0f, ignore, curve, t => go.Transform.LocalPosition = Vector3.Lerp(from, pos, t));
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
