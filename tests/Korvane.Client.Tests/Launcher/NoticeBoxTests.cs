/*
 * Exercises the launcher's notice box and download panel inside the headless engine that
 * HotUpdateFixture sets up. Show asks MessageBoxCtrl for a box, RunUntil steps frames until it is
 * there, and Press clicks a button, which runs its action and then closes the box if its flag says
 * so. The box holds a reference on its template while it is open, so the tests compare the
 * AssetRef count with the visible state. The panel is driven through EventDispatcher, and its
 * closing must also take its handlers away.
 */
using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Launcher;

/// <summary>The launcher's notice box and download panel: one box at a time, its template reference, its layout, the panel's events.</summary>
public sealed class NoticeBoxTests
{
    /// <summary>
    /// A property and not a stored field, so Instance is read anew at each use.
    /// </summary>
    private static MessageBoxCtrl Boxes => MessageBoxCtrl.Instance;

    /// <summary>
    /// A missing action is passed on as null and not wrapped. A lambda around it would be a
    /// non-null action, and the box could no longer tell that the button has none.
    /// </summary>
    private static void Show(string title, string? right, Action? onRight, string? left, Action? onLeft, bool rightCloses = true, bool leftCloses = true) =>
        Boxes.BundleNoticeBoxShow(title, "text of " + title,
            right, onRight is null ? null : () => onRight(), left, onLeft is null ? null : () => onLeft(), rightCloses, leftCloses);

    [Fact]
    public void One_box_at_a_time_holding_one_template_reference()
    {
        using var f = new HotUpdateFixture();
        var clicks = new List<string>();
        Show("first", "ok", () => clicks.Add("first"), null, null);
        f.RunUntil(() => f.Box is not null, "the box");
        Assert.Equal(1, AssetRef.Count(MessageBoxCtrl.BoxTemplate));
        Assert.Equal("BundleNotic", Boxes.BoxObject!.Name);
        Assert.Same(PanelRoot.Instance!.PopUpTopRoot, Boxes.BoxObject.Transform.Parent);

        // asked for while one is open: never shown, its actions never run
        Show("second", "ok", () => clicks.Add("second"), null, null);
        // The extra frames give a wrongly queued second box time to appear.
        f.Frame(3);
        Assert.Equal("first", f.Box!.Title);

        f.Press(f.Box.RightBtnObj!);
        Assert.Equal(["first"], clicks);
        Assert.Null(f.Box);
        // A count of 0 shows that closing gave the template reference back; a leak would leave it
        // at 1.
        Assert.Equal(0, AssetRef.Count(MessageBoxCtrl.BoxTemplate));

        // asked for from a closing button: dropped too, the old box closes only after its action
        Show("third", "ok", () => Show("from the button", "ok", () => clicks.Add("inner"), null, null), null, null);
        f.RunUntil(() => f.Box is not null, "the third box");
        f.Press(f.Box!.RightBtnObj!);
        Assert.Null(f.Box);
        // Several frames pass because a box asked for from the button would only turn up later,
        // not at the moment of the click.
        f.Frame(5);
        Assert.Null(f.Box);
        Assert.Equal(0, AssetRef.Count(MessageBoxCtrl.BoxTemplate));
    }

    [Fact]
    public void Two_requests_while_no_box_is_open_end_with_the_later_one_and_one_reference()
    {
        using var f = new HotUpdateFixture();
        // No frame runs between the two calls, so the second request arrives before the first box
        // has been shown.
        Show("early", "ok", () => { }, null, null);
        Show("late", "ok", () => { }, null, null);
        // Title and count are awaited together: the later box must be up and the earlier request
        // must no longer hold a reference of its own.
        f.RunUntil(() => AssetRef.Count(MessageBoxCtrl.BoxTemplate) == 1 && f.Box?.Title == "late", "the later box");
        f.Frame(3);
        Assert.Equal("late", f.Box!.Title);
        // One child under the root shows that the earlier request left no second box object
        // behind.
        Assert.Single(PanelRoot.Instance!.PopUpTopRoot!.Children);
        Boxes.BundleNoticeBoxDestroy();
        Assert.Equal(0, AssetRef.Count(MessageBoxCtrl.BoxTemplate));
    }

    /// <summary>
    /// A button needs a non-empty caption and an action to show. The right one sits at x 0 when
    /// alone and at PairedRightX when the left one shows, even if the right one itself is hidden,
    /// as in the third and fourth rows. In the last row the left caption is empty, so the left
    /// button does not count and the right one stays at 0.
    /// </summary>
    public static TheoryData<string?, bool, string?, bool, bool, float, bool> Layouts => new()
    {
        // right caption, right action, left caption, left action → right shown, right x, left shown
        { "ok", true, null, false, true, 0f, false },
        { "ok", true, "no", true, true, BundleNoticeUI.PairedRightX, true },
        { null, false, "no", true, false, BundleNoticeUI.PairedRightX, true },
        { "", true, "no", true, false, BundleNoticeUI.PairedRightX, true },   // an action without a caption stays hidden
        { "ok", true, "", true, true, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Buttons_show_with_caption_and_action_and_the_right_one_moves_beside_a_left_one(string? right, bool onRight, string? left, bool onLeft, bool rightShown, float rightX, bool leftShown)
    {
        using var f = new HotUpdateFixture();
        Show("layout", right, onRight ? () => { } : null, left, onLeft ? () => { } : null);
        f.RunUntil(() => f.Box is not null, "the box");
        BundleNoticeUI box = f.Box!;
        Assert.Equal(rightShown, box.RightBtnObj!.ActiveSelf);
        Assert.Equal(leftShown, box.LeftBtnObj!.ActiveSelf);
        Assert.Equal(rightX, box.RightBtnObj.Transform.LocalPosition.X);
        Assert.Equal(BundleNoticeUI.ButtonRowY, box.RightBtnObj.Transform.LocalPosition.Y);
        Assert.Equal(-200f, box.LeftBtnObj.Transform.LocalPosition.X); // the template's place
    }

    [Fact]
    public void A_button_without_its_close_flag_leaves_the_box_open()
    {
        using var f = new HotUpdateFixture();
        int stays = 0;
        Show("store", "quit", () => { }, "store", () => stays++, rightCloses: true, leftCloses: false);
        f.RunUntil(() => f.Box is not null, "the box");
        f.Press(f.Box!.LeftBtnObj!);
        // The second press shows that the first left the box open and its action still attached,
        // which gives the count of 2.
        f.Press(f.Box!.LeftBtnObj!);
        Assert.Equal(2, stays);
        Assert.NotNull(f.Box);
    }

    [Fact]
    public void The_box_is_drawn_over_the_download_panel_which_follows_its_events()
    {
        using var f = new HotUpdateFixture();
        SceneObject? panel = null;
        // The callback runs before DownResPanelShow returns: panel is checked on the next line
        // without a frame in between.
        Boxes.DownResPanelShow(obj => panel = obj);
        Assert.NotNull(panel);
        Assert.Same(PanelRoot.Instance!.uiCamera!.SceneObject, panel!.Transform.Parent!.SceneObject);
        var ui = panel.GetComponent<UIDownRes>()!;

        // Events reach the panel at once, so the values can be read without stepping a frame.
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_DownRes_SliderValue, [0.5f]);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_DownRes_SliderDesc, ["正在下载资源"]);
        Assert.Equal(0.5f, ui.ResSlider!.Value);
        Assert.Equal(500f, ui.ResSlider.Foreground!.Width, 3);
        Assert.Equal("正在下载资源", ui.ResSliderDesc!.Text);

        Show("提示", "退出游戏", () => { }, "重试", () => { });
        f.RunUntil(() => f.Box is not null, "the box");
        // One more frame is drawn so that the recorded texts include the open box.
        f.Frame();
        var render = (RecordingRenderBackend)f.Engine.Platform.Render;
        var texts = render.Texts.ToList();
        Assert.Contains("正在下载资源", texts);
        Assert.Contains("提示", texts);
        Assert.Contains("退出游戏", texts);
        // Texts are listed in the order they are drawn. What comes later covers what came before,
        // so the lower index belongs to the panel underneath.
        Assert.True(texts.IndexOf("正在下载资源") < texts.IndexOf("提示")); // the box lies over the panel

        EventDispatcher.FireEvent(GEnum.EventEnum.Event_DownRes_Close, []);
        Assert.False(panel.IsAlive);
        // The dispatcher is static and outlives the panel. A handler left behind would be called
        // for a destroyed panel and would carry over into other tests.
        Assert.Equal(0, EventDispatcher.HandlerCount(EventDispatcher.Key(GEnum.EventEnum.Event_DownRes_SliderValue)));
        Assert.Equal(0, EventDispatcher.HandlerCount(EventDispatcher.Key(GEnum.EventEnum.Event_DownRes_Close)));
    }
}
