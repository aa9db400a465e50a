using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// Cuts a widget's image to a shape (0 none, 1 circle, 2 diamond, 3 rectangle) with a radius: on every render
/// of the widget its material gets the shape, the shape's keyword and the radius (one outside 0 to 1 is 0.5).
/// </summary>
public sealed class UICutCtrl : Behaviour
{
    private static readonly string[] ShapeKeywords = BuiltinShaders.ClipShapeKeywords;

    public int _cutClipShape;
    public float _cutCutRadius;
    public bool _isSet;

    /// <summary>The texture widget on the object shows the given texture (none for anything else), cut to the shape.</summary>
    public void CutTextureInit(object? texture, int clipShape, float cutRadius)
    {
        _cutClipShape = clipShape;
        _cutCutRadius = cutRadius;
        if (GetComponent<TextureWidget>() is not { } widget) return;
        widget.MainTexture = texture as Texture;
        if (_isSet) return;
        widget.OnRender += UpdateMaterial;
        _isSet = true;
    }

    /// <summary>The sprite is cut to the shape; its image stays.</summary>
    public void CutSpriteInit(SpriteWidget? sprite, int clipShape, float cutRadius)
    {
        _cutClipShape = clipShape;
        _cutCutRadius = cutRadius;
        if (sprite is null || _isSet) return;
        sprite.OnRender += UpdateMaterial;
        _isSet = true;
    }

    private void UpdateMaterial(Widget widget, Material? material)
    {
        if (material is null) return;
        material.SetFloat("_ClipShape", _cutClipShape);
        foreach (var k in ShapeKeywords) material.DisableKeyword(k);
        if ((uint)_cutClipShape < ShapeKeywords.Length) material.EnableKeyword(ShapeKeywords[_cutClipShape]);
        material.SetFloat("_Radius", _cutCutRadius is >= 0 and <= 1 ? _cutCutRadius : 0.5f);
    }
}
