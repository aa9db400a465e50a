/*
 * Checks how BaseAvatar sorts a model's renderers into High, Mid and Low groups and what its
 * operations then do to them. AvatarModels supplies the models, and adding the component collects
 * the groups and shows the first level, so a model must be complete before that. Lookups, dissolve
 * and fade work on the current level, while stealth replaces materials in all groups. Timed
 * effects advance only when the fixture steps frames of 1/60 s.
 */
using Korvane.Client.Frame;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using static Korvane.Client.Scene.Units.BaseAvatar;

namespace Korvane.Client.Tests.Scene.Units;

/// <summary>
/// Some expectations list the full content of the shared shadow manager and of a log channel, so
/// they hold only if both start empty for the test.
/// </summary>
public sealed class BaseAvatarTests : IDisposable
{
    private readonly FrameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Lists the renderers whose own object is active, across all groups, as parent/name. Sorting
    /// makes the result independent of group order, so expected arrays must be written in sorted
    /// order too.
    /// </summary>
    private static string[] Shown(BaseAvatar avatar) =>
        AvatarModels.Names(avatar.skinMeshRenderList.Values.SelectMany(l => l).Where(r => r.SceneObject.ActiveSelf)).Order().ToArray();

    // The console's lines of the channel "obj", without their time stamps.
    private static string[] ObjLines() => MyDebugger.GetLogCache(BaseAvatar.LogChannel)?.Lines().Select(l => l[(l.IndexOf('\t') + 1)..]).ToArray() ?? [];

    [Fact]
    public void Creation_fills_the_groups_in_hierarchy_order_inactive_included_and_shows_high_and_low()
    {
        var model = AvatarModels.Model("Hero01Prefab(Clone)",
            ("Low", "cape", true), ("High", "body", false), ("High", "Avatar_hair_01", true), ("Body", "face", true), ("Mid", "body", true));
        // Adding the component does all of the set-up at once; the assertions below run without a
        // frame.
        var avatar = model.AddComponent<BaseAvatar>();

        Assert.True(avatar.RenderersCollected);
        // A renderer under any other parent ("Body") lands in High; each group keeps the hierarchy order.
        Assert.Equal(["High/body", "High/Avatar_hair_01", "Body/face"], AvatarModels.Names(avatar.skinMeshRenderList[ModelLevel.High]));
        Assert.Equal(["Mid/body"], AvatarModels.Names(avatar.skinMeshRenderList[ModelLevel.Mid]));
        Assert.Equal(["Low/cape"], AvatarModels.Names(avatar.skinMeshRenderList[ModelLevel.Low]));
        Assert.Equal(ModelLevel.High, avatar.modelLevel);
        // High/body was built inactive and appears here, so showing a level switches its renderers
        // on and does not merely keep their earlier state.
        Assert.Equal(["Body/face", "High/Avatar_hair_01", "High/body", "Low/cape"], Shown(avatar));
        Assert.Equal(("Player", 8), (model.Tag, model.Layer));
        Assert.NotNull(model.GetComponent<SpringBoneCtrl>());
    }

    /// <summary>
    /// Each row gives the groups the model has, the switch to make, the level expected afterwards
    /// and the renderers then visible. The avatar starts at High with High and Low shown, so the
    /// last row ends with all three: SetModelLevel adds Mid and hides nothing.
    /// </summary>
    public static TheoryData<string[], Action<BaseAvatar>, ModelLevel, string[]> LevelCases => new()
    {
        // With every group: each switch, Low always shown.
        { ["High", "Mid", "Low"], a => a.SetMidModel(), ModelLevel.Mid, ["Low/p", "Mid/p"] },
        { ["High", "Mid", "Low"], a => a.SetLowModel(), ModelLevel.Low, ["Low/p"] },
        { ["High", "Mid", "Low"], a => { a.SetLowModel(); a.SetHighModel(); }, ModelLevel.High, ["High/p", "Low/p"] },
        // Without Mid renderers Mid falls back to High.
        { ["High", "Low"], a => a.SetMidModel(), ModelLevel.High, ["High/p", "Low/p"] },
        // With only High renderers Low shows High and sets High.
        { ["High"], a => a.SetLowModel(), ModelLevel.High, ["High/p"] },
        // Without Low but with Mid, Low falls back to Mid.
        { ["High", "Mid"], a => a.SetLowModel(), ModelLevel.Mid, ["Mid/p"] },
        // The group switch shows the group and leaves the level.
        { ["High", "Mid", "Low"], a => a.SetModelLevel(ModelLevel.Mid, true), ModelLevel.High, ["High/p", "Low/p", "Mid/p"] },
    };

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void Level_switches_show_their_groups(string[] groups, Action<BaseAvatar> act, ModelLevel level, string[] shown)
    {
        var avatar = AvatarModels.Model("m", groups.Select(g => (g, "p", true)).ToArray()).AddComponent<BaseAvatar>();
        act(avatar);
        Assert.Equal(level, avatar.modelLevel);
        Assert.Equal(shown, Shown(avatar));
    }

    [Fact]
    public void Lookups_match_names_by_part_or_whole_ignoring_case_in_the_current_level()
    {
        var avatar = AvatarModels.Standard().AddComponent<BaseAvatar>();
        // Part of the name is enough here: "HAIR" finds "Avatar_hair_01".
        Assert.Equal("Avatar_hair_01", avatar.GetSkinnedMeshRender("HAIR")?.Name);
        Assert.Same(avatar.skinMeshRenderList[ModelLevel.High][1], avatar.GetFaceMeshRender());
        // "BODY" equals a whole name apart from case and is hidden, while "HAIR" is only part of
        // one and has no effect. The hidden body can still be looked up afterwards.
        avatar.SetMeshActive(["HAIR", "BODY"], false);
        Assert.True(avatar.GetSkinnedMeshRender("hair")!.SceneObject.ActiveSelf);   // whole names only
        Assert.False(avatar.GetSkinnedMeshRender("body")!.SceneObject.ActiveSelf);
        avatar.SetMidModel();
        Assert.Same(avatar.skinMeshRenderList[ModelLevel.Mid][0], avatar.GetSkinnedMeshRender("body"));
        // Three are the Mid parts alone; the cape is visible but belongs to Low, so it is not
        // counted.
        Assert.Equal(3, avatar.GetSkinnedMeshRenderers().Count);
        avatar.SetLowModel();
        Assert.Null(avatar.GetFaceMeshRender());                                  // no face at Low: null, no error
        Assert.Empty(_fx.Errors);
    }

    [Fact]
    public void A_model_without_container_has_no_groups_and_the_face_lookup_logs_its_path()
    {
        var root = new SceneObject("root");
        var model = new SceneObject("NoContainer", root.Transform);
        new SceneObject("body", model.Transform).AddComponent<SkinnedMeshRenderer>();
        var avatar = model.AddComponent<BaseAvatar>();
        // With no groups collected, these calls have nothing to work on and must pass without
        // throwing. The cast gives the null callback the C# delegate type.
        avatar.SetLowModel();
        avatar.EnableFade();
        avatar.RongJie(true, 1, 0, 0, 0, 0, (Action?)null);
        avatar.DoYinShen(AvatarModels.Material("x"));
        Assert.False(avatar.RenderersCollected);
        Assert.Empty(avatar.GetSkinnedMeshRenderers());
        Assert.Null(avatar.GetSkinnedMeshRender("body"));
        Assert.Null(avatar.GetFaceMeshRender());
        // The message ends with the hierarchy path, which is why the model was put under a root. A
        // model that has groups but no face at its current level logs nothing.
        Assert.Contains("设置脸部灯光错误，通知阿蔺，确保设置灯光时，角色不能隐藏 path： root/NoContainer", _fx.Errors);
    }

    [Fact]
    public void The_avatar_registers_while_enabled_with_its_log_lines_in_callback_order()
    {
        var model = AvatarModels.Standard("Hero(Clone)");
        var avatar = model.AddComponent<BaseAvatar>();
        Assert.Equal(["baseavatar onenable name: Hero(Clone)"], ObjLines());
        Assert.Equal([avatar], CommonShadowManager.Instance.curShowAvatar);
        // Registering by hand writes the same log line as enabling does, which accounts for the
        // second "onenable" in the list below, yet the avatar is not entered twice.
        avatar.SetShowAvatar();                                   // a second registration keeps one entry
        model.SetActive(false);
        Assert.Empty(CommonShadowManager.Instance.curShowAvatar);
        model.SetActive(true);
        // Removing by hand logs the "OnDisable" line too, although the avatar stays enabled, and
        // it leaves the manager's list empty.
        avatar.RemoveShowAvatar();
        Assert.Equal(["baseavatar onenable name: Hero(Clone)", "baseavatar onenable name: Hero(Clone)",
            "baseavatar OnDisable,name: Hero(Clone)", "baseavatar onenable name: Hero(Clone)", "baseavatar OnDisable,name: Hero(Clone)"], ObjLines());
        Assert.Empty(CommonShadowManager.Instance.curShowAvatar);
    }

    [Fact]
    public void A_dissolve_runs_one_routine_per_material_and_calls_back_once_after_its_time()
    {
        var avatar = AvatarModels.Standard().AddComponent<BaseAvatar>();
        // Taken from the current level, High: three renderers with a material each. Three routines
        // therefore run, but the callback must come once.
        var materials = avatar.GetSkinnedMeshRenderers().SelectMany(r => r.SharedMaterials).ToList();
        int calls = 0;
        avatar.RongJie(true, 2, 255, 0, 0, 0.5f, () => calls++);
        foreach (var m in materials)
        {
            Assert.True(m!.IsKeywordEnabled(CutOffKeyword));
            // The requested edge of 0.5 is stored as 0.1, and the -1 passed further down is stored
            // as 0, so the length is held within these limits. Colour parts are given as 0 to 255
            // and stored as 0 to 1.
            Assert.Equal(0.1f, m.GetFloat(EdgeLengthProperty));
            Assert.Equal(new Color(1, 0, 0, 1), m.GetColor(EdgeColorProperty));
            Assert.Equal(0f, m.GetFloat(CutOffProperty));
        }
        Assert.False(avatar.skinMeshRenderList[ModelLevel.Low][0].SharedMaterial!.IsKeywordEnabled(CutOffKeyword));   // current level only
        _fx.Frame(110);                                                                     // 1.83 s
        Assert.Equal(0, calls);
        // 110 frames of a two-second dissolve give 1.83 / 2, about 0.92.
        Assert.InRange(materials[0]!.GetFloat(CutOffProperty), 0.85f, 0.95f);
        _fx.Frame(20);
        Assert.Equal(1, calls);
        // The last step may overshoot: a frame adds 1 / 120, about 0.008, which stays below the
        // upper bound of 1.01.
        Assert.All(materials, m => Assert.InRange(m!.GetFloat(CutOffProperty), 1f, 1.01f));
        _fx.Frame(10);
        Assert.Equal(1, calls);

        // Adding 10 tells this callback from the first one, so a total of 11 proves that each ran
        // exactly once.
        avatar.RongJie(false, 1, 0, 255, 0, -1, () => calls += 10);                         // and back: 1 to 0
        Assert.Equal(0f, materials[0]!.GetFloat(EdgeLengthProperty));
        _fx.Frame(70);
        Assert.Equal(11, calls);
        Assert.All(materials, m => Assert.True(m!.GetFloat(CutOffProperty) <= 0));
        avatar.ResetRongJie();
        Assert.All(materials, m => Assert.False(m!.IsKeywordEnabled(CutOffKeyword)));
        Assert.True(materials[0]!.GetFloat(CutOffProperty) <= 0);                           // the value stays
    }

    /// <summary>
    /// One second of game time at scale 0.5 takes two seconds of frames, about 120; at scale 2 it
    /// takes half a second, about 30. The ranges leave room for rounding in the last steps.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 115, 125)]
    [InlineData(2f, 28, 32)]
    public void A_dissolve_runs_on_game_time(float timeScale, int minFrames, int maxFrames)
    {
        var avatar = AvatarModels.Standard().AddComponent<BaseAvatar>();
        _fx.Engine.Time.TimeScale = timeScale;
        int frames = 0;
        bool done = false;
        avatar.RongJie(true, 1, 0, 0, 0, 0.05f, () => done = true);
        // The cap ends the loop if the callback does not come, and the range check then fails.
        while (!done && frames < 1000) { _fx.Frame(); frames++; }
        Assert.InRange(frames, minFrames, maxFrames);
    }

    [Fact]
    public void A_dissolve_without_the_noise_texture_still_runs_with_an_empty_mask()
    {
        var avatar = AvatarModels.Standard().AddComponent<BaseAvatar>();
        int calls = 0;
        avatar.RongJie(true, 0.1f, 0, 0, 0, 0.05f, () => calls++);
        // The dissolve takes 0.1 s, or 6 frames, so 10 are enough for it to finish.
        _fx.Frame(10);
        Assert.Equal(1, calls);
        Assert.Null(avatar.GetSkinnedMeshRenderers()[0].SharedMaterial!.GetTexture(MaskTexProperty));
    }

    [Fact]
    public void Stealth_records_the_first_arrays_and_reset_puts_them_back_dropping_later_additions()
    {
        var avatar = AvatarModels.Standard().AddComponent<BaseAvatar>();
        var renderers = avatar.skinMeshRenderList.Values.SelectMany(l => l).ToList();
        // Taken before any stealth. High comes first among the groups, so before[0] holds the
        // body's own array, which the assertions further down use.
        var before = renderers.Select(r => r.SharedMaterials).ToList();
        Material first = AvatarModels.Material("stealth1"), second = AvatarModels.Material("stealth2");
        avatar.DoYinShen(first);
        Assert.All(renderers, r => Assert.Equal([first], r.SharedMaterials));
        // The second stealth must not record the arrays again, or the reset would bring back
        // stealth1 instead of the model's own materials.
        avatar.DoYinShen(second);
        Assert.All(renderers, r => Assert.Equal([second], r.SharedMaterials));
        avatar.ResetYinShen();
        Assert.Equal(before, renderers.Select(r => r.SharedMaterials));

        var body = avatar.GetSkinnedMeshRender("body")!;
        // AvatarModels names a material after its group and part, so the High body already has one
        // called "High_body", and a new material of that name is refused.
        avatar.AddMaterial("body", AvatarModels.Material("High_body"));                // that name is there already
        Assert.Single(body.SharedMaterials);
        var outline = AvatarModels.Material("outline");
        avatar.AddMaterial("BODY", outline);
        Assert.Equal([before[0][0], outline], body.SharedMaterials);
        avatar.DoYinShen(first);
        // Stealth fills each existing slot, so the body with its added outline gets the material
        // twice.
        Assert.Equal([first, first], body.SharedMaterials);
        // The arrays recorded by the first stealth are still the ones restored, and they predate
        // the outline.
        avatar.ResetYinShen();                                                        // kept as the models expect: the added slot goes
        Assert.Equal(before[0], body.SharedMaterials);
    }

    [Fact]
    public void Fade_and_the_initialise_operation_act_on_the_current_level()
    {
        var avatar = AvatarModels.Standard().AddComponent<BaseAvatar>();
        avatar.SetMidModel();
        avatar.EnableFade();
        Assert.All(avatar.skinMeshRenderList[ModelLevel.Mid], r => Assert.True(r.SharedMaterial!.IsKeywordEnabled(FadeKeyword)));
        Assert.All(avatar.skinMeshRenderList[ModelLevel.High], r => Assert.False(r.SharedMaterial!.IsKeywordEnabled(FadeKeyword)));
        // Init returns the avatar to High even after a switch to Mid.
        avatar.Init();
        Assert.Equal(ModelLevel.High, avatar.modelLevel);
    }
}
