/*
 * Binds Lua functions to an object's click through Util.AddClick, then sends one click that hits
 * it and one that misses. The script collects its calls in the global table clicks, which a second
 * script reads back, so both must run on the same ScriptHost.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Frame;

/// <summary>Scripts bind clicks of touchable objects with Util.AddClick.</summary>
public sealed class UtilClickTests : IDisposable
{
    private readonly ScriptHost _s = new(800, 600);

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_click_on_the_object_calls_every_script_function_added_for_it_without_arguments()
    {
        var cameraObj = new SceneObject("UICamera") { Layer = Layers.UI };
        var camera = cameraObj.AddComponent<Camera>();
        (camera.Orthographic, camera.OrthographicSize, camera.CullingMask) = (true, 300f, Layers.Mask(Layers.UI));
        // The button sits at the origin. With a 600-pixel-high screen and an orthographic size of
        // 300, one unit is one pixel and the origin appears at (400, 300).
        var button = new SceneObject("StartButton", cameraObj.Transform) { Layer = Layers.UI };
        button.AddComponent<SpriteWidget>();
        button.AddComponent<BoxCollider>();

        _s.Run("""
            local go = ...
            clicks = {}
            Util.AddClick(go, function(...) clicks[#clicks + 1] = "first:" .. select("#", ...) end)
            Util.AddClick(go, function() clicks[#clicks + 1] = "second" end)
            Util.AddClick(nil, function() clicks[#clicks + 1] = "never" end)
            Util.AddClick(go, nil)
            """, button);
        _s.Fx.Input.Click(new Vector2(400, 300));
        _s.Fx.Frame(2);
        _s.Fx.Input.Click(new Vector2(10, 10)); // not on the button
        _s.Fx.Frame(2);

        // Lua numbers arrive as doubles, hence 2.0. A total of two also shows that the miss and
        // both nil bindings added nothing.
        Assert.Equal(new object?[] { 2.0, "first:0", "second" }, _s.Run("return #clicks, clicks[1], clicks[2]"));
        Assert.DoesNotContain(_s.Fx.Errors, e => e.Contains("click"));
    }
}
