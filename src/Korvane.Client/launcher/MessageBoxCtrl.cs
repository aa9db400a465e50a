using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.UI;

namespace Korvane.Client.Launcher;

/// <summary>
/// The launcher's one notice box (title, text, up to two buttons with their own actions and close choices)
/// and the creation of the download panel. While a box is open a further request is dropped: it is not
/// shown and none of its actions run. Every open box holds one reference of its template, given back when
/// it closes.
/// </summary>
public sealed class MessageBoxCtrl : SingletonTamplate<MessageBoxCtrl>
{
    /// <summary>The notice box template, loaded through the asset API.</summary>
    public const string BoxTemplate = "Prefabs/Common/BundleNotic";

    /// <summary>The download panel template, a built-in resource.</summary>
    public const string DownResTemplate = "Prefab/UIDownRes";

    /// <summary>The layer whose camera shows the download panel.</summary>
    public const string UiLayerName = "UI";

    private SceneObject? _boxObj;

    /// <summary>The open notice box, or null.</summary>
    public SceneObject? BoxObject => _boxObj is { IsAlive: true } ? _boxObj : null;

    /// <summary>Opens the notice box, unless one is open (then the request is dropped).</summary>
    public void BundleNoticeBoxShow(string titleName, string infoStr,
        string? rightBtnLab, OnBundleNoticeRightBtnClickDelegate? rightBtnClickDel,
        string? leftBtnLab, OnBundleNoticeLeftBtnClickDelegate? leftBtnClickDel,
        bool rightClickClose, bool leftClickClose)
    {
        if (BoxObject is not null)
        {
            DebugPro.LogBundle("#[MessageBoxCtrl]# a notice box is open, dropped: " + titleName);
            return;
        }
        SceneObject? parent = PanelRoot.Instance?.PopUpTopRoot?.SceneObject;
        ABLoadManager.LoadAsync(BoxTemplate, (asset, _, _, _) =>
        {
            if (asset is not Template template)
            {
                // the failed load counted a reference too; no box will give it back
                DebugPro.LogError("#[MessageBoxCtrl]# the notice box template is missing: " + BoxTemplate);
                ABLoadManager.ReleaseRes(BoxTemplate);
                return;
            }
            // a box opened meanwhile by another request that was loading too gives way to this one
            if (BoxObject is not null) BundleNoticeBoxDestroy();
            SceneObject box = parent is { IsAlive: true } ? UiKit.AddChild(parent, template) : template.Instantiate(GameEngine.Current);
            box.Name = box.Name.Replace("(Clone)", "", StringComparison.Ordinal);
            _boxObj = box;
            box.GetComponent<BundleNoticeUI>()?.Init(titleName, infoStr, rightBtnLab, rightBtnClickDel, leftBtnLab, leftBtnClickDel, rightClickClose, leftClickClose);
        }, null, parent, null);
    }

    /// <summary>Closes the open notice box and gives back its template reference.</summary>
    public void BundleNoticeBoxDestroy()
    {
        if (_boxObj is null) return;
        ABLoadManager.ReleaseRes(BoxTemplate);
        SceneObject.DestroyNow(_boxObj);
        _boxObj = null;
    }

    /// <summary>
    /// Makes the download panel from its built-in template under the camera that renders the "UI" layer and
    /// hands its scene object to the callback in the same call.
    /// </summary>
    public void DownResPanelShow(UIDownRes.OnDownResPanelShowSuccessDelegate? showSuccessCallBack)
    {
        GameEngine engine = GameEngine.Current;
        if (UiKit.FindCameraForLayer(Layers.NameToLayer(UiLayerName)) is not { } camera)
        {
            DebugPro.LogError("#[MessageBoxCtrl]# no camera renders the layer " + UiLayerName + "; the download panel is not shown");
            return;
        }
        if (engine.Resources.Load<Template>(DownResTemplate) is not { } template)
        {
            DebugPro.LogError("#[MessageBoxCtrl]# the download panel template is missing: " + DownResTemplate);
            return;
        }
        SceneObject panel = UiKit.AddChild(camera.SceneObject, template);
        if (panel.GetComponent<UIDownRes>() is { } ui) ui.Init(showSuccessCallBack);
        else DebugPro.LogError("#[MessageBoxCtrl]# the download panel template has no UIDownRes: " + DownResTemplate);
    }
}
