/*
 * Drives the tween API from Lua and checks that callbacks, enum names and final transforms come
 * through the script bridge. The first chunk starts overlapping tweens and leaves its results in
 * the globals ends, loop and points; after 60 frames a second chunk reads them back.
 */
using System.Numerics;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;

namespace Korvane.Client.Tests.Widgets;

public sealed class TweenScriptTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scripts_start_tweens_and_are_called_back_once_through_the_component_and_by_message_name()
    {
        var obj = new SceneObject("Card");
        // The scene object arrives as the chunk's vararg. The variables ends, loop and points are
        // not local, because the later Run call is a separate chunk and sees only globals.
        _host.Run("""
            local obj = ...
            ends = {}
            TweenMove.ScaleTo(obj, { x = 2, y = 2, z = 2 }, 0.5, 0, function() ends[#ends + 1] = 'scale' end)
            TweenMove.MoveTo(obj, { x = 0, y = 3, z = 0 }, 0.5, 0, function() ends[#ends + 1] = 'move' end, false)
            TweenElementCtrl.RotateTo(obj, TweenElementCtrl.ModelMoveRRollerEnum.y, 90, 0.5, TweenElementCtrl.LoopTypeEnum.none, obj, 'OnRotateComplete')
            TweenMove.RotateTo(obj, { x = 0, y = 0, z = 0 }, 0, 1, function() ends[#ends + 1] = 'rotate' end, false)
            loop = TweenElementCtrl.GetLoopType(2)
            points = TweenElementCtrl.GetAllPoints({ x = 0, y = 0, z = 0 }, { x = 1, y = 1, z = 1 }, { x = 2, y = 0, z = 2 }).Count
            """, obj);
        _host.Fx.Frame(60);
        var result = _host.Run("return table.concat(ends, ','), loop, points");
        // The rotation helper's message reaches the component's rotation slot, which the later call filled; the
        // component's own rotation (a loop of no length) ends at once without a report. Same-frame ends come in start order.
        Assert.Equal("scale,move,rotate", result[0]);
        Assert.Equal("pingPong", result[1]);
        // Convert accepts whichever numeric type the bridge returns for a Lua number.
        Assert.Equal(51.0, Convert.ToDouble(result[2], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(new Vector3(2), obj.Transform.LocalScale);
        Assert.Equal(3f, obj.Transform.Position.Y, 3);
        // The helper's 90 degrees survive: the later RotateTo towards zero fills the callback slot
        // but does not undo this rotation.
        Assert.Equal(90f, obj.Transform.EulerAngles.Y, 2);
        Assert.Empty(_host.Fx.Errors);
    }
}
