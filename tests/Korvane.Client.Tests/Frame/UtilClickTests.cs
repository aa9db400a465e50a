using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Frame;

/// <summary>Scripts bind clicks of touchable objects with Util.AddClick.</summary>
public sealed class UtilClickTests : IDisposable
{
    private readonly FrameFixture _f = new(width: 800, height: 600);
    private readonly LuaManager _host;

    public UtilClickTests()
    {
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { LogEnabled = "1", ChannelId = "100" };
        TextsHintXml.RefreshInstance();
        _ = new SceneObject("GameManager");
        AppFacade.Instance.StartUp();
        _host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
    }

    public void Dispose()
    {
        TextsHintXml.RefreshInstance();
        _f.Dispose();
    }

    private object?[] Run(string chunk, params object?[] args) => _host.Lua!.DoFunctionChunk(chunk, "=test", args) ?? [];

    [Fact]
    public void A_click_on_the_object_calls_every_script_function_added_for_it_without_arguments()
    {
        var cameraObj = new SceneObject("UICamera") { Layer = Layers.UI };
        var camera = cameraObj.AddComponent<Camera>();
        (camera.Orthographic, camera.OrthographicSize, camera.CullingMask) = (true, 300f, Layers.Mask(Layers.UI));
        var button = new SceneObject("StartButton", cameraObj.Transform) { Layer = Layers.UI };
        button.AddComponent<SpriteWidget>();
        button.AddComponent<BoxCollider>();

        Run("""
            local go = ...
            clicks = {}
            Util.AddClick(go, function(...) clicks[#clicks + 1] = "first:" .. select("#", ...) end)
            Util.AddClick(go, function() clicks[#clicks + 1] = "second" end)
            Util.AddClick(nil, function() clicks[#clicks + 1] = "never" end)
            Util.AddClick(go, nil)
            """, button);
        _f.Input.Click(new Vector2(400, 300));
        _f.Frame(2);
        _f.Input.Click(new Vector2(10, 10)); // not on the button
        _f.Frame(2);

        Assert.Equal(new object?[] { "first:0", "second" }, Run("return clicks[1], clicks[2], clicks[3]").Take(2));
        Assert.Null(Run("return clicks[3]")[0]);
        Assert.DoesNotContain(_f.Errors, e => e.Contains("click"));
    }
}
