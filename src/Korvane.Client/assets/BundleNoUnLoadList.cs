/*
 * Names what MyResLoaderCaches.LoadGlobleAssets queues at start on the loader it keeps for good,
 * the prefab entries as bundle and asset pairs and the plain paths as whole bundles.
 */
namespace Korvane.Client.Assets;

/// <summary>The assets that are never unloaded: templates as "bundle path + suffix#asset", and plain asset paths.</summary>
public static class BundleNoUnLoadList
{
    /// <summary>
    /// Must stay above BNoUnLoadListPrefab, since static initializers run in textual order and that
    /// one reads this array.
    /// </summary>
    private static readonly (string Bundle, string Asset)[] Prefabs =
    [
        ("Prefabs/UI/UISystemNotice/NoticeElement/UIMaskBox", "UIMaskBox"),
        ("Prefabs/UI/UILoading/UILoading", "UILoading"),
        ("Prefabs/UI/UIDrama/UIDramaPanel", "UIDramaPanel"),
        ("Prefabs/UI/UISystemNotice/UINoticeGuide/UINoticeGuide", "UINoticeGuide"),
        ("Prefabs/UI/UISystemNotice/NoticeNest/RedPoint", "RedPoint"),
        ("Prefabs/Common/TouchGesture", "TouchGesture"),
        ("Prefabs/Common/FreeCameraRig", "FreeCameraRig"),
        ("Prefabs/Common/MusicWavList", "MusicWavList"),
        ("Prefabs/Common/UIJoystick", "UIJoystick"),
        ("UI/Music/Music_Sound/Sound_TongYong/tongyong_01_anniu_01", "tongyong_01_anniu_01"),
    ];

    /// <summary>
    /// The reader lower-cases each entry, splits it at '#' and skips it unless that gives exactly
    /// two parts, so no name may contain '#'.
    /// </summary>
    public static readonly IReadOnlyList<string> BNoUnLoadListPrefab =
        Prefabs.Select(p => p.Bundle + Frame.AppConst.ExtName + "#" + p.Asset).ToArray();

    /// <summary>
    /// Carries no suffix because the reader passes each path through
    /// ABLoadManager.GetAssetBundleName.
    /// </summary>
    public static readonly IReadOnlyList<string> BNoUnLoadList =
    [
        "Shader_folder",
        "UI/UIRes40/AUICommon/CommonAtlas/ComAtlas/ComAtlas",
        "UI/UIRes40/AUICommon/CommonAtlas/ComQualityAtlas/ComQualityAtlas",
    ];
}
