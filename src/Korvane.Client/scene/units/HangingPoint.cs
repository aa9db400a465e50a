using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Animation;

namespace Korvane.Client.Scene.Units;

/// <summary>An open bone scale: the scale to hold and the bone it is held on.</summary>
public sealed class AnimationBoneScaleData
{
    public Vector3 targetScale;
    public Transform? scaleObj;
}

/// <summary>
/// The named attachment points of a model (read-outs, effects and texts hang on them), found by name ignoring
/// case; and bone scales the scripts open for a while: a bone is tweened to a scale, then held at it against
/// the animation every frame until it is closed again.
/// </summary>
public sealed class HangingPoint : Behaviour, IHangingPoints
{
    /// <summary>The completion message of the opening scale tween.</summary>
    public const string OpenMessage = nameof(OpenAnimationBoneScale);

    public List<SceneObject?> hangingPointList = new();
    public Animator? BingAnimator;

    private readonly Dictionary<string, SceneObject> _points = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationBoneScaleData> _boneScales = new(StringComparer.Ordinal);
    private bool _reapply;
    private bool _built;

    /// <inheritdoc />
    protected override void OnCreate() => Build();

    /// <summary>The point table (lower-cased name to point), built on first use.</summary>
    public IReadOnlyDictionary<string, SceneObject> HangingPointDic
    {
        get
        {
            Build();
            return _points;
        }
    }

    // Built once: later changes of the list are not seen. Of two names equal in lower case the first listed wins.
    private void Build()
    {
        if (_built) return;
        _built = true;
        foreach (var point in hangingPointList)
        {
            if (point is not { IsAlive: true }) continue;
            string key = point.Name.ToLowerInvariant();
            if (!_points.TryAdd(key, point))
                Engine.Log.Warning($"HangingPoint: two points are named '{key}' ignoring case on {ExtendUtil.GetPath(Transform)}; the first listed is kept.");
        }
    }

    /// <summary>The point of that name, ignoring case, or null (logged as an error when <paramref name="isLog"/>).</summary>
    public SceneObject? GetHangingPointObject(string hangingPointName, bool isLog)
    {
        Build();
        if (hangingPointName is not null && _points.TryGetValue(hangingPointName.ToLowerInvariant(), out var point)) return point;
        if (isLog)
        {
            string art = GetComponent<BaseUnit>()?.GetArtModelName() ?? "";
            Engine.Log.Error("挂点无法找到 hangingPointName： " + hangingPointName + " path: " + ExtendUtil.GetPath(Transform) + " artModelName: " + art);
        }
        return null;
    }

    /// <summary>An editor tool's build of the table; the running game never needs it, so it does nothing here.</summary>
    public void EditorInit() { }

    /// <summary>Deactivates every listed point.</summary>
    public void HideAllHangingPoint()
    {
        foreach (var point in hangingPointList)
            if (point is { IsAlive: true }) point.SetActive(false);
    }

    /// <summary>The component's own object.</summary>
    public SceneObject GetSelfObj() => SceneObject;

    /// <summary>Opens a bone scale: the bone at the path below this object tweens to the scale, then is held there.</summary>
    public void SetAnimationBoneScale(string targetName, Vector3 targetScale, float scaleTime)
    {
        if (string.IsNullOrEmpty(targetName) || Transform.Find(targetName) is not { } bone) return;
        _boneScales[targetName] = new AnimationBoneScaleData { targetScale = targetScale, scaleObj = bone };
        ScaleTo(bone, targetScale, scaleTime, open: true);
    }

    /// <summary>Turns holding on while a bone scale is open (the end of every opening tween calls it).</summary>
    public void OpenAnimationBoneScale()
    {
        if (_boneScales.Count > 0) _reapply = true;
    }

    /// <summary>Closes a bone scale: the bone is no longer held and tweens back to its normal size.</summary>
    public void CloseAnimationBoneScale(string targetName, float scaleTime)
    {
        AnimationBoneScaleData? record = null;
        if (targetName is not null) _boneScales.Remove(targetName, out record);
        if (_boneScales.Count == 0) _reapply = false;
        if (record?.scaleObj is { IsAlive: true } bone) ScaleTo(bone, Vector3.One, scaleTime, open: false);
    }

    /// <summary>Whether the open scales are held every frame.</summary>
    public bool IsHolding => _reapply && _boneScales.Count > 0;

    /// <summary>The open bone scales by target name.</summary>
    public IReadOnlyDictionary<string, AnimationBoneScaleData> BoneScales => _boneScales;

    // Linear, played once; the opening one tells this object "OpenAnimationBoneScale" by name when it ends.
    private void ScaleTo(Transform bone, Vector3 target, float time, bool open) =>
        TweenElementCtrl.ScaleTo(bone.SceneObject, target, time, TweenElementCtrl.LoopTypeEnum.none, open ? SceneObject : null, open ? OpenMessage : "");

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (!_reapply || _boneScales.Count == 0) return;
        foreach (var record in _boneScales.Values)
            if (record.scaleObj is { IsAlive: true } bone) bone.LocalScale = record.targetScale;
    }
}
