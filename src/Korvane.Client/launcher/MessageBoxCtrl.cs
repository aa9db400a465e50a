using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Data;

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

    /// <summary>Where boxes are placed; the UI root's top pop-up tier once it exists.</summary>
    public static Func<SceneObject?> BoxParent { get; set; } = () => null;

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
        SceneObject? parent = BoxParent();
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
            SceneObject box = AddChild(parent, template);
            box.Name = box.Name.Replace("(Clone)", "", StringComparison.Ordinal);
            _boxObj = box;
            box.GetComponent<BundleNoticeUI>()?.Init(titleName, infoStr, rightBtnLab, rightBtnClickDel, leftBtnLab, leftBtnClickDel, rightClickClose, leftClickClose);
        }, null, parent, null);
    }

    // The toolkit's add-child: local placement reset, the parent's layer.
    internal static SceneObject AddChild(SceneObject? parent, Template template)
    {
        if (parent is not { IsAlive: true }) return template.Instantiate(GameEngine.Current);
        SceneObject child = template.Instantiate(parent.Engine, parent.Transform);
        child.Transform.ResetLocal();
        return child;
    }

    /// <summary>Closes the open notice box and gives back its template reference.</summary>
    public void BundleNoticeBoxDestroy()
    {
        if (_boxObj is null) return;
        ABLoadManager.ReleaseRes(BoxTemplate);
        SceneObject.DestroyNow(_boxObj);
        _boxObj = null;
    }
}
