using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Hud;

/// <summary>
/// An equipment tip: an icon on the texture widget "skillIcon", cut to a circle when its texture arrives, over a
/// background sprite "bg". Later icons of a column draw over earlier ones.
/// </summary>
public sealed class UIEquipInfoEntry : RootWidgetEntry
{
    /// <summary>How far each active equipment tip raises its widgets' depths.</summary>
    public const int DepthStep = 5;

    public TextureWidget? EquipIcon;
    public SpriteWidget? bgSprite;
    public int iconDepth;
    public int bgDepth;

    private int _load;

    /// <summary>Instantiates the template under the parent (keeping its local placement) and finds its widgets and their depths.</summary>
    public void InitObj(Template template, Transform parent)
    {
        InstantiateWithRoot(template, parent);
        EquipIcon = Child<TextureWidget>("skillIcon");
        bgSprite = Child<SpriteWidget>("bg");
        iconDepth = EquipIcon?.Depth ?? 0;
        bgDepth = bgSprite?.Depth ?? 0;
    }

    /// <summary>Raises the icon and the background over their template depths by 5 for each of the <paramref name="n"/> active tips.</summary>
    public void RefreshDepth(int n)
    {
        if (EquipIcon is not null) EquipIcon.Depth = iconDepth + DepthStep * n;
        if (bgSprite is not null) bgSprite.Depth = bgDepth + DepthStep * n;
    }

    /// <summary>
    /// Loads the icon through <paramref name="load"/> (the asset loader); when it arrives, <paramref name="cut"/>
    /// shows it on the icon. Only the entry's latest load counts, so a slow load of an earlier use cannot show in
    /// a later one; a load that brings no texture leaves the icon it had. The texture is not released here.
    /// </summary>
    public void LoadIcon(string? texturePath, Action<string, Action<object?>> load, Action<SceneObject, Texture> cut)
    {
        int ticket = ++_load;
        if (string.IsNullOrEmpty(texturePath)) return;
        load(texturePath, asset =>
        {
            if (ticket != _load || asset is not Texture texture || EquipIcon is not { IsAlive: true } icon) return;
            cut(icon.SceneObject, texture);
        });
    }
}
