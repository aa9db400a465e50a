/*
 * Checks pieces that start-up leans on before scripts run: the SDK switchboard, the environment
 * check and the login fields. The switchboard is a component that makes itself the shared instance
 * when added, and a later one does not replace it. The login fields are read from the base
 * configuration and the preferences at the time of the call, so the test changes those and asks
 * again.
 */
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Tests.Frame;

public sealed class SkeletonTests : IDisposable
{
    private readonly FrameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_first_switchboard_stays_the_instance_and_answers_its_fixed_values()
    {
        var camera = new SceneObject("Main Camera");
        var first = camera.AddComponent<SdkManager>();
        var second = new SceneObject("Later").AddComponent<SdkManager>();
        Assert.Same(first, SdkManager.Instance);
        Assert.NotSame(second, SdkManager.Instance);

        Assert.Equal("zh-CN", first.SDK_GetLanguage());
        Assert.Equal("", first.SystemDeviceModel);
        Assert.Equal(-1, first.SdkChannelId);
        first.SDK_Report("1_1");
        first.OnSystemModelCallBack("Pixel 9");
        Assert.Equal("Pixel 9", first.SystemDeviceModel);
        // The callback also logs the model; EndsWith leaves out whatever the line holds before the
        // tab.
        Assert.EndsWith("\tOnSystemModelCallBack = Pixel 9\n", MyDebugger.GetLogCache("System Param")!.GetAllLog());

        Assert.False(_fx.Engine.QuitRequested);
        // This only raises the engine's quit request, so the test can go on and read it.
        first.SystemExit();
        Assert.True(_fx.Engine.QuitRequested);
    }

    [Fact]
    public void Frame_helpers_and_login_fields_answer_what_start_up_needs()
    {
        Assert.True(Util.CheckEnvironment());
        Assert.Null(Util.CallMethod("GlobalManager", "OnNoticeToolsShow"));
        Assert.Equal("", BaseConfigXml.Instance.ConfigData.ChannelId);
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { ChannelId = "100", DistributeId = "7", IsLoginTest = "1" };

        var login = new SceneObject("Login").AddComponent<LoginManager>();
        // With nothing stored the answer is 1, a first login; a stored 0 turns it off.
        Assert.Equal(1, login.GetIsFirstLoginValue());
        ToolsPlayerPrefs.SetInt("Login_IsFirst", 0);
        Assert.Equal(0, login.GetIsFirstLoginValue());
        Assert.Equal(("100", "7", "1"), (login.GetChannelId(), login.GetDistributeId(), login.GetIsLoginTest()));
    }
}
