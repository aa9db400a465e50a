using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Assets;

/// <summary>
/// Loads the assets that every screen needs before the scripts start, then warms up the shader-variant
/// collection. The references taken here are never given back: these assets stay loaded for the whole run.
/// </summary>
public static class AssetPreload
{
    /// <summary>The shader-variant collection, by its full path.</summary>
    public const string ShaderVariantsPath = "Assets/Art/ShaderVariants.shadervariants";

    /// <summary>The assets preloaded before the scripts start, in request order (relative to "Assets/Res", no extension).</summary>
    public static readonly List<string> preloadAssets =
    [
        "UI/UIRes40/AUICommon/CommonAtlas/ComAtlas/ComAtlas",
        "UI/UIRes40/AUICommon/CommonAtlas/ComQualityAtlas/ComQualityAtlas",
        "Prefabs/UI/UISystemNotice/NoticeElement/UIMaskBox",
        "Prefabs/UI/UILoading/UILoading",
        "Prefabs/UI/UIDrama/UIDramaPanel",
        "Prefabs/Common/TouchGesture",
        "Prefabs/Common/FreeCameraRig",
        "Prefabs/UI/UISystemNotice/UINoticeGuide/UINoticeGuide",
        "Prefabs/Common/MusicWavList",
        "UI/Music/Music_Sound/Sound_TongYong/tongyong_01_anniu_01",
        "Prefabs/Common/UIJoystick",
    ];

    /// <summary>
    /// Requests every preload path at once; each answer lowers the outstanding count and reports the progress
    /// (1 − outstanding ÷ count). A path that yields nothing is logged and counted like a success. When every
    /// answer is in, the shader warm-up runs and then <paramref name="listener"/>.
    /// </summary>
    public static void LoadGlobleAssets(Action? listener, Action<float>? progress)
    {
        DebugPro.LogFlow("#资源预加载  开始#");
        string[] paths = preloadAssets.ToArray();
        int total = paths.Length;
        int outstanding = total;
        if (total == 0)
        {
            ShaderWarmUp(listener);
            return;
        }
        foreach (string path in paths)
        {
            AssetRef.LoadAsync(path, asset =>
            {
                outstanding--;
                if (asset is null) DebugPro.LogError("Preload Asset Fail:" + path);
                progress?.Invoke(1f - outstanding / (float)total);
                if (outstanding <= 0) ShaderWarmUp(listener);
            });
        }
    }

    /// <summary>Loads the shader-variant collection, warms it up and calls <paramref name="listener"/>, also when it does not load.</summary>
    public static void ShaderWarmUp(Action? listener)
    {
        DebugPro.LogFlow("#资源预加载  开始预热shader#");
        AssetRef.LoadAsync<ShaderVariantCollection>(ShaderVariantsPath, collection =>
        {
            if (collection is null)
            {
                ClientLog.Error("Preload: the shader-variant collection " + ShaderVariantsPath + " did not load; the first frames compile their shaders as they go");
            }
            else
            {
                collection.WarmUp();
                DebugPro.LogFlow("#资源预加载  shader 预热完成#");
            }
            listener?.Invoke();
        });
    }
}
