using System.Numerics;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Hud;

/// <summary>A skill caption: its name on "num", a background sprite "bg" and an element effect drawn in the background's UI order.</summary>
public sealed class UISkillInfoEntry : UIBaseEntry
{
    public LabelWidget? skillName;
    public Widget? skillItemWidget;
    public SpriteWidget? skillNameBg;
    public int curElement = -1;
    public SceneObject? curEffectObj;

    /// <summary>Instantiates the template under the parent (keeping its local placement) and finds its widgets.</summary>
    public void InitObj(Template template, Transform parent)
    {
        var root = Instantiate(template, parent);
        skillName = Child<LabelWidget>("num");
        skillItemWidget = root.GetComponent<Widget>();
        skillNameBg = Child<SpriteWidget>("bg");
    }

    public override void SetObjAlpha(float alpha) => Fade(skillItemWidget, alpha);

    public override void SetObjScale(Vector3 scale) => ScaleInstance(scale);

    public override void Hide()
    {
        base.Hide();
        if (curEffectObj is { IsAlive: true, ActiveSelf: true }) curEffectObj.SetActive(false);
    }

    public override void Show()
    {
        base.Show();
        if (curEffectObj is { IsAlive: true, ActiveSelf: false }) curEffectObj.SetActive(true);
    }

    /// <summary>Writes the caption and its background, and swaps the element effect when the element changed.</summary>
    public void SetLabelValue(string? texturePath, string? name, int element, Template? effect)
    {
        if (skillName is not null) skillName.Text = name ?? "";
        // The background is named inside the entry's atlas: no file is read for it.
        if (skillNameBg is not null) skillNameBg.SpriteName = texturePath ?? "";
        if (curEffectObj is { IsAlive: true })
        {
            if (element == curElement) return;
            SceneObject.DestroyNow(curEffectObj);
            curEffectObj = null;
        }
        if (effect is not null && ItemObj is not null)
        {
            curEffectObj = effect.Instantiate(ItemObj.Transform);
            UiKit.SetLayer(curEffectObj, ItemObj.Layer);
            curEffectObj.AddComponent<UIAdd3Ds>().basewidget = skillNameBg;
        }
        curElement = element;
    }
}
