using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Animation;

namespace Korvane.Client.Scene.Hud;

/// <summary>
/// One read-out: an instance of a column's template, pooled and reused, whose offsets, alpha and scale follow
/// the column's curves from the real time it was made or last reused.
/// </summary>
public class UIBaseEntry
{
    /// <summary>Entries never fade below this: a hidden entry sits at it rather than at 0.</summary>
    public const float MinAlpha = 0.001f;

    public ENTRYTYPE entryType;
    public float time;
    public float stay;
    public float yoffset;
    public float xoffset;
    public int fontSize = 40;
    public SceneObject? ItemObj;
    public AnimationCurve? xOffsetCurve;
    public AnimationCurve? yOffsetCurve;
    public AnimationCurve? alphaCurve;
    public AnimationCurve? normalScaleCurve;
    public AnimationCurve? boomScaleCurve;
    public AnimationCurve? curScaleCurve;

    /// <summary>When its movement starts: its making (or reuse) plus its stay.</summary>
    public float movementStart => time + stay;

    public virtual void SetObjAlpha(float alpha) { }

    public virtual void SetObjScale(Vector3 scale) { }

    public virtual void Hide() => SetObjAlpha(MinAlpha);

    public virtual void Show() => SetObjAlpha(1f);

    public virtual void SetObjName(string name)
    {
        if (ItemObj is not null) ItemObj.Name = name;
    }

    public virtual void SetObjPosition(Vector3 pos)
    {
        // An unchanged place is not written again: the write would mark the instance's subtree for a new matrix.
        if (ItemObj is { Transform: var t } && t.LocalPosition != pos) t.LocalPosition = pos;
    }

    /// <summary>Gives a widget of the entry the alpha, never below the floor (the entry kinds whose alpha goes to one widget).</summary>
    protected static void Fade(Korvane.Engine.UI.Widget? widget, float alpha)
    {
        if (widget is not null) widget.Alpha = MathF.Max(alpha, MinAlpha);
    }

    /// <summary>Sets the local scale of its instance (the entry kinds whose scale goes to the instance itself).</summary>
    protected void ScaleInstance(Vector3 scale)
    {
        if (ItemObj is { Transform: var t } && t.LocalScale != scale) t.LocalScale = scale;
    }

    /// <summary>Instantiates the template under the parent, keeping the template's local placement, on the parent's layer.</summary>
    protected SceneObject Instantiate(Korvane.Engine.Data.Template template, Transform parent)
    {
        ItemObj = template.Instantiate(parent);
        Korvane.Engine.UI.UiKit.SetLayer(ItemObj, parent.SceneObject.Layer);
        return ItemObj;
    }

    /// <summary>The instance's child at a path, or null (logged: the template lacks a part the entry fills).</summary>
    protected T? Child<T>(string path) where T : Component
    {
        var found = ItemObj?.Transform.Find(path)?.SceneObject.GetComponent<T>();
        if (found is null && ItemObj is not null)
            ItemObj.Engine.Log.Error($"{GetType().Name}: the template of '{ItemObj.Name}' has no child \"{path}\" with a {typeof(T).Name}; that part stays empty.");
        return found;
    }
}
