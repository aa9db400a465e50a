using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>
/// A texture effect: its tint's alpha follows a curve over game time, its texture tiles and scrolls, and with a
/// life it deletes its object after that many seconds (a life of 0 keeps it).
/// </summary>
public sealed class UVEffect : Behaviour
{
    public const string TintProperty = "_TintColor";

    public float life;
    public Color _TintColor = new(0.5f, 0.5f, 0.5f, 0.5f);
    public AnimationCurve alphaCurve = new(new Keyframe(0, 1), new Keyframe(2, 1));
    public Vector2 UVTile = Vector2.One;
    public Vector2 UVSpeed = Vector2.Zero;
    public MaterialRenderer? myRender;
    public Transform? myTransform;

    protected override void OnStart()
    {
        if (life > 0) Invoke(nameof(BexilDelete), life);
        myRender = GetComponent<MaterialRenderer>();
    }

    /// <summary>Destroys the effect's object.</summary>
    public void BexilDelete() => SceneObject.Destroy(SceneObject);

    protected override void OnFrame()
    {
        if (myRender is not { IsAlive: true } r || r.Material is not { } m) return;
        float a = alphaCurve.Evaluate((float)Time.GameTime) * _TintColor.A;
        m.SetColor(TintProperty, _TintColor with { A = a });
        if (UVTile != Vector2.One) m.MainTextureScale = UVTile;
        if (UVSpeed != Vector2.Zero) m.MainTextureOffset += UVSpeed * Time.Delta;
    }
}
