using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Hud;

/// <summary>An entry whose alpha goes to the widget on its instance's root (which fades everything below it) and whose scale to the instance.</summary>
public abstract class RootWidgetEntry : UIBaseEntry
{
    private Widget? _root;

    /// <summary>Instantiates the template under the parent (keeping its local placement) and finds its root widget.</summary>
    protected SceneObject InstantiateWithRoot(Template template, Transform parent)
    {
        var obj = Instantiate(template, parent);
        _root = obj.GetComponent<Widget>();
        return obj;
    }

    public override void SetObjAlpha(float alpha)
    {
        if (_root is not null) _root.Alpha = MathF.Max(alpha, MinAlpha);
    }

    public override void SetObjScale(Vector3 scale) => ScaleInstance(scale);
}
