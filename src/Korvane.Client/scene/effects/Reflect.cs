using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>
/// A reflecting wall or floor with one named reflection camera ("reflCamera") and a half-screen texture that its
/// material samples as "_Ref". Its own reflection render does not start another one.
/// </summary>
public sealed class Reflect : Behaviour, IAboutToRender
{
    /// <summary>The name of the reflection camera's object.</summary>
    public const string CameraName = "reflCamera";

    /// <summary>The layers the reflection camera made here renders: all but layer 4.</summary>
    public const int CameraMask = -17;

    public Camera? m_refCamera;
    public float m_clipPlaneOffset;
    public Transform? m_panel;
    public Material? m_refMat;
    public RenderTexture? m_reflTex;
    private bool _rendering;

    /// <inheritdoc />
    protected override void OnStart()
    {
        m_panel = Transform;
        var main = Camera.Main;
        if (m_refCamera is null)
        {
            if (SceneObject.Find(CameraName)?.GetComponent<Camera>() is { } found) m_refCamera = found;
            else m_refCamera = MakeCamera(main);
        }
        m_refMat = GetComponent<MaterialRenderer>()?.SharedMaterial;
        // Half the main camera's pixels (the screen's without one).
        int w = main?.PixelWidth ?? Engine.Screen.Width, h = main?.PixelHeight ?? Engine.Screen.Height;
        m_reflTex = new RenderTexture(Math.Max(1, (int)MathF.Floor(w * 0.5f)), Math.Max(1, (int)MathF.Floor(h * 0.5f)), 24) { Name = "ReflectTexture" + SceneObject.InstanceId };
        m_refCamera.TargetTexture = m_reflTex;
    }

    private static Camera MakeCamera(Camera? main)
    {
        var camera = new SceneObject(CameraName).AddComponent<Camera>();
        if (main is not null)
        {
            PlanarReflection.CopyLens(main, camera);
            camera.Depth = main.Depth;
            camera.Viewport = main.Viewport;
            camera.Transform.Position = main.Transform.Position;
            camera.Transform.Rotation = main.Transform.Rotation;
        }
        camera.Hidden = true;
        camera.Enabled = false;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0, 0);
        camera.CullingMask = CameraMask;
        return camera;
    }

    /// <inheritdoc />
    public void AboutToRender(Camera camera)
    {
        // Its own render draws this object too: that render must not start another.
        if (_rendering || m_refCamera is not { IsAlive: true } refl || camera is null || ReferenceEquals(camera, refl)) return;
        _rendering = true;
        try { RenderReflection(camera, refl); }
        finally { _rendering = false; }
    }

    private void RenderReflection(Camera camera, Camera refl)
    {
        var panel = m_panel ?? Transform;
        var n = panel.Up;
        var p = Transform.Position;
        var reflect = PlanarReflection.ReflectionMatrix(PlanarReflection.WorldPlane(p, n, m_clipPlaneOffset));
        refl.WorldToCameraMatrix = reflect * camera.WorldToCameraMatrix;
        refl.ProjectionMatrix = camera.CalculateObliqueMatrix(PlanarReflection.CameraSpacePlane(refl.WorldToCameraMatrix, p, n, m_clipPlaneOffset, 1f));
        refl.CullingMatrix = camera.WorldToClip;
        var angles = camera.Transform.EulerAngles;
        PlanarReflection.RenderMirrored(camera, refl, reflect, new Vector3(-angles.X, angles.Y, angles.Z), invertCulling: !Graphics.InvertCulling);
        if (refl.TargetTexture is { } target)
        {
            target.Wrap = TextureWrap.Repeat;
            m_refMat?.SetTexture(PlanarReflection.TextureProperty, target);
        }
    }
}
