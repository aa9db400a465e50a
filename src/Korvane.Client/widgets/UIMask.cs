using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>Drives a cut-out mask material on the texture widget of its object: colour, alpha, fade and the hole's place.</summary>
public sealed class UIMask : Behaviour
{
    public Color mColor = Color.Black;
    public float mAlpha = 1f;
    public float mFade = 2f;
    public Vector4 mPos = new(0.5f, 0.5f, 0.2f, 0.3f);
    public TextureWidget? mUITexture;

    protected override void OnStart() => Hook();

    private void Hook()
    {
        mUITexture = GetComponent<TextureWidget>();
        if (mUITexture is not null) mUITexture.OnRender += UpdateMaterial;
    }

    private void UpdateMaterial(Widget widget, Material? material)
    {
        if (material is null) return;
        material.SetColor("_Color", mColor);
        material.SetFloat("_Alpha", mAlpha);
        material.SetFloat("_Fade", mFade);
        material.SetVector("_Pos", mPos);
    }

    /// <summary>Places the hole at a screen pixel with a size; each call hooks one more copy of the update.</summary>
    public void SetPos(float x, float y, float w, float h)
    {
        mPos = new Vector4(x / Engine.Screen.Width, y / Engine.Screen.Height, w, h);
        Hook();
    }
}
