using System.Numerics;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.UI;
using Korvane.Lua;

namespace Korvane.Client.Frame;

// Script services: widget looks, depths, anchors and clips; cut images and UI effects.
public partial class LuaManager
{
    private static Color Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public void SetSpriteFillAmount(SpriteWidget? sprite, float value) { if (sprite is not null) sprite.FillAmount = value; }

    public void SetTextureFillAmount(TextureWidget? texture, float value) { if (texture is not null) texture.FillAmount = value; }

    public void SetLabelColor(LabelWidget? label, int r, int g, int b, int a) { if (label is not null) label.Color = Rgb(r, g, b, a); }

    public void SetLabelEffectColor(LabelWidget? label, int r, int g, int b) { if (label is not null) label.EffectColor = Rgb(r, g, b); }

    public void SetLabelGradientColor(LabelWidget? label, int r1, int g1, int b1, int r2, int g2, int b2)
    {
        if (label is null) return;
        label.GradientTop = Rgb(r1, g1, b1);
        label.GradientBottom = Rgb(r2, g2, b2);
    }

    public void SetSpriteColor(SpriteWidget? sprite, int r, int g, int b) { if (sprite is not null) sprite.Color = Rgb(r, g, b); }

    public void SetTextureColor(TextureWidget? texture, int r, int g, int b) { if (texture is not null) texture.Color = Rgb(r, g, b); }

    /// <summary>The sprite's colour from an HTML colour text; a text that is no colour gives transparent black.</summary>
    public void SetSpriteColorStr(SpriteWidget? sprite, string? htmlColor)
    {
        if (sprite is null) return;
        // The reading's answer is not consulted: a failed one leaves transparent black, which is what is shown.
        sprite.Color = Color.TryParseHtml(htmlColor, out var color) ? color : Color.Clear;
    }

    public void SetLabelAlpha(LabelWidget? label, float alpha) { if (label is not null) label.Alpha = alpha; }

    public void SetSpriteAlpha(SpriteWidget? sprite, float alpha) { if (sprite is not null) sprite.Alpha = alpha; }

    public void SetTextureAlpha(TextureWidget? texture, float alpha) { if (texture is not null) texture.Alpha = alpha; }

    public void SetSpriteSize(SpriteWidget? sprite, int w, int h) => SetSize(sprite, w, h);

    public void SetTextureSize(TextureWidget? texture, int w, int h) => SetSize(texture, w, h);

    private static void SetSize(Widget? widget, int w, int h)
    {
        if (widget is null) return;
        widget.Width = w;
        widget.Height = h;
    }

    public void SetUILabelDepth(LabelWidget? label, int idepth, bool isadd) => SetDepth(label, idepth, isadd);

    public void SetUISpriteDepth(SpriteWidget? sprite, int idepth, bool isadd) => SetDepth(sprite, idepth, isadd);

    public void SetUITextureDepth(TextureWidget? texture, int idepth, bool isadd) => SetDepth(texture, idepth, isadd);

    private static void SetDepth(Widget? widget, int depth, bool isadd)
    {
        if (widget is not null) widget.Depth = isadd ? widget.Depth + depth : depth;
    }

    public void SetUITextureEmpty(TextureWidget? texture, bool isEnable) { if (texture is not null) texture.Enabled = isEnable; }

    /// <summary>
    /// The depths of the widgets in the object's active tree (the object first, then depth first): raised by
    /// <paramref name="depth"/>, or set to it plus the transform's place in the list (transforms without a widget count too).
    /// </summary>
    public void SetChildrenDepth(SceneObject obj, int depth, bool isadd)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var list = new List<Transform>();
        ActiveTree(obj.Transform, list);
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i].SceneObject;
            Widget? w = o.GetComponent<LabelWidget>() ?? (Widget?)o.GetComponent<SpriteWidget>() ?? o.GetComponent<TextureWidget>();
            if (w is null) continue;
            w.Depth = isadd ? w.Depth + depth : depth + i;
        }
    }

    private static void ActiveTree(Transform t, List<Transform> into)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        into.Add(t);
        foreach (var child in t.Children) ActiveTree(child, into);
    }

    /// <summary>Every active panel in the child's tree is raised by the parent's panel depth; nothing when the parent has no panel.</summary>
    public void SetChildPanelDepth(Transform parent, Transform child)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(child);
        if (parent.SceneObject.GetComponent<Panel>() is not { } top) return;
        int add = top.Depth;
        var panels = new List<Panel>();
        child.SceneObject.GetComponentsInChildren(panels);
        foreach (var p in panels) if (p.IsActiveAndEnabled) p.Depth += add;
    }

    /// <summary>Holds the bottom edge of the widget on <paramref name="anchor"/> to the target (a fraction of its height, then pixels).</summary>
    public void SetTransformUIAnchor(Transform anchor, Transform targetTransform, int relative, int absolute)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        if (anchor.SceneObject.GetComponent<Widget>() is { } w) w.BottomAnchor = new WidgetAnchor(targetTransform, relative, absolute);
    }

    /// <summary>Clips the panel to the screen's shape at the design size and reports the 360-unit rows its height needs, plus one.</summary>
    public void SetTowerPanelClip(Panel uiPanel, LuaFunction? luaFunc)
    {
        ArgumentNullException.ThrowIfNull(uiPanel);
        float a = (float)Engine.Screen.Width / Engine.Screen.Height;
        float w, h;
        if (a >= 1.7777778f) { h = 1080f; w = a * 1080f; }
        else { w = 1920f; h = 1920f / a; }
        uiPanel.BaseClipRegion = new Vector4(0, 0, w, h);
        luaFunc?.Invoke((int)MathF.Ceiling(h / 360f) + 1);
    }

    public void OnCutTexture(SceneObject cutObj, object? texObj, int clipShape, float cutRadius)
    {
        ArgumentNullException.ThrowIfNull(cutObj);
        (cutObj.GetComponent<UICutCtrl>() ?? cutObj.AddComponent<UICutCtrl>()).CutTextureInit(texObj, clipShape, cutRadius);
    }

    public void OnCutSprite(SceneObject cutObj, int clipShape, float cutRadius)
    {
        ArgumentNullException.ThrowIfNull(cutObj);
        (cutObj.GetComponent<UICutCtrl>() ?? cutObj.AddComponent<UICutCtrl>()).CutSpriteInit(cutObj.GetComponent<SpriteWidget>(), clipShape, cutRadius);
    }

    /// <summary>Adds one more <see cref="UIAdd3Ds"/> to the effect, drawing it at the widget's place in the UI order.</summary>
    public void SetEffectModifier(SceneObject? effect, Widget? widgetObj)
    {
        if (effect is null) return;
        effect.AddComponent<UIAdd3Ds>().basewidget = widgetObj;
    }

    // ------------------------------------------------------------ scene objects

    public void SetObjLayer(Transform obj, int layer)
    {
        ArgumentNullException.ThrowIfNull(obj);
        UiKit.SetLayer(obj.SceneObject, layer);
    }

    /// <summary>Switches every active object of the tree (the object included); inactive ones are not visited, so a hidden tree stays hidden.</summary>
    public void SetTransformEnabled(SceneObject obj, bool isShow)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var list = new List<Transform>();
        ActiveTree(obj.Transform, list);
        foreach (var t in list) t.SceneObject.SetActive(isShow);
    }

    /// <summary>The scene object of every such component in the object's tree is switched on or off.</summary>
    public void SetTransformEnabled<T>(SceneObject obj, bool isShow) where T : Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        var list = new List<T>();
        obj.GetComponentsInChildren(list, true);
        foreach (var c in list) c.SceneObject.SetActive(isShow);
    }

    public void SetTransformEnabledByTag(string tagStr, bool isShow)
    {
        foreach (var o in Engine.FindAllWithTag(tagStr)) o.SetActive(isShow);
    }

    /// <summary>The object's box, or the first box among its active descendants, becomes a trigger or a solid box.</summary>
    public void SetBoxTriggerValue(SceneObject obj, bool isBol)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var box = obj.GetComponent<BoxCollider>();
        if (box is null)
        {
            var list = new List<BoxCollider>();
            obj.GetComponentsInChildren(list);
            box = list.FirstOrDefault(b => !ReferenceEquals(b.SceneObject, obj));
        }
        if (box is not null) box.IsTrigger = isBol;
    }

    /// <summary>Shakes the object (its shake component added when missing): duration, x and y amplitudes, shakes per second, start delay.</summary>
    public void SetObjShake(SceneObject obj, float shakeTime, float shakeX, float shakeY, float shakeFps, float shakeDelay)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var shake = obj.GetComponent<CameraShakeCtrl>() ?? obj.AddComponent<CameraShakeCtrl>();
        shake.BeginShake(shakeTime, shakeX, shakeY, shakeFps, shakeDelay);
    }

    /// <summary>Stops the object's shake when it has one.</summary>
    public void SetObjShakeStop(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.GetComponent<CameraShakeCtrl>()?.CameraShakeStop();
    }

    /// <summary>Sets up the swipe that turns the object about its Y axis; with it on, an object without a box gets one from its shelf targets.</summary>
    public void PlayerAddQuickSwipe(SceneObject playerObj, bool isQuick, float sensitivity)
    {
        ArgumentNullException.ThrowIfNull(playerObj);
        var swipe = playerObj.GetComponent<SwipeRotate>() ?? playerObj.AddComponent<SwipeRotate>();
        swipe.Sensitivity = sensitivity;
        swipe.Enabled = isQuick;
        if (!isQuick) return;
        if (playerObj.GetComponent<BoxCollider>() is null) SetCricketShelfBoxState(playerObj);
    }

    public void SetQuickSwipeValue(SceneObject? playerObj, bool isQuick)
    {
        if (playerObj?.GetComponent<SwipeRotate>() is { } swipe) swipe.Enabled = isQuick;
    }

    /// <summary>The shelf's drop targets hand their touches to one trigger box on the shelf, sized by its shelf-site target.</summary>
    public void SetCricketShelfBoxState(SceneObject shelfObj)
    {
        ArgumentNullException.ThrowIfNull(shelfObj);
        var targets = new List<CricketItemDragTarget>();
        shelfObj.GetComponentsInChildren(targets);
        Vector3 center = default, size = default;
        foreach (var target in targets)
        {
            if (!target.IsActiveAndEnabled) continue;
            if (target.GetComponent<BoxCollider>() is { } box)
            {
                box.Enabled = false;
                if (target.cricketDragType == DragTargetEnum.CricketShelfSite) (center, size) = (box.Center, box.Size);
            }
            var own = shelfObj.GetComponent<BoxCollider>() ?? shelfObj.AddComponent<BoxCollider>();
            own.Center = center;
            own.Size = size;
            own.IsTrigger = true;
        }
    }
}
