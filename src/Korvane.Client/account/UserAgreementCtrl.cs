using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Account;

/// <summary>Opens and closes the user-agreement tips popup and the agreement popup; at most one of each is open.</summary>
public sealed class UserAgreementCtrl : SingletonTamplate<UserAgreementCtrl>
{
    /// <summary>The tips popup's built-in template.</summary>
    public const string TipsTemplate = "Prefab/UIUserAgreementTips";

    /// <summary>The agreement popup's built-in template.</summary>
    public const string AgreementTemplate = "Prefab/UIUserAgreementEx";

    private SceneObject? _agreementObj;
    private SceneObject? _tipsObj;

    /// <summary>The open tips popup, or null.</summary>
    public SceneObject? TipsObject => _tipsObj is { IsAlive: true } ? _tipsObj : null;

    /// <summary>The open agreement popup, or null.</summary>
    public SceneObject? AgreementObject => _agreementObj is { IsAlive: true } ? _agreementObj : null;

    /// <summary>Opens the tips popup unless one is open (then nothing, and the actions are not kept).</summary>
    public void ShowTipsUI(string title, string content, UserAgreementBtnClickDelegate? rightBtnClickDel, UserAgreementBtnClickDelegate? leftBtnClickDel)
    {
        if (TipsObject is not null || Open(TipsTemplate) is not { } obj) return;
        _tipsObj = obj;
        obj.GetComponent<UserAgreementTipsUI>()?.Init(title, content, rightBtnClickDel, leftBtnClickDel);
    }

    /// <summary>Opens the agreement popup unless one is open (then nothing).</summary>
    public void ShowAgreementUI(string title, string content)
    {
        if (AgreementObject is not null || Open(AgreementTemplate) is not { } obj) return;
        _agreementObj = obj;
        obj.GetComponent<UserAgreementUIEx>()?.Init(title, content);
    }

    /// <summary>Destroys the open tips popup, if any.</summary>
    public void DestroyTipsUI() => Destroy(ref _tipsObj);

    /// <summary>Destroys the open agreement popup, if any.</summary>
    public void DestroyAgreementUI() => Destroy(ref _agreementObj);

    private static void Destroy(ref SceneObject? obj)
    {
        if (obj is { IsAlive: true }) SceneObject.DestroyNow(obj);
        obj = null;
    }

    // Under the pop-up-bottom layer at local position zero and scale one.
    private static SceneObject? Open(string path)
    {
        if (Util.LoadPrefab(path) is not { } template)
        {
            ClientLog.Error("#[UserAgreementCtrl]# the popup template is missing: " + path);
            return null;
        }
        if (PanelRoot.Instance?.PopUpBottomRoot?.SceneObject is not { IsAlive: true } parent)
        {
            ClientLog.Error("#[UserAgreementCtrl]# no UI root to show the popup on: " + path);
            return null;
        }
        SceneObject obj = UiKit.AddChild(parent, template);
        obj.Name = obj.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        obj.Transform.LocalScale = System.Numerics.Vector3.One;
        return obj;
    }
}
