using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.UI;

namespace Korvane.Client.Account;

/// <summary>
/// What both user-agreement popups share: their children by path, the title and content set, the placeholder
/// hidden, the view and its bar back at the top, and the two buttons wired.
/// </summary>
public abstract class UserAgreementPopup : Behaviour
{
    public ScrollView? scrollView;
    public ScrollBar? scrollBar;
    public SceneObject? noneTipLabelObj;

    /// <summary>The title label.</summary>
    public LabelWidget? TitleLabel { get; private set; }

    /// <summary>The content label inside the scroll view.</summary>
    public LabelWidget? ContentLabel { get; private set; }

    /// <summary>The right button.</summary>
    public SceneObject? RightBtn { get; private set; }

    /// <summary>The left button.</summary>
    public SceneObject? LeftBtn { get; private set; }

    /// <summary>Looks up the children, shows the texts at the top of the view and wires the buttons.</summary>
    protected void Open(string? title, string? content)
    {
        Transform t = Transform;
        TitleLabel = t.Find("boxObj/titleTipLabel")?.SceneObject.GetComponent<LabelWidget>();
        ContentLabel = t.Find("scrollView/uiGrid/contentLabel")?.SceneObject.GetComponent<LabelWidget>();
        RightBtn = t.Find("rightBtn")?.SceneObject;
        LeftBtn = t.Find("leftBtn")?.SceneObject;
        scrollView = t.Find("scrollView")?.SceneObject.GetComponent<ScrollView>();
        scrollBar = t.Find("scrollBarBack")?.SceneObject.GetComponent<ScrollBar>();
        noneTipLabelObj = t.Find("noneTipLabelObj")?.SceneObject;
        if (TitleLabel is null || ContentLabel is null || RightBtn is null || LeftBtn is null || scrollView is null)
            ClientLog.Error("#[UserAgreement]# the popup template lacks a child: " + SceneObject.Name);

        if (TitleLabel is not null) TitleLabel.Text = title ?? "";
        if (ContentLabel is not null)
        {
            // the label reaches down as far as its lines so that the view scrolls over all of them
            ContentLabel.Text = content ?? "";
            ContentLabel.Height = ContentLabel.TextHeight;
        }
        noneTipLabelObj?.SetActive(false);
        if (scrollBar is not null) scrollBar.Value = 0f;
        scrollView?.ResetPosition();

        if (RightBtn is not null) Touchable(RightBtn).OnClick = _ => OnRightBtnClick();
        if (LeftBtn is not null) Touchable(LeftBtn).OnClick = _ => OnLeftBtnClick();
        if (scrollView is not null)
        {
            // drags on the view scroll it; on the tips the tappable text lies over the view and scrolls it too
            scrollView.WireDrag(scrollView.SceneObject);
            if (ContentLabel?.GetComponent<BoxCollider>() is not null) scrollView.WireDrag(ContentLabel.SceneObject);
        }
    }

    /// <summary>The listener of a touchable child; a child without a box takes its widget's rectangle.</summary>
    protected static UiEventListener Touchable(SceneObject obj)
    {
        obj.GetOrAddComponent<BoxCollider>();
        return UiEventListener.Get(obj);
    }

    protected abstract void OnRightBtnClick();

    protected abstract void OnLeftBtnClick();
}
