using Korvane.Client.Account;
using Korvane.Client.Frame;

namespace Korvane.Client.Launcher;

/// <summary>
/// The launcher's prompt texts. Coded prompts come in a developer wording (when
/// <see cref="IsDevelop"/>) and the player wording "网络不给力，请尝试切换网络，重新登录[code]".
/// </summary>
public static class BundleLoadText
{
    /// <summary>True unless the base configuration's IsLoginTest is exactly "0" (empty counts as developer).</summary>
    public static bool IsDevelop()
    {
        var login = BundleLoadHelper.LoginMgr;
        var flag = login is not null ? login.GetIsLoginTest() : Config.BaseConfigXml.Instance.ConfigData.IsLoginTest;
        return flag != "0";
    }

    /// <summary>The player wording of a coded prompt.</summary>
    public static string PlayerWording(int code) => "网络不给力，请尝试切换网络，重新登录[" + code + "]";

    private static string Coded(string developer, int code) => IsDevelop() ? developer : PlayerWording(code);

    public static string PromptText100 => "json数据解析为空";
    public static string PromptText101 => "http访问返回参数错误";
    public static string PromptText103 => "服务器正在停机维护中，请稍后登录";
    public static string PromptText200 => Coded("循环访问ipConfig配置表的地址\n均访问失败[20010]", 20010);
    public static string PromptText201 => Coded("资源服务器上的【Version】文件\n获取失败[20011]", 20011);
    public static string PromptText202 => Coded("资源服务器上的【Down】文件\n获取失败[20012]", 20012);
    public static string PromptText212 => "游戏版本有更新，请重启游戏";
    public static string PromptText600 => Coded("资源服务器的【用户协议】文件\n获取失败[60010]", 60010);
    public static string PromptText601 => Coded("访问【登陆公告】地址\n访问失败[60011]", 60011);
    public static string PromptText602 => Coded("访问【注册】地址\n访问失败[60012]", 60012);
    public static string PromptText603 => Coded("访问【登陆】地址\n访问失败[60013]", 60013);
    public static string PromptText604 => Coded("访问【sdk登陆】地址\n访问失败[60014]", 60014);
    public static string PromptText605 => Coded("访问【服务器状态】地址\n访问失败[60015]", 60015);
    public static string PromptText606 => Coded("访问【服务器排队】地址\n访问失败[60016]", 60016);
}
