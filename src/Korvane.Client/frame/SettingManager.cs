using System.Globalization;
using Korvane.Client.Config;

namespace Korvane.Client.Frame;

/// <summary>
/// The manager registered as "SettingManager": the twelve player settings. Each is an integer stored under
/// "Setting_" + its name and flushed at once; a getter reads the store anew and parses the default from the
/// settings defaults file on every call (a default that is not an integer text fails the call). The
/// resolution, anti-aliasing and frame-rate setters also apply their value to the engine.
/// </summary>
public partial class SettingManager : Manager
{
    /// <summary>The prefix of the settings' keys.</summary>
    public const string KeyPrefix = "Setting_";

    public void SetImageQualityValue(int value) => Store("ImageQuality", value);

    public int GetImageQualityValue() => Read("ImageQuality", Defaults.ImageQuality);

    /// <summary>
    /// Sets the screen to <paramref name="resolutionValue"/> pixels high, full screen, keeping the aspect ratio of
    /// the screen that the game manager captured at start (its width × the new height ÷ its height, in whole
    /// pixels), then stores <paramref name="value"/>. A captured height of 0 keeps the captured width.
    /// </summary>
    public void SetResolutionValue(int value, int resolutionValue)
    {
        var game = GameManager;
        int w = game?.CurrentWidth ?? Engine.Screen.Width;
        int h = game?.CurrentHeight ?? Engine.Screen.Height;
        int width = h == 0 ? w : (int)((long)w * resolutionValue / h);
        Engine.Screen.SetResolution(width, resolutionValue, true);
        Store("Resolution", value);
    }

    public int GetResolutionValue() => Read("Resolution", Defaults.Resolution);

    public void SetFxShadowValue(int value) => Store("FxShadow", value);

    public int GetFxShadowValue() => Read("FxShadow", Defaults.FxShadow);

    public void SetBloomValue(int value) => Store("Bloom", value);

    public int GetBloomValue() => Read("Bloom", Defaults.Bloom);

    public void SetBloomLightValue(int value) => Store("BloomLight", value);

    public int GetBloomLightValue() => Read("BloomLight", Defaults.BloomLight);

    /// <summary>Stores <paramref name="value"/>, then sets the engine's anti-aliasing sample count.</summary>
    public void SetAntiValue(int value, int antiAliasingValue)
    {
        Store("Anti", value);
        Engine.AntiAliasing = antiAliasingValue;
    }

    public int GetAntiValue() => Read("Anti", Defaults.Anti);

    /// <summary>Stores <paramref name="value"/>, then aims for 30 frames per second when it is 1 and 60 otherwise.</summary>
    public void SetFpsValue(int value)
    {
        Store("Fps", value);
        Engine.TargetFrameRate = value == 1 ? 30 : 60;
    }

    public int GetFpsValue() => Read("Fps", Defaults.Fps);

    public void SetReflectValue(int value) => Store("Reflect", value);

    public int GetReflectValue() => Read("Reflect", Defaults.Reflect);

    public void SetMainSceneMusicValue(int value) => Store("MainSceneMusic", value);

    public int GetMainSceneMusicValue() => Read("MainSceneMusic", Defaults.MainSceneMusic);

    public void SetBossAnimValue(int value) => Store("BossAnim", value);

    public int GetBossAnimValue() => Read("BossAnim", Defaults.BossAnim);

    public void SetChangeAnimValue(int value) => Store("ChangeAnim", value);

    public int GetChangeAnimValue() => Read("ChangeAnim", Defaults.ChangeAnim);

    public void SetPostFxOutLineValue(int outLineValue) => Store("PostFxOutLineValue", outLineValue);

    public int GetPostFxOutLineValue() => Read("PostFxOutLineValue", Defaults.PostFxOutLineValue);

    /// <summary>The quality level of the stored image quality: 1 → 4, 2 → 6, 3 → 8, 4 → 10, 5 → 0, 6 → 1, anything else -1.</summary>
    public GEnum.ImageQualityEnum GetImageQualityEnum() => GetImageQualityValue() switch
    {
        1 => GEnum.ImageQualityEnum.ImageQuality4,
        2 => GEnum.ImageQualityEnum.ImageQuality6,
        3 => GEnum.ImageQualityEnum.ImageQuality8,
        4 => GEnum.ImageQualityEnum.ImageQuality10,
        5 => GEnum.ImageQualityEnum.ImageQuality0,
        6 => GEnum.ImageQualityEnum.ImageQuality1,
        _ => GEnum.ImageQualityEnum.ImageQualityNull,
    };

    private static SettingConfigData Defaults => SettingConfigXml.Instance.ConfigData;

    private static void Store(string name, int value) => ToolsPlayerPrefs.SetInt(KeyPrefix + name, value, true);

    private static int Read(string name, string defaultText) =>
        ToolsPlayerPrefs.GetInt(KeyPrefix + name, int.Parse(defaultText, NumberStyles.Integer, CultureInfo.InvariantCulture));
}
