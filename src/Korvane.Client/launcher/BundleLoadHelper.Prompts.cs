using System.Globalization;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.State;

namespace Korvane.Client.Launcher;

// The launcher's boxes: the fatal box and the update-size prompts, all through the one notice box
// (a box asked for while another is open is dropped).
public static partial class BundleLoadHelper
{
    /// <summary>The title of the update-size boxes.</summary>
    public const string DownloadTitle = "资源下载";

    public const string DownloadButton = "下载";
    public const string ExitButton = "退出";

    /// <summary>Raised with the text of every fatal box that is asked for while no box is open.</summary>
    public static event Action<string>? ErrorPromptShown
    {
        add => s_errorPromptShown.Value += value;
        remove => s_errorPromptShown.Value -= value;
    }

    private static readonly ClientField<Action<string>> s_errorPromptShown = new();

    /// <summary>Whether a notice box is open.</summary>
    public static bool IsErrorPromptOpen => MessageBoxCtrl.Instance.BoxObject is not null;

    /// <summary>
    /// The fatal box: the error under the hint title 90005, one button (hint 90003) that reports the
    /// milestone "5" and leaves the game.
    /// </summary>
    public static void BundleErrorPrompt(string error)
    {
        if (IsErrorPromptOpen)
        {
            DebugPro.LogBundle("#[BundleErrorPrompt]# dropped while another box is open: " + error);
            return;
        }
        MyDebugger.AddLog("BundleErrorPrompt", error, true, false);
        s_errorPromptShown.Value?.Invoke(error);
        MessageBoxCtrl.Instance.BundleNoticeBoxShow(TextsHintXml.GetTextHintDesc(90005), error,
            TextsHintXml.GetTextHintDesc(90003), BundleErrorPromptQuit, null, null, true, true);
    }

    /// <summary>The fatal box's button: milestone "5", then leave the game.</summary>
    public static void BundleErrorPromptQuit()
    {
        SdkManager.Instance?.SDK_Report("5");
        ExitGame();
    }

    /// <summary>Closes the open box without leaving (scene changes, tests).</summary>
    public static void BundleErrorPromptClose() => MessageBoxCtrl.Instance.BundleNoticeBoxDestroy();

    /// <summary>
    /// The update-size box: the size (kilobytes, shown in megabytes with two decimals) and the client version;
    /// "下载" runs the action (after the mobile-data box when the phone is on mobile data), "退出" leaves the game.
    /// </summary>
    public static void BundleUpdateMessageBoxHint(float allSize, Action? dialogCallBack) => SizeBox(allSize, dialogCallBack, ExitGame);

    /// <summary>As <see cref="BundleUpdateMessageBoxHint"/>, but "退出" only closes its box.</summary>
    public static void BundleUpdateMessageBoxHintNoExit(float allSize, Action? dialogCallBack) =>
        SizeBox(allSize, dialogCallBack, () => MessageBoxCtrl.Instance.BundleNoticeBoxDestroy());

    private static void SizeBox(float allSize, Action? dialogCallBack, Action exit)
    {
        string size = (allSize / 1024f).ToString("F2", CultureInfo.InvariantCulture) + "M";
        string text = BundleLoadText.PromptText500.Replace("{0}", size, StringComparison.Ordinal).Replace("{1}", GameConfig.VersionClient, StringComparison.Ordinal);
        MessageBoxCtrl.Instance.BundleNoticeBoxShow(DownloadTitle, text, DownloadButton, () =>
        {
            if (NetworkMgr?.GetNetWorkState() != (int)NetWorkStateEnum.NetWork_State_Data)
            {
                dialogCallBack?.Invoke();
                return;
            }
            // on mobile data the size box gives way to the warning at once
            MessageBoxCtrl.Instance.BundleNoticeBoxDestroy();
            MessageBoxCtrl.Instance.BundleNoticeBoxShow(DownloadTitle, BundleLoadText.PromptText501,
                DownloadButton, () => dialogCallBack?.Invoke(), ExitButton, () => exit(), true, true);
        }, ExitButton, () => exit(), true, true);
    }

    internal static void ExitGame()
    {
        if (SdkManager.Instance is { } sdk) sdk.SystemExit();
        else Korvane.Engine.GameEngine.CurrentOrNull?.Quit();
    }
}
