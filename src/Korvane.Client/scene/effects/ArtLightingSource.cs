using System.Collections;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Maths;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>
/// A cutscene light: it follows its camera at its own angle offsets and writes its direction ("_LigDir") into
/// every character material under the cutscene's root object.
/// </summary>
public sealed class ArtLightingSource : Behaviour
{
    public bool enableLightShadow = true;

    /// <summary>Kept for the scene data; not read.</summary>
    public Vector3 originPos, originRot;

    public float OffestX = 49.2f, offestY = 78.72f, offestZ;

    /// <summary>Seconds of <see cref="BeginRotate"/>, and the follow rate.</summary>
    public float Speed = 5;

    /// <summary>Seconds before <see cref="BeginRotate"/> starts turning.</summary>
    public float delayTime = 0.1f;

    /// <summary>The collected character materials.</summary>
    public List<Material> materialList = new();

    /// <summary>The cutscene's camera.</summary>
    public Camera? camera;

    /// <summary>The cutscene's root object.</summary>
    public SceneObject? TimeLine;

    private readonly List<SkinnedMeshRenderer> _renderers = new();
    private Routine? _rotate;

    public void SetEnableLightShadow(bool b) => enableLightShadow = b;

    /// <summary>Collects the materials again, turns to the target at once and writes the direction.</summary>
    public void UpdateLightShadow()
    {
        CollectMaterials();
        if (camera is { IsAlive: true }) Transform.Rotation = Orientation.Euler(Target());
        WriteDirection();
    }

    /// <summary>Turns by <paramref name="rot"/> degrees over <see cref="Speed"/> seconds after <see cref="delayTime"/>, linearly, writing the direction on every step.</summary>
    public void BeginRotate(Vector3 rot)
    {
        StopRoutine(_rotate);
        _rotate = StartRoutine(Rotate(rot));
    }

    private IEnumerator Rotate(Vector3 rot)
    {
        if (delayTime > 0) yield return new WaitSeconds(delayTime);
        Vector3 start = Transform.LocalEulerAngles;
        float elapsed = 0;
        while (true)
        {
            elapsed += Time.Delta;
            float k = Speed <= 0 ? 1 : Math.Clamp(elapsed / Speed, 0, 1);
            Transform.LocalEulerAngles = start + rot * k;
            WriteDirection();
            if (k >= 1) yield break;
            yield return null;
        }
    }

    /// <summary>Writes the direction (an animation event of the cutscene calls it).</summary>
    public void AnimationUpdate() => WriteDirection();

    public void ClearAllShadowTarget() => materialList.Clear();

    public void ResetAllMaterial() => CollectMaterials();

    protected override void OnLateFrame()
    {
        if (!enableLightShadow || camera is not { IsAlive: true }) return;
        CollectMaterials();
        Transform.Rotation = Orientation.Slerp(Transform.Rotation, Orientation.Euler(Target()), Time.Delta * Speed);
        WriteDirection();
    }

    private Vector3 Target() => camera!.Transform.EulerAngles + new Vector3(OffestX, offestY, offestZ);

    private void CollectMaterials()
    {
        materialList.Clear();
        if (TimeLine is not { IsAlive: true }) return;
        _renderers.Clear();
        TimeLine.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (var r in _renderers)
            foreach (var m in r.SharedMaterials)
                if (m is not null) materialList.Add(m);
    }

    private void WriteDirection()
    {
        var dir = new Vector4(-Transform.Forward, 0);
        foreach (var m in materialList) m.SetVector(LightShadowCtrl.LightDirProperty, dir);
    }
}
