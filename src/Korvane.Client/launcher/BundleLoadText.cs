/*
 * Supplies the launcher's prompt texts and two file names. A coded prompt passes its developer
 * text and number through Coded, which asks IsDevelop on each read, so the wording follows the
 * configuration as it stands at that moment. Prompts without a code return the same text in both
 * modes.
 */
using Korvane.Client.Config;

namespace Korvane.Client.Launcher;

/// <summary>
/// The launcher's prompt texts. Coded prompts come in a developer wording (when <see cref="IsDevelop"/>)
/// and the player wording "网络不给力，请尝试切换网络，重新登录[code]"; the others have one text.
/// </summary>
public static class BundleLoadText
{
    /// <summary>True unless the base configuration's IsLoginTest is exactly "0" (empty counts as developer).</summary>
    public static bool IsDevelop()
    {
        // The login manager's value wins when there is one; otherwise the base configuration is
        // read directly. Only "0" selects the player wording, so null, "" and "1" all count as
        // developer.
        var login = BundleLoadHelper.LoginMgr;
        var flag = login is not null ? login.GetIsLoginTest() : BaseConfigXml.Instance.ConfigData.IsLoginTest;
        return flag != "0";
    }

    /// <summary>The player wording of a coded prompt.</summary>
    public static string PlayerWording(int code) => "网络不给力，请尝试切换网络，重新登录[" + code + "]";

    /// <summary>
    /// The number is used only in the player wording; the developer text carries its own copy in
    /// brackets, so both must be changed together.
    /// </summary>
    private static string Coded(string developer, int code) => IsDevelop() ? developer : PlayerWording(code);

    public static string PromptText100 => "json数据解析为空";
    public static string PromptText101 => "http访问返回参数错误";
    public static string PromptText102 => "版本号解析失败";
    public static string PromptText103 => "服务器正在停机维护中，请稍后登录";
    /// <summary>
    /// With the flag at "0" this reads as the general network message ending in [20010]; otherwise
    /// it names the failed address lookup and ends in the same [20010].
    /// </summary>
    public static string PromptText200 => Coded("循环访问ipConfig配置表的地址\n均访问失败[20010]", 20010);
    public static string PromptText201 => Coded("资源服务器上的【Version】文件\n获取失败[20011]", 20011);
    public static string PromptText202 => Coded("资源服务器上的【Down】文件\n获取失败[20012]", 20012);
    public static string PromptText210 => Coded("PackageDir下的【Version】文件\n获取失败[21010]", 21010);
    public static string PromptText211 => "当前客户端版本已过时，请下载最新客户端";
    public static string PromptText212 => "游戏版本有更新，请重启游戏";
    /// <summary>
    /// Shown by BundleLoadLuaCopy when the packaged list cannot be read at the start; the next two
    /// report its closing steps, first the list, then the version file.
    /// </summary>
    public static string PromptText220 => Coded("PackageDir下的【files.txt】文件\n获取失败[22020]", 22020);
    public static string PromptText221 => Coded("PackageDir下的【files.txt】文件\n复制失败[22121]", 22121);
    public static string PromptText222 => Coded("PackageDir下的【version.xml】文件\n复制失败[22222]", 22222);
    public static string PromptText300 => "您的游戏版本过低，请您将游戏更新至最新版本，以体验更好的游戏内容";
    public static string PromptText301 => "当前有可用于安装的版本包\n是否执行安装";
    public static string PromptText302 => "下载完成，点击确认执行安装";
    public static string PromptText303 => "下载失败，请尝试切换网络，稍后重试";
    /// <summary>
    /// The code does not follow directly from the member's name: 400 carries 40010, while 220
    /// carries 22020.
    /// </summary>
    public static string PromptText400 => Coded("PackageDir下的【Manifest】文件\n获取失败[40010]", 40010);
    public static string PromptText401 => Coded("PackageDir下的【bin】文件\n获取失败[40011]", 40011);
    public static string PromptText402 => Coded("资源服务器的【file.txt】文件\n获取失败[40012]", 40012);
    public static string PromptText403 => Coded("资源服务器的【AssetList】文件\n获取失败[40013]", 40013);
    /// <summary>
    /// This prompt and the next three differ for players only in the number, 40014 to 40017, which
    /// tells which file failed after the update.
    /// </summary>
    public static string PromptText404 => Coded("热更新完毕，资源服务器上【Manifest】文件\n下载失败[40014]", 40014);
    public static string PromptText405 => Coded("热更新完毕，资源服务器上【Bin】文件\n下载失败[40015]", 40015);
    public static string PromptText406 => Coded("热更新完毕，资源服务器上【file.txt】文件\n下载失败[40016]", 40016);
    public static string PromptText407 => Coded("热更新完毕，资源服务器上【version】文件\n下载失败[40017]", 40017);
    /// <summary>
    /// Returned with its placeholders unfilled: the caller must put in the resource size as {0} and
    /// the current version as {1}, in that order.
    /// </summary>
    public static string PromptText500 => "有新资源发布，需要进行下载客\n资源大小：{0}\n建议在WIFI环境下更新\n[9cade8]当前版本：{1}[-]";
    public static string PromptText501 => "当前处于非WIFI环境，可能会产生流量费用，是否继续下载？";
    public static string PromptText502 => "更新版本失败，网络异常，请尝试切换网络，稍后重试";
    public static string PromptText600 => Coded("资源服务器的【用户协议】文件\n获取失败[60010]", 60010);
    public static string PromptText601 => Coded("访问【登陆公告】地址\n访问失败[60011]", 60011);
    public static string PromptText602 => Coded("访问【注册】地址\n访问失败[60012]", 60012);
    public static string PromptText603 => Coded("访问【登陆】地址\n访问失败[60013]", 60013);
    public static string PromptText604 => Coded("访问【sdk登陆】地址\n访问失败[60014]", 60014);
    public static string PromptText605 => Coded("访问【服务器状态】地址\n访问失败[60015]", 60015);
    public static string PromptText606 => Coded("访问【服务器排队】地址\n访问失败[60016]", 60016);

    /// <summary>The bin file's name on the resource server and in the local bundle folder.</summary>
    public static string BinName => "asset_bindle_config.bin";

    /// <summary>The file name of the server's asset list.</summary>
    public static string AssetListText => "assetList.txt";
}
