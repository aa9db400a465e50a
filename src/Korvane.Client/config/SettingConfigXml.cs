/*
 * Loads the default player settings into one record of texts. Init parses the built-in resource,
 * takes one record from it and replaces ConfigData; until then each setting is "". The texts are
 * stored as read, so turning them into numbers is left to the reader of ConfigData.
 */
using Korvane.Client.Frame;

namespace Korvane.Client.Config;

/// <summary>Defaults of the twelve player settings, each an integer text.</summary>
public sealed record SettingConfigData
{
    public string ImageQuality { get; set; } = "";
    public string Resolution { get; set; } = "";
    public string FxShadow { get; set; } = "";
    public string Bloom { get; set; } = "";
    public string BloomLight { get; set; } = "";
    public string Anti { get; set; } = "";
    public string Fps { get; set; } = "";
    public string Reflect { get; set; } = "";
    public string MainSceneMusic { get; set; } = "";
    public string BossAnim { get; set; } = "";
    public string ChangeAnim { get; set; } = "";
    public string PostFxOutLineValue { get; set; } = "";
}

/// <summary>The settings defaults, read from the built-in text resource "Xml/SettingConfigXml".</summary>
public sealed class SettingConfigXml : SingletonTamplate<SettingConfigXml>
{
    public const string ResourcePath = "Xml/SettingConfigXml";

    /// <summary>
    /// Init swaps in a new object, so a reference taken earlier keeps the old values; read it
    /// through this property after loading.
    /// </summary>
    public SettingConfigData ConfigData { get; set; } = new();

    public void Init()
    {
        var f = ConfigXml.FirstRecord(ConfigXml.ParseBuiltin(ResourcePath));
        // The record is filled before it is assigned, so an exception while reading leaves the
        // previous ConfigData in place. The keys are literals, so renaming a property does not
        // change the name looked up.
        ConfigData = new SettingConfigData
        {
            ImageQuality = f.Get("ImageQuality"),
            Resolution = f.Get("Resolution"),
            FxShadow = f.Get("FxShadow"),
            Bloom = f.Get("Bloom"),
            BloomLight = f.Get("BloomLight"),
            Anti = f.Get("Anti"),
            Fps = f.Get("Fps"),
            Reflect = f.Get("Reflect"),
            MainSceneMusic = f.Get("MainSceneMusic"),
            BossAnim = f.Get("BossAnim"),
            ChangeAnim = f.Get("ChangeAnim"),
            PostFxOutLineValue = f.Get("PostFxOutLineValue"),
        };
    }
}
