/*
 * Checks the stored preferences behind SettingManager, LuaManager and SoundManager after a full
 * start of the app. The constructor sets the configuration, loads the defaults, starts the facade
 * and fetches the three managers from it. Values are read back in two ways: through the managers,
 * which see what is in memory, and through OnDisk, which opens the file anew and sees only what
 * was flushed. The difference tells setters that save at once from those that wait for
 * ToolsPlayerPrefs.Save.
 */
using Korvane.Client.Audio;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Config;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;

namespace Korvane.Client.Tests.Settings;

/// <summary>The twelve settings, the script preferences and the stored volumes, over the shipped defaults file.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly FrameFixture _fx;
    private readonly SettingManager _settings;
    private readonly LuaManager _lua;
    private readonly SoundManager _sound;

    public SettingsTests() : this(1280, 720) { }

    /// <summary>
    /// Takes the window size, which start-up captures for the resolution's aspect ratio. It is
    /// private because xUnit accepts only one public constructor on a test class.
    /// </summary>
    private SettingsTests(int width, int height)
    {
        _fx = new FrameFixture(width: width, height: height, builtinRoot: RepoContent.Builtin);
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { LogEnabled = "1", ChannelId = "100" };
        SettingConfigXml.Instance.Init();
        // The reference is dropped, as only an object of this name has to be in the scene before
        // StartUp.
        _ = new SceneObject(ManagerName.Game);
        AppFacade.Instance.StartUp();
        _settings = AppFacade.Instance.GetManager<SettingManager>(ManagerName.Setting)!;
        _lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        _sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>What a fresh process would read from disk now.</summary>
    private KeyValueStore OnDisk() => new(Path.Combine(_fx.DataDir, KeyValueStore.FileName));

    public static TheoryData<string, int> Settings => new()
    {
        // name, default in the shipped file
        { "ImageQuality", 3 }, { "Resolution", 720 }, { "FxShadow", 1 }, { "Bloom", 1 }, { "BloomLight", 1 }, { "Anti", 2 },
        { "Fps", 2 }, { "Reflect", 1 }, { "MainSceneMusic", 1 }, { "BossAnim", 1 }, { "ChangeAnim", 1 }, { "PostFxOutLineValue", 1 },
    };

    /// <summary>
    /// The last arm takes every name not listed, so a setting added to the table needs an arm of
    /// its own here and in Set.
    /// </summary>
    private int Get(string name) => name switch
    {
        "ImageQuality" => _settings.GetImageQualityValue(),
        "Resolution" => _settings.GetResolutionValue(),
        "FxShadow" => _settings.GetFxShadowValue(),
        "Bloom" => _settings.GetBloomValue(),
        "BloomLight" => _settings.GetBloomLightValue(),
        "Anti" => _settings.GetAntiValue(),
        "Fps" => _settings.GetFpsValue(),
        "Reflect" => _settings.GetReflectValue(),
        "MainSceneMusic" => _settings.GetMainSceneMusicValue(),
        "BossAnim" => _settings.GetBossAnimValue(),
        "ChangeAnim" => _settings.GetChangeAnimValue(),
        _ => _settings.GetPostFxOutLineValue(),
    };

    /// <summary>
    /// Resolution and Anti take a second argument, the height and the engine's anti-aliasing value.
    /// The first is the one stored and read back by Get.
    /// </summary>
    private void Set(string name, int value)
    {
        switch (name)
        {
            case "ImageQuality": _settings.SetImageQualityValue(value); break;
            case "Resolution": _settings.SetResolutionValue(value, 540); break;
            case "FxShadow": _settings.SetFxShadowValue(value); break;
            case "Bloom": _settings.SetBloomValue(value); break;
            case "BloomLight": _settings.SetBloomLightValue(value); break;
            case "Anti": _settings.SetAntiValue(value, 4); break;
            case "Fps": _settings.SetFpsValue(value); break;
            case "Reflect": _settings.SetReflectValue(value); break;
            case "MainSceneMusic": _settings.SetMainSceneMusicValue(value); break;
            case "BossAnim": _settings.SetBossAnimValue(value); break;
            case "ChangeAnim": _settings.SetChangeAnimValue(value); break;
            default: _settings.SetPostFxOutLineValue(value); break;
        }
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void Each_setting_answers_the_files_default_until_written_and_a_write_is_on_disk_at_once(string name, int shipped)
    {
        string key = "Setting_" + name;
        Assert.Equal(shipped, Get(name));
        // The default is read from the defaults on every call: a changed file changes the answer without a write.
        var changed = SettingConfigXml.Instance.ConfigData with { };
        // The defaults are held as text, so the new one is the string "42", which the getter
        // parses. The change goes to a copy, leaving the loaded record as it was.
        typeof(SettingConfigData).GetProperty(name)!.SetValue(changed, "42");
        SettingConfigXml.Instance.ConfigData = changed;
        Assert.Equal(42, Get(name));
        // Reading a default must not store it, or later changes to the file would no longer show.
        Assert.False(OnDisk().HasKey(key));

        Set(name, 7);
        // The stored 7 now wins over the default, which is still 42.
        Assert.Equal(7, Get(name));
        // The fallback of -1 would show a missing key, as it differs from the value written.
        Assert.Equal(7, OnDisk().GetInt(key, -1));
    }

    [Fact]
    public void The_resolution_keeps_the_start_up_aspect_ratio_anti_aliasing_and_frame_rate_reach_the_engine()
    {
        // The width follows from the height given: 1280 x 540 / 720 = 960. The 2 is only the
        // stored choice and takes no part in the size.
        _settings.SetResolutionValue(2, 540);
        Assert.Equal((960, 540, true), (_fx.Window.Width, _fx.Window.Height, _fx.Engine.Screen.FullScreen));
        // Always from the size captured at start, not from the current one; the quotient is truncated.
        _settings.SetResolutionValue(3, 500);
        Assert.Equal((888, 500), (_fx.Window.Width, _fx.Window.Height)); // 1280 × 500 ÷ 720 = 888.9

        _settings.SetAntiValue(1, 8);
        // The two arguments go separate ways: 1 is stored as the setting and 8 reaches the engine.
        Assert.Equal((1, 8), (_settings.GetAntiValue(), _fx.Engine.AntiAliasing));
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(1, 30)]
    [InlineData(2, 60)]
    public void The_frame_rate_setting_aims_for_30_only_for_1(int value, int fps)
    {
        // The rate has to reach both the engine and the window. The values 0 and 2 both give 60.
        _settings.SetFpsValue(value);
        Assert.Equal(fps, _fx.Engine.TargetFrameRate);
        Assert.Equal(fps, _fx.Window.TargetFrameRate);
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 6)]
    [InlineData(3, 8)]
    [InlineData(4, 10)]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    [InlineData(0, -1)]
    [InlineData(7, -1)]
    public void The_image_quality_maps_to_its_level(int stored, int level)
    {
        _settings.SetImageQualityValue(stored);
        // The cast compares the enum by number, so renumbering its members breaks this test. The
        // order is not a simple offset: 1 to 4 give 4, 6, 8 and 10, while 5 and 6 give 0 and 1. A
        // stored value outside 1 to 6 is kept as it is and answers -1.
        Assert.Equal((GEnum.ImageQualityEnum)level, _settings.GetImageQualityEnum());
    }

    [Fact]
    public void A_default_that_is_not_an_integer_fails_the_getter()
    {
        SettingConfigXml.Instance.ConfigData = SettingConfigXml.Instance.ConfigData with { Bloom = "high" };
        // The text is parsed when the getter is called, so a bad default fails that getter alone
        // and the others still answer.
        Assert.Throws<FormatException>(() => _settings.GetBloomValue());
        Assert.Equal(1, _settings.GetFxShadowValue());
    }

    [Fact]
    public void Card_travel_positions_wait_for_the_next_flush_and_are_kept_per_account()
    {
        _lua.SetCardTravelVehiclePosX(1001, 12.5f);
        _lua.SetCardTravelVehiclePosY(1001, -3f);
        // The account number goes into the key as it is, sign included, so -5 has a record of its
        // own. Account 2002 is never written and reads 0.
        _lua.SetCardTravelVehiclePosX(-5, 7f);
        Assert.Equal((12.5f, -3f, 7f, 0f), (_lua.GetCardTravelVehiclePosX(1001), _lua.GetCardTravelVehiclePosY(1001), _lua.GetCardTravelVehiclePosX(-5), _lua.GetCardTravelVehiclePosX(2002)));
        // The getters above answered from memory; the file has nothing until Save.
        Assert.False(OnDisk().HasKey("1001_UICardTravelVehicelPosX"));

        ToolsPlayerPrefs.Save();
        var disk = OnDisk();
        // The stored keys spell "Vehicel", unlike the method names, and positions already saved
        // are found only under that spelling.
        Assert.Equal(12.5f, disk.GetFloat("1001_UICardTravelVehicelPosX"));
        Assert.Equal(-3f, disk.GetFloat("1001_UICardTravelVehicelPosY"));
        Assert.Equal(7f, disk.GetFloat("-5_UICardTravelVehicelPosX"));
    }

    [Fact]
    public void The_other_script_preferences_are_on_disk_at_once_with_their_defaults_and_flags()
    {
        // Nothing is stored yet, so texts read as empty, numbers as 0 and flags as false.
        Assert.Equal(("", 0, 0, "", false, false, false, 0, ""), (_lua.GetCardTravelParam("ct"), _lua.GetCardTravelIntParam("cti"), _lua.GetBattleSpeed(),
            _lua.GetBattlePreferTransformID("bt"), _lua.GetAutoBattleState_PVE(), _lua.GetAutoBattleState_PVP(), _lua.GetAutoBattleState_TEAM(),
            _lua.GetContinuousBattleParam("cb"), _lua.GetContinuousBattleParamStr("cbs")));

        // The methods that take a name use it unchanged as the storage key, while the battle speed
        // and the three flags have fixed keys.
        _lua.SetCardTravelParam("ct", "chapter 3");
        _lua.SetCardTravelIntParam("cti", 4);
        _lua.SetBattleSpeed(2);
        _lua.SetBattlePreferTransformID("bt", "t-9");
        _lua.SetAutoBattleState_PVE(true);
        _lua.SetAutoBattleState_PVP(false);
        _lua.SetAutoBattleState_TEAM(true);
        _lua.SetContinuousBattleParam("cb", 5);
        _lua.SetContinuousBattleParamStr("cbs", "five");

        // No Save comes before this, so each setter must have flushed by itself. Flags are stored
        // as 1 or 0.
        var disk = OnDisk();
        Assert.Equal(("chapter 3", 4, 2, "t-9", 1, 0, 1, 5, "five"), (disk.GetString("ct"), disk.GetInt("cti"), disk.GetInt("BattleSpeed"),
            disk.GetString("bt"), disk.GetInt("AutoBattleState_PVE"), disk.GetInt("AutoBattleState_PVP"), disk.GetInt("AutoBattleState_TEAM"),
            disk.GetInt("cb"), disk.GetString("cbs")));
        Assert.True(_lua.GetAutoBattleState_PVE() && !_lua.GetAutoBattleState_PVP() && _lua.GetAutoBattleState_TEAM());

        // Writing past the setter is the only way here to store a flag that is neither 0 nor 1.
        ToolsPlayerPrefs.SetInt("AutoBattleState_PVE", 2);
        Assert.False(_lua.GetAutoBattleState_PVE()); // only a stored 1 reads as true
    }

    [Fact]
    public void The_volumes_default_to_1_and_are_written_without_a_flush()
    {
        Assert.Equal((1f, 1f, 1f), (_sound.GetMusicVolumeValue(), _sound.GetSoundVolumeValue(), _sound.GetVoiceVolumeValue()));
        _sound.SetMusicVolumeValue(0.25f);
        // A volume of 0 must read back as 0 and not be taken for a missing value, which would
        // answer 1.
        _sound.SetSoundVolumeValue(0f);
        _sound.SetVoiceVolumeValue(0.5f);
        Assert.Equal((0.25f, 0f, 0.5f), (_sound.GetMusicVolumeValue(), _sound.GetSoundVolumeValue(), _sound.GetVoiceVolumeValue()));
        Assert.False(OnDisk().HasKey(SoundManager.SETTING_MUSIC));
    }

    /// <summary>
    /// Holds a SettingsTests built with another window size instead of inheriting from it, so the
    /// outer tests do not run a second time with a height of 0.
    /// </summary>
    public sealed class ZeroHeight : IDisposable
    {
        // A screen captured with no height (minimised at start): the resolution keeps the captured width.
        private readonly SettingsTests _t = new(1280, 0);

        /// <summary>
        /// The inner instance is created by hand, so xUnit does not dispose it; this call passes
        /// the clean-up on.
        /// </summary>
        public void Dispose() => _t.Dispose();

        [Fact]
        public void A_captured_height_of_0_keeps_the_width_instead_of_dividing_by_zero()
        {
            _t._settings.SetResolutionValue(1, 540);
            // The ratio 1280 / 0 cannot be used, so only the height changes, to 540. The choice of
            // 1 is stored all the same.
            Assert.Equal((1280, 540), (_t._fx.Window.Width, _t._fx.Window.Height));
            Assert.Equal(1, _t._settings.GetResolutionValue());
        }
    }
}
