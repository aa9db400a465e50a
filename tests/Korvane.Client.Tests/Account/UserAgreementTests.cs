/*
 * Drives the tips popup and the agreement popup through UserAgreementCtrl on a headless frame
 * fixture. A Show call opens a popup below PopUpBottomRoot unless one of its kind is already open,
 * and a button or a Destroy call closes it. Taps are simulated at pixel positions, so layout, hit
 * testing and link lookup take part in the result. The constructor prepares component types, hint
 * texts and the UI root, which the popups rely on.
 */
using System.Numerics;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Config;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Account;

/// <summary>The user-agreement popups over the shipped templates: one of each kind, their buttons, the links of the tips text.</summary>
public sealed class UserAgreementTests : IDisposable
{
    /// <summary>
    /// The url tags are not part of the shown text, so character positions in the tests count only
    /// what the player sees.
    /// </summary>
    private const string Tips = "请阅读[url=userRules]《用户协议》[/url]和[url=userPrivacy]《隐私政策》[/url]\n点击同意开始游戏";

    private readonly FrameFixture _f = new(builtinRoot: RepoContent.Builtin);
    /// <summary>
    /// Names of the button actions that ran, in order; an empty list shows that none did.
    /// </summary>
    private readonly List<string> _ran = new();

    /// <summary>
    /// Types from the engine and the client are registered before the UI is built, so that both
    /// kinds of component are known by then. The hint texts are loaded here because the agreement
    /// popup takes its body from them.
    /// </summary>
    public UserAgreementTests()
    {
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(Main).Assembly);
        TextsHintXml.Instance.Init();
        PanelRoot.InitUIRoot();
    }

    public void Dispose() => _f.Dispose();

    private static UserAgreementCtrl Ctrl => UserAgreementCtrl.Instance;

    /// <summary>
    /// Looked up anew at each use, since closing and reopening creates another object; null while
    /// no tips popup is open.
    /// </summary>
    private static UserAgreementTipsUI? TipsUi => Ctrl.TipsObject?.GetComponent<UserAgreementTipsUI>();

    private static UserAgreementUIEx? AgreementUi => Ctrl.AgreementObject?.GetComponent<UserAgreementUIEx>();

    private UserAgreementBtnClickDelegate Record(string name) => () => _ran.Add(name);

    private void Click(Vector2 pixel) => PopupTaps.Click(_f, pixel);

    private void Press(SceneObject obj) => PopupTaps.Press(_f, obj);

    [Fact]
    public void The_tips_popup_shows_once_and_its_buttons_close_it_before_their_actions()
    {
        Ctrl.ShowTipsUI("用户协议与隐私政策", Tips, Record("right"), Record("left"));
        // a second request while it is open changes nothing and keeps none of its actions
        Ctrl.ShowTipsUI("other", "other", Record("second right"), Record("second left"));
        _f.Frame();

        SceneObject tips = Ctrl.TipsObject!;
        Assert.Same(PanelRoot.Instance!.PopUpBottomRoot, tips.Transform.Parent);
        Assert.Equal(("UIUserAgreementTips", Vector3.Zero, Vector3.One), (tips.Name, tips.Transform.LocalPosition, tips.Transform.LocalScale));
        // A single child shows that the second request did not create a hidden duplicate.
        Assert.Single(PanelRoot.Instance.PopUpBottomRoot!.Children);
        UserAgreementTipsUI ui = TipsUi!;
        Assert.Equal("用户协议与隐私政策", ui.TitleLabel!.Text);
        Assert.Equal("请阅读《用户协议》和《隐私政策》\n点击同意开始游戏", ui.ContentLabel!.ShownText);
        Assert.False(ui.noneTipLabelObj!.ActiveSelf);
        Assert.Equal((0f, 0f), (ui.scrollBar!.Value, ui.scrollView!.Offset));
        Assert.Contains("用户协议与隐私政策", _f.Render.Texts);

        Ctrl.DestroyTipsUI();
        Assert.Null(Ctrl.TipsObject);

        // each button closes the popup, then runs its action
        foreach (bool right in new[] { true, false })
        {
            string seen = "";
            // The action notes whether the popup still exists at the moment it runs, which proves
            // the order of closing and calling.
            UserAgreementBtnClickDelegate action = () => seen = Ctrl.TipsObject is null ? "closed" : "open";
            Ctrl.ShowTipsUI("t", Tips, right ? action : null, right ? null : action);
            Press(right ? TipsUi!.RightBtn! : TipsUi!.LeftBtn!);
            Assert.Equal("closed", seen);
        }
        _f.Frame();
        // A destroyed object might still be listed as a child, so the check asks for living ones
        // only.
        Assert.DoesNotContain(PanelRoot.Instance.PopUpBottomRoot!.Children, c => c.SceneObject.IsAlive);
    }

    [Fact]
    public void The_second_tips_request_runs_none_of_its_actions()
    {
        Ctrl.ShowTipsUI("first", Tips, Record("first right"), null);
        Ctrl.ShowTipsUI("second", Tips, Record("second right"), Record("second left"));
        _f.Frame();
        Press(TipsUi!.LeftBtn!); // no left action: it only closes
        Assert.Null(Ctrl.TipsObject);
        // Had the second request replaced the stored actions, this press would have recorded
        // "second left".
        Assert.Empty(_ran);
        Ctrl.ShowTipsUI("third", Tips, Record("third right"), null);
        Press(TipsUi!.RightBtn!);
        // Only the third action runs, so nothing is carried over from the popup closed before.
        Assert.Equal(["third right"], _ran);
    }

    /// <summary>
    /// The index counts characters of the shown text from 0: the first link covers 3 to 8, the
    /// joining character is 9 and the second link covers 10 to 15.
    /// </summary>
    [Theory]
    [InlineData(4, "userRules", "用户协议")]       // inside 《用户协议》
    [InlineData(12, "userPrivacy", "隐私政策")]   // inside 《隐私政策》
    [InlineData(1, "", null)]                     // plain text
    [InlineData(9, "", null)]                     // 和, between the links
    public void A_tap_on_a_link_opens_the_agreement_popup_with_its_hint_texts(int index, string link, string? title)
    {
        Ctrl.ShowTipsUI("tips", Tips, null, null);
        _f.Frame();
        Click(PopupTaps.PixelOf(TipsUi!.ContentLabel!, index));

        // For plain text the search string is just the common prefix, so a count of 0 means that
        // no link click was logged at all.
        Assert.Equal(link == "" ? 0 : 1, _f.Infos.Count(m => m.Contains("onClickUrl url=" + link, StringComparison.Ordinal)));
        if (title is null)
        {
            Assert.Null(Ctrl.AgreementObject);
            return;
        }
        UserAgreementUIEx ui = AgreementUi!;
        Assert.Same(PanelRoot.Instance!.PopUpBottomRoot, Ctrl.AgreementObject!.Transform.Parent);
        Assert.Equal(title, ui.TitleLabel!.Text);
        int contentHint = link == "userRules" ? 900017 : 900019;
        Assert.Equal(TextsHintXml.GetTextHintDesc(contentHint), ui.ContentLabel!.Text);
        Assert.NotNull(Ctrl.TipsObject); // left open beneath

        // the same link again opens no second popup
        TipsUi!.OnClickUrl();
        // The two living children are the tips popup and the one agreement popup above it.
        Assert.Equal(2, PanelRoot.Instance.PopUpBottomRoot!.Children.Count(c => c.SceneObject.IsAlive));

        Press(ui.RightBtn!);
        Assert.Null(Ctrl.AgreementObject);
        Assert.NotNull(Ctrl.TipsObject);
    }

    [Fact]
    public void The_agreement_popup_scrolls_and_opens_again_at_the_top()
    {
        // Forty lines are more than the view can show, which gives it a range to scroll.
        string text = string.Join("\n", Enumerable.Range(1, 40).Select(i => "第" + i + "条"));
        Ctrl.ShowAgreementUI("隐私政策", text);
        Ctrl.ShowAgreementUI("other", "other");
        _f.Frame();
        UserAgreementUIEx ui = AgreementUi!;
        Assert.Equal("隐私政策", ui.TitleLabel!.Text);
        Assert.True(ui.scrollView!.Range > 0);
        Assert.Equal(PanelClipping.Rect, ui.scrollView.GetComponent<Panel>()!.Clipping);

        // a drag upwards over the view scrolls the text up, and the bar follows
        var view = ui.scrollView.SceneObject.GetComponent<Korvane.Engine.Physics.BoxCollider>()!.ScreenRect(PanelRoot.Instance!.uiCamera!)!.Value;
        var from = new Vector2(view.X + view.Width / 2, view.Y + view.Height / 2);
        // The drag is spread over several input steps, and the loop below runs frames until they
        // are used up. Y grows downwards, so subtracting from it moves the pointer up.
        _f.Input.Then(s => s.MoveMouse(from).PressMouse())
            .Then(s => s.MoveMouse(from - new Vector2(0, 40)))
            .Then(s => s.MoveMouse(from - new Vector2(0, 100)))
            .Then(s => s.ReleaseMouse());
        while (_f.Input.PendingSteps > 0) _f.Frame();
        _f.Frame();
        // The offset only has to lie within the range; the test does not tie it to the 100 pixels
        // dragged.
        Assert.InRange(ui.scrollView.Offset, 1f, ui.scrollView.Range);
        Assert.Equal(ui.scrollView.Offset / ui.scrollView.Range, ui.scrollBar!.Value, 3);

        // The link works the other way too: a bar value of 1 moves the view to its full range,
        // with no frame in between.
        ui.scrollBar!.Value = 1f;
        Assert.Equal(ui.scrollView.Range, ui.scrollView.Offset);
        Press(ui.LeftBtn!);
        Assert.Null(Ctrl.AgreementObject);

        Ctrl.ShowAgreementUI("隐私政策", text);
        // The popup was closed while scrolled to the end, so zeros here show that the position is
        // not kept.
        Assert.Equal((0f, 0f), (AgreementUi!.scrollView!.Offset, AgreementUi.scrollBar!.Value));
        Ctrl.DestroyAgreementUI();
        Ctrl.DestroyAgreementUI(); // nothing open: nothing happens
        Assert.Null(Ctrl.AgreementObject);
    }
}
