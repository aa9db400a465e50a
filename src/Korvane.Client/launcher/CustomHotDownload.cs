using System.Globalization;
using Korvane.Client.Config;
using Korvane.Client.Frame;

namespace Korvane.Client.Launcher;

/// <summary>
/// The game's version policy. Application versions need a new package when field 0 or 1 differs (the store
/// box, which stays up). Resource versions update when field 1 of the remote one is ahead (mandatory: update
/// or quit) and, once per policy object, offer an update when field 2 is ahead (optional: update or go on).
/// Field 0 of the resource version is never compared.
/// </summary>
public class CustomHotDownload : BaseHotDownload
{
    /// <summary>The optional update is offered only while this is set; the first offer clears it.</summary>
    public bool firstCheck = true;

    public override bool ChenkForceUpdataVersion(string localVersion, string remoteVersion)
    {
        DebugPro.LogBundle("#[CheckIn]# 客户端版本号以及最新版本号= " + localVersion + "-" + remoteVersion);
        string[] local = Fields(localVersion, 2);
        string[] remote = Fields(remoteVersion, 2);
        if (local[0] == remote[0] && local[1] == remote[1]) return false;
        MessageBoxCtrl.Instance.BundleNoticeBoxShow(
            TextsHintXml.GetTextHintDesc(90006),
            TextsHintXml.GetTextHintDesc(900012).Replace("{0}", remoteVersion, StringComparison.Ordinal),
            TextsHintXml.GetTextHintDesc(90003), Quit,
            TextsHintXml.GetTextHintDesc(90006), () =>
            {
                DebugPro.LogBundle("#[CheckIn]# 客户端连接的商店 = " + GameConfig.ApkDownUrl);
                OpenUrl(GameConfig.ApkDownUrl);
            },
            true, false);
        return true;
    }

    public override void CheckRemoteVersion(string localVersion, string remoteVersion, Action<bool> updateCall)
    {
        try
        {
            if (ChenkForceUpdataVersion(Util.AppVersion, GameConfig.ClientVersion)) return;
            DebugPro.LogBundle("#[CheckIn]# 资源版本号以及最新版本号= " + localVersion + "-" + remoteVersion);
            int[] r = Numbers(remoteVersion);
            if (localVersion == IAssetHotDownload.NoLocalVersion)
            {
                // nothing to compare with: the update road verifies every file and repairs from the server
                updateCall(true);
                return;
            }
            int[] l = Numbers(localVersion);
            string title = TextsHintXml.GetTextHintDesc(90006);
            string text = TextsHintXml.GetTextHintDesc(900012).Replace("{0}", remoteVersion, StringComparison.Ordinal);
            if (l[1] < r[1])
            {
                MessageBoxCtrl.Instance.BundleNoticeBoxShow(title, text,
                    TextsHintXml.GetTextHintDesc(90006), () => Answer(updateCall, "3_1", true),
                    TextsHintXml.GetTextHintDesc(90003), () =>
                    {
                        Report("3_0");
                        Quit();
                    },
                    true, true);
            }
            else if (l[2] >= r[2])
            {
                updateCall(false);
            }
            else if (firstCheck)
            {
                firstCheck = false;
                MessageBoxCtrl.Instance.BundleNoticeBoxShow(title, text,
                    TextsHintXml.GetTextHintDesc(90006), () => Answer(updateCall, "3_1", true),
                    TextsHintXml.GetTextHintDesc(90002), () => Answer(updateCall, "3_0", false),
                    true, true);
            }
            else
            {
                updateCall(false);
            }
        }
        catch (Exception e)
        {
            DebugPro.LogBundle("#[热更新]# 错误：  检测服务器资源版本失败", e.Message);
            MessageBoxCtrl.Instance.BundleNoticeBoxShow(
                TextsHintXml.GetTextHintDesc(90005), TextsHintXml.GetTextHintDesc(900013),
                null, null,
                TextsHintXml.GetTextHintDesc(90003), Quit,
                false, true);
        }
        finally
        {
            Log("CheckAssetVersion    local:" + localVersion + "  remote:" + remoteVersion);
        }
    }

    protected override bool IsUsableVersion(string version) => FieldProblem(version, 3) is null;

    // A box button: the milestone, then the answer, under the state machine's guard.
    private static void Answer(Action<bool> updateCall, string report, bool update)
    {
        Report(report);
        AssetDownload.instance.Guard(() => updateCall(update));
    }

    // The fields of a version, each a signed 32-bit decimal (white space and a sign allowed); at least min of them.
    private static string[] Fields(string? version, int min) =>
        FieldProblem(version, min) is { } problem ? throw new FormatException(problem) : version!.Split('.');

    private static string? FieldProblem(string? version, int min)
    {
        if (version is null) return "No version";
        string[] parts = version.Split('.');
        foreach (string p in parts)
            if (!int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                return "Not a version field: \"" + p + "\" of \"" + version + "\"";
        if (parts.Length < min) return "Too few fields in the version \"" + version + "\"";
        return null;
    }

    private static int[] Numbers(string? version) =>
        Fields(version, 3).Select(p => int.Parse(p, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();
}
