using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Assets;

/// <summary>
/// The fixed paths of what the native layer needs before or beside the bundles (configuration files, the
/// launcher's panels, a few bundle asset paths), and the one load of a built-in resource by type.
/// Used through its static members.
/// </summary>
public sealed class GameAssetCache : SingletonTamplate<GameAssetCache>
{
    public const string LUA_NETWORK_PATH = "Network/Network";
    public const string XML_BUNDLE_CONFIG_PATH = "Xml/BundleConfigXml";
    public const string XML_IP_CONFIG_PATH = "Xml/IpConfigXml";
    public const string XML_BASE_CONFIG_PATH = "Xml/BaseConfigXml";
    public const string XML_SETTING_CONFIG_PATH = "Xml/SettingConfigXml";
    public const string XML_TEXT_HINT_PATH_CN = "Xml/TextsHintXml_CN";
    public const string XML_TEXT_HINT_PATH_TW = "Xml/TextsHintXml_TW";
    public const string XML_TEXT_HINT_PATH_TH = "Xml/TextsHintXml_TH";
    public const string PREFAB_UI_ROOT_PATH = "Prefab/UIRoot";
    public const string PREFAB_UI_START_PATH = "Prefab/UIStart";
    public const string PREFAB_ANIMATOR = "AnimationClip/Avatar";
    public const string TEXTURE_LOADING_PATH = "UI/Texture/Tex_Loading/texui_loading_";
    public const string PREFAB_UI_DOWN_PATH = "Prefab/UIDownRes";
    public const string PREFAB_BACK_BOX_PATH = "Prefabs/Common/BackBox";
    public const string PREFAB_MUSIC_WAV_LIST_PATH = "Prefabs/Common/MusicWavList";
    public const string PREFAB_UI_LOADING_PATH = "Prefabs/UI/UILoading/UILoading";
    public const string PREFAB_UI_CHAT_FACE_PREFAB_PATH = "Prefabs/UI/UIChat/UIChatFacePrefab";
    public const string PREFAB_BUNDLE_DOWN_APK_PATH = "Prefabs/Common/BundleDownApk";
    public const string PREFAB_BUNDLE_NOTICE_PATH = "Prefabs/Common/BundleNotic";
    public const string PREFAB_BUNDLE_HOT_UPDATE_PATH = "Prefabs/Common/BundleHotUpdate";
    public const string PREFAB_BUNDLE_USER_AGREEMENT_PATH = "Prefab/UIUserAgreementEx";
    public const string PREFAB_BUNDLE_USER_AGREEMENT_TIPS_PATH = "Prefab/UIUserAgreementTips";
    public const string MUSIC_SOUND_PATH = "UI/Music/Music_Sound/";
    public const string MUSIC_VOICE_PATH = "UI/Music/Music_Voice/";

    /// <summary>The built-in resource at the path as a T, loaded now; none when there is no such resource.</summary>
    public static T? LoadLocal<T>(string path) where T : Resource => GameEngine.CurrentOrNull?.Resources.Load<T>(path);

    /// <summary>Answers none for every path.</summary>
    public static T? LoadAsset<T>(string path) where T : class => null;
}
