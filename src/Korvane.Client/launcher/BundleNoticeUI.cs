using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Launcher;

/// <summary>
/// The notice box's component: lays out title, text and up to two buttons, and forwards the clicks. A lone
/// right button sits centred; with a left button beside it, the right one moves to x = 200.
/// </summary>
public sealed class BundleNoticeUI : Behaviour
{
    /// <summary>The height of the button row.</summary>
    public const float ButtonRowY = -170f;

    /// <summary>The right button's x when the left one is shown beside it.</summary>
    public const float PairedRightX = 200f;

    public SceneObject? RightBtnObj;
    public SceneObject? LeftBtnObj;

    private bool _isRightClickClose;
    private bool _isLeftClickClose;
    private OnBundleNoticeRightBtnClickDelegate? _rightBtnClickDelegate;
    private OnBundleNoticeLeftBtnClickDelegate? _liftBtnClickDelegate;

    public string Title { get; private set; } = "";
    public string Info { get; private set; } = "";
    public string RightCaption { get; private set; } = "";
    public string LeftCaption { get; private set; } = "";

    public void Init(string titleName, string infoStr,
        string? rightBtnLab, OnBundleNoticeRightBtnClickDelegate? rightBtnClickDel,
        string? leftBtnLab, OnBundleNoticeLeftBtnClickDelegate? leftBtnClickDel,
        bool rightClickClose, bool leftClickClose)
    {
        _isRightClickClose = rightClickClose;
        _isLeftClickClose = leftClickClose;
        Title = titleName ?? "";
        Info = infoStr ?? "";

        bool left = leftBtnClickDel is not null && !string.IsNullOrEmpty(leftBtnLab);
        _liftBtnClickDelegate = left ? leftBtnClickDel : null;
        LeftCaption = left ? leftBtnLab! : "";
        LeftBtnObj?.SetActive(left);

        bool right = rightBtnClickDel is not null && !string.IsNullOrEmpty(rightBtnLab);
        _rightBtnClickDelegate = right ? rightBtnClickDel : null;
        RightCaption = right ? rightBtnLab! : "";
        RightBtnObj?.SetActive(right);

        bool paired = leftBtnClickDel is not null
            && (!string.IsNullOrEmpty(leftBtnLab) || (rightBtnClickDel is null && string.IsNullOrEmpty(rightBtnLab)));
        if (RightBtnObj is not null) RightBtnObj.Transform.LocalPosition = new Vector3(paired ? PairedRightX : 0f, ButtonRowY, 0f);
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
