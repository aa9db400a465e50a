using System.Collections;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>
/// What the interface mirror and the scene mirror share: when a camera is about to draw the object, a hidden
/// reflection camera of that camera renders the mirrored scene (near plane on the mirror) into a square texture
/// that the object's materials sample as "_Ref". One reflection camera per rendering camera, one texture.
/// </summary>
public abstract class MirrorSurface : Behaviour, IAboutToRender
{
    /// <summary>Side of the square reflection texture.</summary>
    public int m_TextureSize;

    /// <summary>The plane is pushed this far along its normal.</summary>
    public float m_ClipPlaneOffset;

    /// <summary>The normal is the object's up vector; otherwise the direction from the camera to the object.</summary>
    public bool m_IsFlatMirror = true;

    /// <summary>Rendering camera → its reflection camera.</summary>
    public Hashtable m_ReflectionCameras = new();

    /// <summary>The size the texture was made with.</summary>
    public int m_OldReflectionTextureSize;

    /// <summary>The renderer's shared materials, read once.</summary>
    public Material?[]? m_materialList;

    /// <summary>The texture the reflection renders into (the class decides whose it is).</summary>
    protected abstract RenderTexture? ReflectionTexture { get; set; }

    /// <summary>Whether a reflection render of this class is under way.</summary>
    protected abstract bool InsideRendering { get; set; }

    /// <summary>The layers the reflection camera renders.</summary>
    protected abstract int ReflectionMask { get; }

    /// <summary>What the class does before anything else at each render; false stops there.</summary>
    protected virtual bool BeforeRender() => true;

    /// <summary>Sets up a reflection camera just made.</summary>
    protected virtual void SetUpNewCamera(Camera reflection) { }

    /// <summary>Copies the rendering camera's settings to its reflection camera.</summary>
    protected abstract void CopySettings(Camera from, Camera to);

    /// <inheritdoc />
    public void AboutToRender(Camera camera)
    {
        if (!BeforeRender()) return;
        if (!Enabled || PlanarReflection.DrawingRenderer(SceneObject) is not { } renderer) return;
        m_materialList ??= renderer.SharedMaterials;
        if (!SwitchedOn()) return;
        var cam = camera ?? Camera.Current;
        if (cam is null || InsideRendering) return;
        InsideRendering = true;
        try { RenderReflection(cam); }
        finally { InsideRendering = false; }
    }

    /// <summary>False when the class is switched off at run time (having let go of what it held).</summary>
    protected virtual bool SwitchedOn() => true;

    private void RenderReflection(Camera cam)
    {
        var reflection = CreateMirrorObjects(cam);
        var p = Transform.Position;
        var n = m_IsFlatMirror ? Transform.Up : Direction(p - cam.Transform.Position);
        CopySettings(cam, reflection);
        var reflect = PlanarReflection.ReflectionMatrix(PlanarReflection.WorldPlane(p, n, m_ClipPlaneOffset));
        reflection.WorldToCameraMatrix = reflect * cam.WorldToCameraMatrix;
        var clip = PlanarReflection.CameraSpacePlane(reflection.WorldToCameraMatrix, p, n, m_ClipPlaneOffset, 1f);
        reflection.ProjectionMatrix = CameraMaths.Oblique(cam.ProjectionMatrix, clip);
        reflection.CullingMask = ReflectionMask;
        reflection.TargetTexture = ReflectionTexture;
        var angles = cam.Transform.EulerAngles;
        PlanarReflection.RenderMirrored(cam, reflection, reflect, new Vector3(0, angles.Y, angles.Z), invertCulling: true);
        PlanarReflection.Supply(m_materialList, ReflectionTexture);
    }

    private static Vector3 Direction(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.UnitY;

    // The texture (again when the size changed) and the rendering camera's reflection camera.
    private Camera CreateMirrorObjects(Camera cam)
    {
        if (ReflectionTexture is null || m_OldReflectionTextureSize != m_TextureSize)
        {
            ReflectionTexture?.Release();
            int side = Math.Max(1, m_TextureSize);
            ReflectionTexture = new RenderTexture(side, side, 8, RenderTextureFormat.ARGB32)
            {
                Name = "MirrorReflection" + SceneObject.InstanceId,
                Filter = TextureFilter.Bilinear,
            };
            m_OldReflectionTextureSize = m_TextureSize;
        }
        if (m_ReflectionCameras[cam] is Camera { IsAlive: true } known) return known;
        var obj = new SceneObject("Mirror Refl Camera id" + SceneObject.InstanceId + " for " + cam.SceneObject.Name);
        obj.Transform.Position = Transform.Position;
        obj.Transform.Rotation = Transform.Rotation;
        var made = obj.AddComponent<Camera>();
        // It renders only when told, and no lookup of cameras sees it.
        made.Hidden = true;
        made.Enabled = false;
        SetUpNewCamera(made);
        m_ReflectionCameras[cam] = made;
        return made;
    }

    /// <summary>Destroys the texture at once and every reflection camera's object, and empties the table.</summary>
    protected void FreeReflection(bool logMissing)
    {
        ReflectionTexture?.Release();
        ReflectionTexture = null;
        foreach (DictionaryEntry entry in m_ReflectionCameras)
        {
            if (entry.Value is Camera { IsAlive: true } reflection) { SceneObject.Destroy(reflection.SceneObject); continue; }
            if (!logMissing) continue;
            if (entry.Value is null) Engine.Log.Error("Mirror OnDisable ,m_ReflectionCameras 有空值...");
            else Engine.Log.Error("Mirror OnDisable 类型转换错误，类型为：" + entry.Value.GetType().Name);
        }
        m_ReflectionCameras.Clear();
    }

    /// <summary>The layer mask of two layers.</summary>
    protected static int Mask(int a, int b) => (1 << a) | (1 << b);

    /// <inheritdoc />
    protected override void OnDestroy() => InsideRendering = false;
}
