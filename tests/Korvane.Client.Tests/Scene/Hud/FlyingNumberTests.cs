/*
 * Checks AutoMoveUI flights against styles whose curves are straight lines, so that place and
 * scale at a given time can be worked out by hand. The constructor writes a normal and a boom
 * style into a temporary folder before it starts the script host on that folder, and Dispose
 * removes both. A flight test makes a number with Number, starts it with LoadInfo, steps frames of
 * 1/60 s and reads Elapsed, the transform and IsTimeOut. The Lua global deleted, reset by Counter
 * and read by Deleted, shows how often the end callback ran. FlyNumber.FromJson and the shipped
 * styles are tested without a flight.
 */
using System.Numerics;
using Korvane.Client.Scene.Hud;
using Korvane.Client.Tests.Config;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Lua;

namespace Korvane.Client.Tests.Scene.Hud;

/// <summary>Flying numbers: styles read from their data form, flights on game time, the end of a flight and its callback.</summary>
public sealed class FlyingNumberTests : IDisposable
{
    // Linear curves, so that every read is easy to predict: x = 10 t, y = 100 t, scale = 1 + t.
    private const string Linear = """
        "PosXCurve": [{ "time": 0, "value": 0, "outTangent": 10 }, { "time": 10, "value": 100, "inTangent": 10 }],
        "PosYCurve": [{ "time": 0, "value": 0, "outTangent": 100 }, { "time": 10, "value": 1000, "inTangent": 100 }],
        "ScaleCurve": [{ "time": 0, "value": 1, "outTangent": 1 }, { "time": 10, "value": 11, "inTangent": 1 }],
        "AlphaCurve": [{ "time": 0, "value": 1 }]
        """;

    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID keeps the style files of one case
    /// apart from those of another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "korvane-fly-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptHost _s;

    public FlyingNumberTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "AnimationAssets"));
        Style("normal", "\"Duration\": 1,\n" + Linear);
        // A duration of 0 makes the boom style the edge case: its flight is over as soon as it has
        // been placed once.
        Style("boom", "\"Duration\": 0,\n" + Linear);
        _s = new ScriptHost(builtinRoot: _root);
    }

    public void Dispose()
    {
        // The host goes first, so that it no longer uses the folder when the folder is deleted.
        _s.Dispose();
        Directory.Delete(_root, true);
    }

    private void Style(string name, string body) =>
        File.WriteAllText(Path.Combine(_root, "AnimationAssets", name + ".json"), "{\n" + body + "\n}");

    /// <summary>
    /// The tag is what counts: a number moves along its curves when a main camera exists and scales
    /// in place when there is none.
    /// </summary>
    private void MainCamera() => new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

    private AutoMoveUI Number(Vector3 at)
    {
        var obj = new SceneObject("num");
        obj.Transform.LocalPosition = at;
        var move = obj.AddComponent<AutoMoveUI>();
        // Takes the current local position as the start of the flight, so it has to follow the
        // assignment above. The curve offsets are added to this point.
        move.SetBeginPosition();
        return move;
    }

    /// <summary>
    /// Running the chunk sets the count back to 0 and returns the closure as its first result, so a
    /// test takes one counter and hands it to one flight.
    /// </summary>
    private LuaFunction Counter() => (LuaFunction)_s.Run("deleted = 0; return function() deleted = deleted + 1 end")[0]!;

    private double Deleted => Convert.ToDouble(_s.Run("return deleted")[0], System.Globalization.CultureInfo.InvariantCulture);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_new_style_has_the_documented_values_and_a_style_file_sets_what_it_names()
    {
        var fresh = FlyNumber.FromJson("{}");
        Assert.Equal(("", 0f, 0, 14f, Color.White, true, true, true), (fresh.Name, fresh.Duration, fresh.MaxNum, fresh.FontSize, fresh.TextColor, fresh.EnableIcon, fresh.EnableGradient, fresh.EnableOutline));
        Assert.Equal(new Color(0, 0, 0, 0), fresh.OutlineColor);
        Assert.Empty(fresh.PosXCurve!.Keys);

        var read = FlyNumber.FromJson("""{ "Name": "n", "Duration": 2.5, "TextColor": [1, 0.5, 0], "ScaleCurve": null, "PosYCurve": [{ "time": 1, "value": 3 }] }""");
        Assert.Equal(("n", 2.5f, new Color(1, 0.5f, 0, 1)), (read.Name, read.Duration, read.TextColor));
        Assert.Null(read.ScaleCurve);
        // A curve with a single key has that key's value at all times, so time 7 still gives 3.
        Assert.Equal(3f, read.PosYCurve!.Evaluate(7));
    }

    [Theory]
    [InlineData("""{ "Duration": "long" }""")]
    [InlineData("""{ "Speed": 1 }""")]
    [InlineData("""{ "TextColor": [1, 2] }""")]
    [InlineData("[]")]
    public void A_broken_style_file_is_refused(string json) =>
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => FlyNumber.FromJson(json));

    [Fact]
    public void The_shipped_styles_load_from_the_built_in_resources()
    {
        var shipped = new BuiltinResources(RepoContent.Builtin);
        // This test loads through the resources directly and not through LoadInfo, so it calls
        // EnsureLoader itself before the first load.
        FlyNumber.EnsureLoader();
        foreach (var path in new[] { AutoMoveUI.NormalStyle, AutoMoveUI.BoomStyle })
        {
            var style = shipped.Load<FlyNumber>(path);
            Assert.NotNull(style);
            Assert.True(style.Duration > 0 && style.PosXCurve is not null && style.PosYCurve is not null && style.ScaleCurve is not null && style.AlphaCurve is not null, path);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]     // a time scale of 0 holds the number where it starts
    [InlineData(0.5f)]
    public void A_flight_runs_on_game_time(float timeScale)
    {
        MainCamera();
        _s.Fx.Engine.Time.TimeScale = timeScale;
        var n = Number(new Vector3(5, 0, 0));
        n.LoadInfo(MoveType.NORMAL, null);
        _s.Fx.Frame(30);
        // 30 frames of 1/60 s are 0.5 s of real time: Elapsed is 0.5, 0.25 or 0 for time scales 1,
        // 0.5 and 0.
        Assert.Equal(0.5f * timeScale, n.Elapsed, 3);
        // Each frame places at the time flown before it: right (1, 0, 0), up (0, 1, 0.9) with a main camera.
        float e = n.Elapsed - timeScale / 60f;
        // At time scale 1, e is 0.5 - 1/60 = 0.4833: x = 5 + 4.833, y = 48.33 and z = 0.9 * 48.33
        // = 43.5.
        Near(new Vector3(5 + 10 * e, 100 * e, 90 * e), n.Transform.LocalPosition);
        Near(Vector3.One * (1 + e), n.Transform.LocalScale);
        Assert.False(n.IsTimeOut);
    }

    [Fact]
    public void Without_a_main_camera_a_number_scales_in_place_and_keeps_its_rotation()
    {
        var n = Number(new Vector3(5, 6, 0));
        n.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        n.LoadInfo(MoveType.NORMAL, null);
        _s.Fx.Frame(30);
        Near(new Vector3(5, 6, 0), n.Transform.LocalPosition);
        Assert.True(n.Transform.LocalScale.X > 1.4f);
        Assert.Equal(30f, n.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void A_flight_ends_at_its_duration_destroying_the_number_and_calling_back_once()
    {
        MainCamera();
        var n = Number(Vector3.Zero);
        n.LoadInfo(MoveType.NORMAL, Counter());
        // 59 frames are 0.983 s, just short of the duration of 1 s. The three frames below pass it
        // with room for rounding, and a second callback would show as a count of 2.
        _s.Fx.Frame(59);
        Assert.Equal((false, 0.0), (n.IsTimeOut, Deleted));
        _s.Fx.Frame(3);
        Assert.Equal((true, false, 1.0), (n.IsTimeOut, n.SceneObject.IsAlive, Deleted));
    }

    [Fact]
    public void A_duration_of_0_ends_on_the_first_frame_after_one_placement()
    {
        MainCamera();
        var n = Number(new Vector3(1, 2, 0));
        // A scale that the curve does not give at time 0, so that reading 1 afterwards proves the
        // placement took place before the end.
        n.Transform.LocalScale = new Vector3(7, 7, 7);
        n.LoadInfo(MoveType.BOOM, Counter());
        _s.Fx.Frame();
        Assert.Equal((true, 1.0), (n.IsTimeOut, Deleted));
        Near(Vector3.One, n.Transform.LocalScale);   // placed once at time 0
        Assert.False(n.SceneObject.IsAlive);
    }

    [Fact]
    public void Loading_twice_continues_the_first_flight_and_reuse_starts_it_again()
    {
        MainCamera();
        var n = Number(Vector3.Zero);
        n.LoadInfo(MoveType.NORMAL, null);
        _s.Fx.Frame(30);
        // The second LoadInfo must not set the flown time back: Elapsed is still 0.5. Reuse is
        // what returns it to 0.
        n.LoadInfo(MoveType.NORMAL, null);
        Assert.Equal(0.5f, n.Elapsed, 3);
        n.Reuse();
        Assert.Equal((0f, false), (n.Elapsed, n.IsTimeOut));
    }

    [Theory]
    [InlineData(7, "\"Duration\": 1,\n" + Linear, true)]       // no style for the type: logged, nothing starts
    [InlineData(1, "\"Duration\": 0.1, \"AlphaCurve\": null, \"PosXCurve\": [], \"PosYCurve\": [], \"ScaleCurve\": []", false)]
    public void A_type_without_a_style_or_a_style_with_a_missing_curve_stands_still(int type, string normal, bool timedOut)
    {
        Style("normal", normal);
        // Drops loaded resources, so that LoadInfo reads the style file just rewritten and not a
        // copy held from before.
        _s.Fx.Engine.Resources.UnloadAll();
        var n = Number(new Vector3(3, 3, 0));
        var callback = Counter();
        n.LoadInfo((MoveType)type, callback);
        // 20 frames are 0.333 s, well past the 0.1 s of the second row. That flight still does not
        // time out, because a missing curve stops it before its time counts.
        _s.Fx.Frame(20);
        Assert.Equal((timedOut, true, 0.0), (n.IsTimeOut, n.SceneObject.IsAlive, Deleted));
        Near(new Vector3(3, 3, 0), n.Transform.LocalPosition);
        Assert.Equal(type == 7 ? 1 : 0, _s.Fx.Errors.Count(e => e == "fly number is null"));
        // Clear releases the Lua callback even though it was not called, so a number that stands
        // still does not hold on to the function.
        n.Clear();
        Assert.True(callback.IsDisposed);
    }
}
