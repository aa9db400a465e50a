using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>
/// One after-image copy: each frame its rim fades by the share of its life left (so the fade compounds), and
/// when its time is up it destroys itself, freeing its baked mesh and its own material with it.
/// </summary>
public sealed class GhostItem : Behaviour
{
    /// <summary>Seconds the copy lives.</summary>
    public float duration;

    /// <summary>The game time it goes at.</summary>
    public float deleteTime;

    /// <summary>The copy's renderer.</summary>
    public MeshRenderer? meshRenderer;

    internal MeshFilter? MeshFilter;

    protected override void OnFrame()
    {
        float now = (float)Time.GameTime;
        if (now > deleteTime)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (meshRenderer?.SharedMaterial is not { } m || duration <= 0) return;
        var rim = m.GetColor(GhostShadow.RimColorProperty);
        m.SetColor(GhostShadow.RimColorProperty, rim with { A = rim.A * (deleteTime - now) / duration });
    }

    protected override void OnDestroy()
    {
        // The copy's mesh and material are its own: drop them with it, so the renderer no longer holds them.
        if (meshRenderer is not null) meshRenderer.SharedMaterial = null;
        if (MeshFilter is not null) MeshFilter.SharedMesh = null;
        meshRenderer = null;
        MeshFilter = null;
    }
}
