/*
 * Exercises ABLoadManager against a small set of real bundles. The constructor writes one UI
 * bundle and one scene bundle and then initializes the asset layer in bundle mode. Loads may
 * finish only after later engine steps, so tests pass C# or Lua callbacks and step until these
 * have left a result. Reference counts in AssetRef then show what is still held.
 */
using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Lua;
using static Korvane.Client.Tests.Assets.BundleSetFixture;

namespace Korvane.Client.Tests.Assets;

/// <summary>The asset API's typed answers, templates, scene bundles and additive scenes.</summary>
public sealed class AssetApiTests : IDisposable
{
    /// <summary>
    /// Each rule maps a path pattern to a bundle name, with {0} taking the first captured group:
    /// assets/res/ui/login/loginpanel.prefab goes to ui/login.
    /// </summary>
    private const string Rules = """
        assets/res/ui/([a-z]+)/.* => ui/{0}
        assets/art/scenes/([a-z]+)\.scene => scenes/{0}
        """;

    private readonly BundleSetFixture _f = new();
    private readonly LuaState _lua = new();

    public AssetApiTests()
    {
        _f.Write(Rules, new[]
        {
            new Bundle("ui/login.asset", new[] { ("assets/res/ui/login/loginpanel.prefab", "template", """{"name":"LoginPanel"}""") }),
            new Bundle("scenes/battle.asset", new[] { ("assets/art/scenes/battle.scene", "scene", """{"sceneName":"battle","objects":[{"name":"battle"},{"name":"other"}]}""") }, Scenes: true),
        });
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        _lua.Log = _ => { };
    }

    public void Dispose()
    {
        // The facade is shared beyond this test, so the scene manager must not stay registered in
        // it.
        AppFacade.Instance.RemoveManager(ManagerName.SceneMgr);
        _lua.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Prefixing "return" turns the function text into an expression, whose value comes back as a
    /// LuaFunction.
    /// </summary>
    private LuaFunction Function(string body) => (LuaFunction)_lua.DoString("return " + body)![0]!;

    [Fact]
    public void Templates_and_instances()
    {
        object? template = null, instance = null;
        ABLoadManager.LoadGameobject("UI/Login/LoginPanel", t => template = t, false);
        ABLoadManager.LoadGameobject("UI/Login/LoginPanel", i => instance = i, true);
        _f.StepUntil(() => template is not null && instance is not null);
        Assert.IsType<Template>(template);
        var obj = Assert.IsType<SceneObject>(instance);
        Assert.Null(obj.Transform.Parent);
        Assert.Equal("LoginPanel(Clone)", obj.Name);
        // Two loads without a release count as two references, one for the template and one for
        // the instance.
        Assert.Equal(2, AssetRef.Count("UI/Login/LoginPanel"));
    }

    [Fact]
    public void Typed_script_answers()
    {
        // An unset global also reads as nil, so both start as 'unset'. Turning nil then proves
        // that the callback ran and was given nil for a resource of the wrong type.
        _lua.DoString("video = 'unset'; mat = 'unset'");
        ABLoadManager.LoadVideoPlayerResAsync("UI/Login/LoginPanel", Function("function(v) video = v end"));
        ABLoadManager.LoadMatResAsync("UI/Login/LoginPanel", Function("function(m) mat = m end"));
        _f.StepUntil(() => _lua.GetGlobal("video") is null && _lua.GetGlobal("mat") is null);
        // With the expected type switched to Template, the same resource passes the check. The
        // setting is static, so it is put back straight after the call.
        ABLoadManager.MaterialType = typeof(Template);
        ABLoadManager.LoadMatResAsync("UI/Login/LoginPanel", Function("function(m) mat = m end"));
        ABLoadManager.MaterialType = typeof(Korvane.Engine.Rendering.Material);
        Assert.NotNull(_lua.GetGlobal("mat")); // cached: within the call
    }

    [Fact]
    public void Scene_bundle_load_calls_back_without_opening_the_scene()
    {
        _lua.DoString("done = false");
        // select('#', ...) counts explicit nils too, so done becomes true only when the callback
        // gets no arguments at all.
        ABLoadManager.LoadSceneResAsync("Scenes/Battle", Function("function(...) done = select('#', ...) == 0 end"));
        _f.StepUntil(() => Equals(_lua.GetGlobal("done"), true));
        Assert.Equal(1, AssetRef.Count("Assets/Art/Scenes/Battle"));
        Assert.Null(_f.Engine.GetScene("battle"));
        ABLoadManager.ReleaseRes("Scenes/Battle");
        Assert.Equal(0, AssetRef.Count("Assets/Art/Scenes/Battle"));
        Assert.Empty(HeldBundles());
    }

    [Fact]
    public void Additive_scene_is_opened_and_unloaded_with_its_release()
    {
        var sceneManager = new SceneObject("GameManager").AddComponent<MySceneManager>();
        // Any manager already registered under this name is removed first, so that the one made
        // here is the one used.
        AppFacade.Instance.RemoveManager(ManagerName.SceneMgr);
        AppFacade.Instance.AddManager(ManagerName.SceneMgr, sceneManager);

        ABLoadManager.LoadSceneResAsyncAndInstanced("Scenes/battle", Function("function(root) sceneRoot = root end"));
        _f.StepUntil(() => _lua.GetGlobal("sceneRoot") is not null);
        var root = (SceneObject)_lua.GetGlobal("sceneRoot")!;
        Assert.Equal("battle", root.Name);
        Assert.Equal(new[] { "Scenes/battle" }, ABLoadManager.addtiveScene);

        ABLoadManager.ReleaseRes("Scenes/battle");
        Assert.Empty(ABLoadManager.addtiveScene);
        Assert.Equal(0, AssetRef.Count("Assets/Art/Scenes/battle"));
        // The release destroys the objects only by the end of a step, so liveness is checked after
        // one.
        _f.Engine.Step();
        Assert.False(root.IsAlive);
        // The scene itself remains, but both of its root objects are gone, not just the one handed
        // to the script.
        Assert.Equal(0, _f.Engine.GetScene("battle")!.RootCount);
    }

    [Theory]
    [InlineData("UI/Login", "assets/art/scenes/ui/login")]
    public void Scene_bundle_name(string name, string expected) => Assert.Equal(expected, ABLoadManager.GetSceneAssetBundleName(name));

    [Fact]
    public void Name_helpers()
    {
        Assert.Equal("loginpanel", ABLoadManager.GetTemplateName("UI/Login/LoginPanel"));
        string suffix = AppConst.ExtName;
        // The three names are the bundle file, the last path segment, and the two joined together.
        Assert.Equal(new[] { "ui/login" + suffix, "login", "ui/login" + suffix + "login" }, ABLoadManager.GetAllNames("UI/Login"));
        Assert.Equal("ui/login" + suffix, ABLoadManager.GetAssetBundleName("UI/Login"));
        Assert.Equal(new[] { "a", "b" }, ABLoadManager.ParseToBundleName("A#B"));
        Assert.Null(ABLoadManager.ParseToBundleName(""));
    }
}
