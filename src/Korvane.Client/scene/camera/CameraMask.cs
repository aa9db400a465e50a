using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Maths;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// A full-screen fade quad just beyond the near plane of its parent camera: it fades its own material's
/// "_Alpha" from clear to black or back over a time, then holds the last alpha until it is hidden.
/// </summary>
public sealed class CameraMask : Behaviour
{
    /// <summary>The material float the fade writes.</summary>
    public const string AlphaProperty = "_Alpha";

    /// <summary>The drawing order of the mask: in front of the scene.</summary>
    public const int SortingOrder = 100;

    public bool _enable;
    public bool _bBlack;
    public float _duration;
    public float _targetAlpha, _curAlpha;
    public Material? _material;
    public MeshRenderer? _meshRender;
    public Camera? _camera;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _meshRender = GetComponent<MeshRenderer>();
        if (_meshRender is not null)
        {
            _material = _meshRender.Material;
            _meshRender.Enabled = false;
            _meshRender.SortingOrder = SortingOrder;
        }
        _camera = Transform.Parent?.SceneObject.GetComponent<Camera>();
    }

    /// <summary>Shows the mask and fades to black (from clear) or to clear (from black) over the time.</summary>
    public void Fade(bool bBlack, float duration)
    {
        SceneObject.SetActive(true);
        if (_meshRender is not null) _meshRender.Enabled = true;
        _enable = true;
        _bBlack = bBlack;
        _targetAlpha = bBlack ? 1 : 0;
        _curAlpha = bBlack ? 0 : 1;
        _duration = duration;
        UpdateMaterialAlpha();
        AdjustMaskPos();
    }

    /// <summary>Moves the alpha one frame's share toward the target and writes it; no time sets the target at once.</summary>
    public void UpdateMaterialAlpha()
    {
        _curAlpha = _duration > 0 ? Smoothing.MoveTowards(_curAlpha, _targetAlpha, Time.Delta / _duration) : _targetAlpha;
        // A renderer that got its material after the mask was made is taken now.
        _material ??= _meshRender?.Material;
        _material?.SetFloat(AlphaProperty, _curAlpha);
    }

    /// <summary>Places the mask just beyond the parent camera's near plane.</summary>
    public void AdjustMaskPos()
    {
        if (_camera is null) return;
        Transform.LocalPosition = new Vector3(0, 0, _camera.NearClipPlane + 0.01f);
    }

    /// <summary>Hides the mask.</summary>
    public void DisableMask()
    {
        if (_meshRender is not null) _meshRender.Enabled = false;
        SceneObject.SetActive(false);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!_enable) return;
        UpdateMaterialAlpha();
        AdjustMaskPos();
        if (_curAlpha == _targetAlpha) _enable = false;
    }
}
