using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>
/// A virtual face light given by two angles in head space ("_VirtualLightDir", keywords "ADD_FACE_LIGHT" and
/// "ENABLE_FIX_HEAD_BONE"). Angles changed in a frame's updates light the face in that same frame.
/// </summary>
public sealed class FaceLight : Behaviour
{
    public Transform? headTransform;
    public MaterialRenderer? meshRender;
    public float HorizontalAngle, VerticalAngle;
    public bool EnableFaceLight = true;
    public bool EnableFixHeadBone;

    /// <summary>The last direction written.</summary>
    public Vector3 old;

    public const string FaceLightKeyword = "ADD_FACE_LIGHT", FixHeadBoneKeyword = "ENABLE_FIX_HEAD_BONE";
    public const string DirectionProperty = "_VirtualLightDir", HeadMatrixProperty = "_HeadWorldToLocalMatrix";

    /// <summary>Directions closer than this to the last one written are not written again.</summary>
    public const float MinChange = 0.05f;

    /// <summary>The head-space direction of a face light at horizontal angle h and vertical angle v (degrees).</summary>
    public static Vector3 HeadSpaceDirection(float h, float v)
    {
        const float k = MathF.PI / 180f;
        h *= k;
        v *= k;
        return Vector3.Normalize(new Vector3(MathF.Cos(v) * MathF.Sin(h), MathF.Sin(v), MathF.Cos(v) * MathF.Cos(h)));
    }

    /// <summary>A head-space direction turned into world space by the head's local-to-world matrix.</summary>
    public static Vector3 WorldDirection(Transform head, float h, float v) => Vector3.TransformNormal(HeadSpaceDirection(h, v), head.LocalToWorld);

    // After the frame's updates, so that angles animated in them are seen in the same frame.
    protected override void OnLateFrame()
    {
        if (headTransform is not { IsAlive: true } head || meshRender is not { IsAlive: true } || meshRender.SharedMaterial is not { } material) return;
        SetKeyword(material, FaceLightKeyword, EnableFaceLight);
        SetKeyword(material, FixHeadBoneKeyword, EnableFixHeadBone);
        Vector3 d = WorldDirection(head, HorizontalAngle, VerticalAngle);
        if (Vector3.Distance(d, old) < MinChange) return;
        old = d;
        material.SetVector(DirectionProperty, new Vector4(d, 0));
        material.SetMatrix(HeadMatrixProperty, head.WorldToLocal);
    }

    protected override void OnDisable()
    {
        if (meshRender is { IsAlive: true } && meshRender.SharedMaterial is { } material)
        {
            material.DisableKeyword(FaceLightKeyword);
            material.DisableKeyword(FixHeadBoneKeyword);
        }
    }

    internal static void SetKeyword(Material material, string keyword, bool on)
    {
        if (on) material.EnableKeyword(keyword);
        else material.DisableKeyword(keyword);
    }
}
