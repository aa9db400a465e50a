using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>A face light that picks its horizontal angle from the character's facing relative to a directional light.</summary>
public sealed class AutoFaceLight : Behaviour
{
    public Transform? mHeadTransform;
    public MaterialRenderer? mMeshRender;
    public Light? mDirectionalLight;
    public float mFrontSectionAngle = 30;
    public float mBackSectionAngle = 30;

    /// <summary>Degrees per second.</summary>
    public float mLightSpeed = 0.6f;
    public float mVerticalAngle = 40;
    public bool mEnableFaceLight = true;

    /// <summary>The current horizontal angle.</summary>
    public float mHorizontalAngle;

    /// <summary>The horizontal angle it steers toward.</summary>
    public float mNextHorizontaAngle;

    /// <summary>The horizontal angle to steer toward for a light at <paramref name="lightYaw"/> and a head at <paramref name="headYaw"/>.</summary>
    public float TargetAngle(float lightYaw, float headYaw)
    {
        float a = lightYaw - headYaw - 180;
        if (a <= 0) a += 360;
        if (a <= 0) a += 360;
        if (a <= mFrontSectionAngle || a >= 360 - mFrontSectionAngle) return 0;
        if (a > mBackSectionAngle && a < 180 - mBackSectionAngle) return 45;
        if (a > 180 + mBackSectionAngle && a < 360 - mBackSectionAngle) return -45;
        return 180;
    }

    protected override void OnLateFrame()
    {
        if (mHeadTransform is not { IsAlive: true } head || mDirectionalLight is not { IsAlive: true } light
            || mMeshRender is not { IsAlive: true } || mMeshRender.SharedMaterial is not { } material) return;
        mNextHorizontaAngle = TargetAngle(light.Transform.EulerAngles.Y, head.EulerAngles.Y);
        float step = Time.Delta * mLightSpeed;
        mHorizontalAngle += mNextHorizontaAngle > mHorizontalAngle ? step : -step;
        Vector3 d = FaceLight.WorldDirection(head, mHorizontalAngle, mVerticalAngle);
        material.SetVector(FaceLight.DirectionProperty, new Vector4(d, 0));
        FaceLight.SetKeyword(material, FaceLight.FaceLightKeyword, mEnableFaceLight);
    }

    protected override void OnDisable()
    {
        if (mMeshRender is { IsAlive: true } && mMeshRender.SharedMaterial is { } material) material.DisableKeyword(FaceLight.FaceLightKeyword);
    }
}
