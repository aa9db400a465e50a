using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>
/// The sweep-in appearance of a character: a clone of a model drawn with the appearance shader shows from the
/// top down as a height falls from <see cref="worldPositionMax"/> to <see cref="worldPositionMin"/> at
/// <see cref="speed"/> per second; then the clone goes. Q lists the materials and textures below the object.
/// </summary>
public sealed class RoleAppear : Behaviour
{
    public const string TintProperty = "_TintColor";
    public const string AppearProperty = "_Appear";

    public bool begin;
    public Color myColor = new(1f, 0.92f, 0.016f, 1f);
    public float worldPositionMax = 5f;
    public float worldPositionMin = -1f;
    public float currWorldPosition;
    public float speed = 2f;
    public SceneObject? cloneGo;
    public Shader? shader;
    public SceneObject? currGo;
    public List<SkinnedMeshRenderer> myRenders = new();
    public List<SkinnedMeshRenderer>? myCloneRenders;

    protected override void OnCreate()
    {
        myRenders = GetComponentsInChildren<SkinnedMeshRenderer>();
        shader ??= Shader.Find(BuiltinShaders.ModelAppear);
    }

    /// <summary>Clones the model here and sweeps it in, in a colour, from a height down to another at a speed.</summary>
    public void BeginAppear(SceneObject? model, string animName, string hexColor, int worldMin, int worldMax, int speed)
    {
        cloneGo = model;
        myColor = GhostShadow.GetColor(hexColor);
        worldPositionMin = worldMin;
        worldPositionMax = worldMax;
        this.speed = speed;
        MakeClone(animName);
        begin = true;
        currWorldPosition = worldPositionMax;
    }

    /// <summary>Ends the sweep and destroys the clone.</summary>
    public void Stop()
    {
        begin = false;
        currWorldPosition = 0;
        myCloneRenders = null;
        if (currGo is not null) SceneObject.Destroy(currGo);
        currGo = null;
    }

    private void MakeClone(string animName)
    {
        if (cloneGo is not { IsAlive: true } model) return;
        if (currGo is not null) SceneObject.Destroy(currGo);
        var clone = SceneObject.Instantiate(model);
        clone.Transform.Position = Transform.Position;
        clone.Transform.EulerAngles = Transform.EulerAngles;
        clone.Name = Name + "_AppearClone";
        clone.SetActive(true);
        currGo = clone;
        myCloneRenders = new List<SkinnedMeshRenderer>();
        clone.GetComponentsInChildren(myCloneRenders);
        TintClone();
        if (clone.GetComponentInChildren<Animator>() is { } animator)
        {
            animator.Rebind();
            animator.Play(animName);
        }
    }

    private void TintClone()
    {
        if (myCloneRenders is null || shader is null) return;
        foreach (var r in myCloneRenders)
        {
            // The clone's own copies, made on the first read; walked by slot, as this runs every frame.
            _ = r.Material;
            for (int i = 0; i < r.MaterialCount; i++)
            {
                if (r.GetSharedMaterial(i) is not { } m) continue;
                if (!ReferenceEquals(m.Shader, shader)) m.Shader = shader;
                m.SetColor(TintProperty, myColor);
            }
        }
    }

    protected override void OnFrame()
    {
        if (Engine.Input.GetKeyDown(Key.Q)) LogMaterials();
        if (currGo is { IsAlive: true }) TintClone();
        if (!begin) return;
        currWorldPosition -= speed * Time.Delta;
        SetAppear(myRenders);
        if (myCloneRenders is not null) SetAppear(myCloneRenders);
        if (currWorldPosition < worldPositionMin) Stop();
    }

    private void SetAppear(List<SkinnedMeshRenderer> renders)
    {
        foreach (var r in renders)
        {
            if (!r.IsAlive) continue;
            foreach (var m in r.Materials) m?.SetFloat(AppearProperty, currWorldPosition);
        }
    }

    /// <summary>The developer's list of the materials and textures of every renderer and particle system below the object.</summary>
    public void LogMaterials()
    {
        foreach (var r in GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
            foreach (var m in r.SharedMaterials)
            {
                if (m is null) continue;
                DebugPro.LogWarning("当前组件名字 = " + r.Name + "当前材质球名字 = " + m.Name);
                if (m.MainTexture is { } tex) DebugPro.LogWarning("当前材质球依赖图片的名字 = " + tex.Name);
                else DebugPro.LogError("材质球上的图片是空的 = " + m.Name);
            }
        foreach (var p in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            DebugPro.LogWarning("当前粒子特效组件名字 = " + p.Name);
            var m = p.GetComponent<ParticleSystemRenderer>()?.SharedMaterial;
            if (m is null) { DebugPro.LogError("粒子特效上的材质球是空的 = " + p.Name); continue; }
            DebugPro.LogWarning("粒子特效上的材质球名字 = " + m.Name);
            if (m.MainTexture is { } tex)
            {
                DebugPro.LogWarning("当前粒子特效上的材质球依赖图片的名字 = " + tex.Name);
                tex.FilterMode = Korvane.Engine.UI.FilterMode.Point;
                m.MainTexture = tex;
            }
            else DebugPro.LogError("粒子特效上的材质球上的图片是空的 = " + m.Name);
        }
    }
}
