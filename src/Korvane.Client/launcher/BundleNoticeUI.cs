using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.UI;

namespace Korvane.Client.Launcher;

/// <summary>
/// The notice box's component: lays out title, text and up to two buttons, and forwards the clicks. A button
/// shows only with both an action and a caption; a lone right button sits centred, and beside a left button
/// the right one moves to x = 200 (the left one keeps its place from the template).
/// </summary>
public sealed class BundleNoticeUI : Behaviour
{
    /// <summary>The height of the button row.</summary>
    public const float ButtonRowY = -170f;

    /// <summary>The right button's x when the left one is shown beside it.</summary>
    public const float PairedRightX = 200f;

    public LabelWidget? TitleLab;
    public LabelWidget? InfoLab;
    public SceneObject? RightBtnObj;
    public LabelWidget? RightBtnLab;
    public SceneObject? LeftBtnObj;
    public LabelWidget? LeftBtnLab;

    private bool _isRightClickClose;
    private bool _isLeftClickClose;
    private OnBundleNoticeRightBtnClickDelegate? _rightBtnClickDelegate;
    private OnBundleNoticeLeftBtnClickDelegate? _liftBtnClickDelegate;

    /// <summary>The title shown.</summary>
    public string Title => TitleLab?.Text ?? "";

    /// <summary>The message shown.</summary>
    public string Info => InfoLab?.Text ?? "";

    /// <summary>The right button's caption ("" when it is hidden).</summary>
    public string RightCaption => RightBtnObj is { ActiveSelf: true } ? RightBtnLab?.Text ?? "" : "";

    /// <summary>The left button's caption ("" when it is hidden).</summary>
    public string LeftCaption => LeftBtnObj is { ActiveSelf: true } ? LeftBtnLab?.Text ?? "" : "";

    public void Init(string titleName, string infoStr,
        string? rightBtnLab, OnBundleNoticeRightBtnClickDelegate? rightBtnClickDel,
        string? leftBtnLab, OnBundleNoticeLeftBtnClickDelegate? leftBtnClickDel,
        bool rightClickClose, bool leftClickClose)
    {
        if (RightBtnObj is not null) Touchable(RightBtnObj).OnClick = OnRightBtnClick;
        if (LeftBtnObj is not null) Touchable(LeftBtnObj).OnClick = OnLeftBtnClick;
        _isRightClickClose = rightClickClose;
        _isLeftClickClose = leftClickClose;
        if (TitleLab is not null) TitleLab.Text = titleName ?? "";
        if (InfoLab is not null) InfoLab.Text = infoStr ?? "";

        bool left = leftBtnClickDel is not null && !string.IsNullOrEmpty(leftBtnLab);
        _liftBtnClickDelegate = left ? leftBtnClickDel : null;
        if (left && LeftBtnLab is not null) LeftBtnLab.Text = leftBtnLab!;
        LeftBtnObj?.SetActive(left);

        bool right = rightBtnClickDel is not null && !string.IsNullOrEmpty(rightBtnLab);
        _rightBtnClickDelegate = right ? rightBtnClickDel : null;
        if (right && RightBtnLab is not null) RightBtnLab.Text = rightBtnLab!;
        RightBtnObj?.SetActive(right);

        bool paired = leftBtnClickDel is not null
            && (!string.IsNullOrEmpty(leftBtnLab) || (rightBtnClickDel is null && string.IsNullOrEmpty(rightBtnLab)));
        if (RightBtnObj is not null) RightBtnObj.Transform.LocalPosition = new Vector3(paired ? PairedRightX : 0f, ButtonRowY, 0f);
    }

    // The button's listener; a button whose template has no box takes its widget's rectangle.
    private static UiEventListener Touchable(SceneObject button)
    {
        button.GetOrAddComponent<BoxCollider>();
        return UiEventListener.Get(button);
    }

    public void OnRightBtnClick(SceneObject? obj)
    {
        _rightBtnClickDelegate?.Invoke();
        if (_isRightClickClose) MessageBoxCtrl.Instance.BundleNoticeBoxDestroy();
    }

    public void OnLeftBtnClick(SceneObject? obj)
    {
        _liftBtnClickDelegate?.Invoke();
        if (_isLeftClickClose) MessageBoxCtrl.Instance.BundleNoticeBoxDestroy();
    }
}
