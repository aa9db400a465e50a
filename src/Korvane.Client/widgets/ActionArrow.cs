using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>One edge arrow of the card-travel map, around its arrow object: a turning child, an icon and two backgrounds.</summary>
public sealed class ActionArrow
{
    public SceneObject? arrowObj;
    public Transform? rotationObj;
    public ActionPoint? actionPoint;
    public SpriteWidget? icon;
    public SpriteWidget? bg1;
    public SpriteWidget? bg2;
    public int depthIndex;

    /// <summary>Finds the parts of an arrow object: "boatDiretion" turns, "icon", "boatDiretion/bg" and "boatDiretion/boatDiretion" show.</summary>
    public ActionArrow(SceneObject? arrow)
    {
        arrowObj = arrow;
        if (arrow is null) return;
        rotationObj = arrow.Transform.Find("boatDiretion");
        icon = arrow.Transform.Find("icon")?.SceneObject.GetComponent<SpriteWidget>();
        bg1 = arrow.Transform.Find("boatDiretion/bg")?.SceneObject.GetComponent<SpriteWidget>();
        bg2 = arrow.Transform.Find("boatDiretion/boatDiretion")?.SceneObject.GetComponent<SpriteWidget>();
    }

    public void SetActionPoint(ActionPoint? point) => actionPoint = point;

    public void SetRotation(Quaternion rotation)
    {
        if (rotationObj is { SceneObject.IsAlive: true }) rotationObj.LocalRotation = rotation;
    }

    public void SetPositon(float x, float y, float z)
    {
        if (arrowObj is { IsAlive: true }) arrowObj.Transform.LocalPosition = new Vector3(x, y, z);
    }

    public void RefreshIcon()
    {
        if (icon is { IsAlive: true } && actionPoint is not null) icon.SpriteName = actionPoint.iconSpriteName;
    }

    public Widget? GetPointWidget() => actionPoint?.ActionWidget;

    /// <summary>Shrinks the arrow to nothing; its object stays active.</summary>
    public void Hide()
    {
        if (arrowObj is { IsAlive: true }) arrowObj.Transform.LocalScale = Vector3.Zero;
    }

    public void Show()
    {
        if (arrowObj is { IsAlive: true }) arrowObj.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Whether the arrow shows (its scale is not zero).</summary>
    public bool IsShown => arrowObj is { IsAlive: true } && arrowObj.Transform.LocalScale != Vector3.Zero;

    /// <summary>Raises the depth of the icon and both backgrounds by three per index, so later arrows draw over earlier ones.</summary>
    public void RefreshDepth(int index)
    {
        foreach (var w in (ReadOnlySpan<SpriteWidget?>)[icon, bg1, bg2])
            if (w is { IsAlive: true }) w.Depth += index * 3;
        depthIndex = index;
    }
}
