using Korvane.Engine;

namespace Korvane.Client.Widgets;

/// <summary>The kinds a UI element can be marked with for the authoring tools.</summary>
public enum UIType
{
    UICtrl = 0,
    Object = 1,
    Label = 2,
    Sprite = 3,
    Texture = 4,
    Button = 5,
    Grid = 6,
    WrapContentHandle = 7,
    Toggle = 8,
    Slider = 9,
    PopupList = 10,
    Input = 11,
    ScrollView = 12,
    TweenPosition = 13,
    TweenAlpha = 14,
    TweenScale = 15,
}

/// <summary>Marks a UI element with its kind; a panel control carries the authoring annotation too.</summary>
public sealed class UITypeSign : Behaviour
{
    public UIType uiType = UIType.Object;

    public UIType UiType
    {
        get => uiType;
        set
        {
            uiType = value;
            if (value == UIType.UICtrl)
            {
                if (GetComponent<UICtrlSignSetting>() is null) SceneObject.AddComponent<UICtrlSignSetting>();
            }
            else if (GetComponent<UICtrlSignSetting>() is { } sign) SceneObject.DestroyNow(sign);
        }
    }
}

/// <summary>The authoring tools' annotation of a panel control; nothing at run time.</summary>
public sealed class UICtrlSignSetting : Behaviour
{
}
