using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Paths;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// Points the camera-path animators under its object at the main camera, plays the path and, while enabled,
/// tells the scripts when the animation has finished ("CommonManager"."CameraPathMoveEnd" with its own name).
/// </summary>
public sealed class CameraPathSetting : Manager
{
    /// <summary>The script module and function told of the end.</summary>
    public const string EndModule = "CommonManager", EndFunction = "CameraPathMoveEnd";

    private CameraPathAnimator? _pathAnimator;
    private bool _listening;

    /// <summary>The animator that plays and whose end is reported.</summary>
    public CameraPathAnimator? PathAnimator
    {
        get => _pathAnimator;
        set
        {
            if (ReferenceEquals(value, _pathAnimator)) return;
            Unlisten();
            _pathAnimator = value;
            if (IsActiveAndEnabled) Listen();
        }
    }

    /// <summary>Sets every camera-path animator under this object to move the object tagged "MainCamera"; without one nothing changes.</summary>
    public void PathShowDataSetting()
    {
        var camera = Engine.FindWithTag(Camera.MainCameraTag);
        if (camera is null) return;
        foreach (var animator in GetComponentsInChildren<CameraPathAnimator>()) animator.AnimationObject = camera.Transform;
    }

    /// <summary>Points the animators at the main camera, then stops and plays the path from its start.</summary>
    public void PathShowPlay()
    {
        PathShowDataSetting();
        if (_pathAnimator is null)
        {
            Engine.Log.Warning($"CameraPathSetting on '{Name}': no path animator to play.");
            return;
        }
        _pathAnimator.Stop();
        _pathAnimator.Play();
    }

    /// <summary>Moves the animator's orientation target object to a world point.</summary>
    public void PathShowDataTargetSetting(Vector3 targetPos)
    {
        if (_pathAnimator?.OrientationTarget is { } target) target.Position = targetPos;
    }

    /// <summary>Every animator under this object moves its object without turning it.</summary>
    public void PathShowOrientationModeSetting()
    {
        foreach (var animator in GetComponentsInChildren<CameraPathAnimator>()) animator.OrientationMode = CameraPathOrientationMode.None;
    }

    protected override void OnEnable() => Listen();

    protected override void OnDisable() => Unlisten();

    private void Listen()
    {
        if (_listening || _pathAnimator is null) return;
        _pathAnimator.AnimationFinished += OnFinished;
        _listening = true;
    }

    private void Unlisten()
    {
        if (!_listening) return;
        if (_pathAnimator is not null) _pathAnimator.AnimationFinished -= OnFinished;
        _listening = false;
    }

    private void OnFinished() => Util.CallMethod(EndModule, EndFunction, Name);
}
