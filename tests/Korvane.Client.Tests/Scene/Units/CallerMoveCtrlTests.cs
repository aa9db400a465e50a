/*
 * Runs CallerMoveCtrl through a table of situations and a few longer walks. Each table case is a
 * name shared by two tables: s_setups holds the action to perform and Cases the expected outcome,
 * and the theory joins them. The constructor prepares the script recorder, the baked surface and
 * the hero for each case, so nothing carries over between them. Results are read from three
 * places: the Lua list of reports, the callback counter and the state of the controller and its
 * agent.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Navigation;
using Korvane.Engine.Physics;

namespace Korvane.Client.Tests.Scene.Units;

/// <summary>
/// Click-to-move on a 10 x 10 ground (layer 21) with a 2 x 2 crate in the middle, baked: the scripts hear each
/// animation report and each run of the stop callback.
/// </summary>
public sealed class CallerMoveCtrlTests : IDisposable
{
    private readonly ScriptHost _host = new();
    /// <summary>
    /// The hero carries the controller and is what moves; the model is its child and is what the
    /// animation reports name. The model's layer also matters, as the layer 24 case shows.
    /// </summary>
    private readonly SceneObject _hero, _model;
    private CallerMoveCtrl _ctrl;
    /// <summary>
    /// Raised by the delegate that Walk hands over, so it counts stops that ran the callback and
    /// not animation reports.
    /// </summary>
    private int _callbacks;

    public CallerMoveCtrlTests()
    {
        _host.Run("""
            reports = {}
            GlobalManager = GlobalManager or {}
            function GlobalManager.OnAnimatorPlay(model, state) reports[#reports + 1] = model.Name .. " " .. state end
            """);
        // Centred at -0.05 with a height of 0.1, the ground has its top at y 0, the height used
        // for every target.
        Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(10, 0.1f, 10), 21);
        // Covers -1 to 1 on x and z. Its layer 0 is outside the walkable mask, so its top is no
        // place to walk and a target at the origin has no path.
        Box("Crate", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), 0);
        var surface = new SceneObject("Surface").AddComponent<NavSurface>();
        surface.Size = new Vector3(10, 4, 10);
        surface.WalkableLayers = Layers.Mask(21);
        // Bakes from the boxes as they stand, so both must exist before this call.
        surface.BuildNavMesh();
        _hero = new SceneObject("Hero");
        _model = new SceneObject("Model", _hero.Transform);
        _ctrl = _hero.AddComponent<CallerMoveCtrl>();
    }

    public void Dispose() => _host.Dispose();

    private static void Box(string name, Vector3 at, Vector3 size, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// Each entry reads "Model walk" or the like; the six leading characters are cut and the rest
    /// joined, so no reports at all give an empty string.
    /// </summary>
    private string Reports => string.Join(", ", ((Korvane.Lua.LuaTable)_host.Run("return reports")[0]!).ToArray().Select(v => ((string)v!)[("Model ".Length)..]));

    /// <summary>
    /// Play type 1 is reported as "walk" and 2 as "homerun" when a path is found.
    /// </summary>
    private void Walk(float x, float z, int playType = 1) => _ctrl.NavMeshMoveStart(_model, new Vector3(x, 0, z), playType, () => _callbacks++);

    /// <summary>
    /// The table is static, so each action is given the test instance to work on. Speed 0 holds the
    /// hero at x -3 and leaves the distance alone to decide: a target at -2.81 is 0.19 away and
    /// stops in one frame, one at -2.8 is 0.2 away and does not. For the edge cases the origin lies
    /// inside the crate: from -3 its edge is over a unit away and is walked to, while from -1.6 it
    /// is within a unit and the stop is immediate.
    /// </summary>
    private static readonly Dictionary<string, Action<CallerMoveCtrlTests>> s_setups = new()
    {
        ["path found, play type 1"] = t => t.Walk(3, 0),
        ["path found, another play type"] = t => t.Walk(3, 0, playType: 2),
        ["no path, far edge: walks to it"] = t => t.Walk(0, 0),
        ["no path, edge within a unit: stops at once"] = t => { t._hero.Transform.Position = new Vector3(-1.6f, 0, 0); t.Walk(0, 0); },
        ["off the surface: nothing"] = t => { t._hero.Transform.Position = new Vector3(30, 0, 30); t.Walk(3, 0); },
        ["arrival"] = t => { t.Walk(-2, 0); t._host.Fx.Frame(120); },
        ["0.19 from the target stops"] = t => { t._ctrl.SetSpeed(0); t._hero.Transform.Position = new Vector3(-3, 0, 0); t.Walk(-2.81f, 0); t._host.Fx.Frame(); },
        ["0.2 from the target does not"] = t => { t._ctrl.SetSpeed(0); t._hero.Transform.Position = new Vector3(-3, 0, 0); t.Walk(-2.8f, 0); t._host.Fx.Frame(); },
        ["a later stop calls the callback again"] = t => { t.Walk(-2, 0); t._host.Fx.Frame(120); t._ctrl.NavMeshMoveStop(); },
        ["the stick held: the click is dropped"] = t => { UIJoystickTemplate.Build(new SceneObject("Stick"), keys: true); t._host.Fx.Input.PressKey(Key.W); t._host.Fx.Frame(); t.Walk(3, 0); },
        ["event 17 with the tips panel"] = t => { t.Walk(3, 0); Fire(GEnum.EventEnum.Event_UI_OpenPanel, "Prefabs/UI/UISystemNotice/UINoticeTips"); },
        ["event 17 with the achievement panel"] = t => { t.Walk(3, 0); Fire(GEnum.EventEnum.Event_UI_OpenPanel, "Prefabs/UI/UISystemNotice/UINoticeAchievement"); },
        ["event 17 with another panel"] = t => { t.Walk(3, 0); Fire(GEnum.EventEnum.Event_UI_OpenPanel, "Prefabs/UI/UIBag"); },
        ["event 18"] = t => { t.Walk(3, 0); Fire(GEnum.EventEnum.Event_NavMesh_Stop); },
        ["event 18, model on layer 24"] = t => { t._model.Layer = 24; t.Walk(3, 0); Fire(GEnum.EventEnum.Event_NavMesh_Stop); },
        ["event 21 without the touch setting"] = t => { t.Walk(3, 0); Fire(GEnum.EventEnum.Event_Joystick_MoveStart); },
        ["event 23"] = t => { t._ctrl.SetTouchSetting(true); t.Walk(3, 0); Fire(GEnum.EventEnum.Event_Joystick_MoveEnd); },
        ["event 21 with the touch setting: torn down"] = t => { t._ctrl.SetTouchSetting(true); t.Walk(3, 0); Fire(GEnum.EventEnum.Event_Joystick_MoveStart); },
        ["event 18 with the touch setting: torn down"] = t => { t._ctrl.SetTouchSetting(true); t.Walk(3, 0); Fire(GEnum.EventEnum.Event_NavMesh_Stop); },
        ["disabled: events unheard"] = t => { t.Walk(3, 0); t._ctrl.Enabled = false; Fire(GEnum.EventEnum.Event_NavMesh_Stop); },
    };

    /// <summary>
    /// The assertions follow without a frame in between, so the event cases rely on the handlers
    /// having finished when FireEvent returns.
    /// </summary>
    private static void Fire(GEnum.EventEnum id, params object[] payload) => EventDispatcher.FireEvent(id, payload);

    /// <summary>
    /// Names must match the keys of s_setups exactly, or the lookup throws. A "comidle" does not by
    /// itself mean a stop: events 17 and 18 report it while the callback count stays 0 and the walk
    /// goes on. With the touch setting on, events 21 and 18 destroy the controller and its agent,
    /// again without the callback, and 18 still reports first. A walk to a far edge moves but
    /// reports nothing at its start.
    /// </summary>
    public static TheoryData<string, string, int, bool, bool> Cases => new()
    {
        // set-up                                          reports            callbacks moving  there
        { "path found, play type 1",                       "walk",                   0, true,  true },
        { "path found, another play type",                 "homerun",                0, true,  true },
        { "no path, far edge: walks to it",                "",                       0, true,  true },
        { "no path, edge within a unit: stops at once",    "comidle",                1, false, true },
        { "off the surface: nothing",                      "",                       0, false, true },
        { "arrival",                                       "walk, comidle",          1, false, true },
        { "0.19 from the target stops",                    "walk, comidle",          1, false, true },
        { "0.2 from the target does not",                  "walk",                   0, true,  true },
        { "a later stop calls the callback again",         "walk, comidle, comidle", 2, false, true },
        { "the stick held: the click is dropped",          "",                       0, false, true },
        { "event 17 with the tips panel",                  "walk",                   0, true,  true },
        { "event 17 with the achievement panel",           "walk",                   0, true,  true },
        { "event 17 with another panel",                   "walk, comidle",          0, true,  true },
        { "event 18",                                      "walk, comidle",          0, true,  true },
        { "event 18, model on layer 24",                   "walk",                   0, true,  true },
        { "event 21 without the touch setting",            "walk",                   0, true,  true },
        { "event 23",                                      "walk",                   0, true,  true },
        { "event 21 with the touch setting: torn down",    "walk",                   0, false, false },
        { "event 18 with the touch setting: torn down",    "walk, comidle",          0, false, false },
        { "disabled: events unheard",                      "walk",                   0, true,  true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_set_up_ends_in_its_reports_callbacks_and_state(string setUp, string reports, int callbacks, bool moving, bool there)
    {
        // Set before the action runs, so that a case can move the hero elsewhere.
        _hero.Transform.Position = new Vector3(-3, 0, 0);
        // Fetched before the action because some cases tear the controller down, and the agent
        // must still be at hand to ask whether it is alive.
        var agent = _ctrl.Agent!;
        s_setups[setUp](this);

        Assert.Equal(reports, Reports);
        Assert.Equal(callbacks, _callbacks);
        Assert.Equal(moving, _ctrl.IsMove);
        Assert.Equal(there, _ctrl.IsAlive);
        // Shares its expected value with the controller: the two live and end together.
        Assert.Equal(there, agent.IsAlive);
        if (callbacks > 0) Assert.False(agent.Enabled, "a stop switches the agent off");
        if (moving) Assert.True(agent.Enabled && agent.HasPath, "a walk has the agent on its way");
    }

    [Fact]
    public void Created_it_takes_an_agent_at_speed_one_and_a_half_and_1200_degrees_and_sets_it()
    {
        var agent = _ctrl.Agent!;
        Assert.Same(agent, _hero.GetComponent<NavAgent>());
        Assert.Equal((1.5f, 1200f), (agent.Speed, agent.AngularSpeed));
        // The setters are checked on the agent itself, which shows that the values reach it at
        // once, without a frame or a new walk.
        _ctrl.SetSpeed(2);
        _ctrl.SetAngularSpeed(90);
        _ctrl.SetRadiusValue(0.4f);
        Assert.Equal((2f, 90f, 0.4f), (agent.Speed, agent.AngularSpeed, agent.Radius));
    }

    [Fact]
    public void A_far_edge_becomes_the_target_and_the_walk_around_the_crate_never_enters_it()
    {
        _hero.Transform.Position = new Vector3(-3, 0, 0.2f);
        Walk(0, 0);
        // The click at the origin was replaced by a point in front of the crate's face at x -1;
        // the range leaves up to 0.6 for the margin the baked surface keeps from it.
        Assert.InRange(_ctrl.TargetPos.X, -1.6f, -1f);
        _host.Fx.Frame(200);
        // The walk to an edge was not announced, but its end is reported and runs the callback
        // like any other.
        Assert.Equal("comidle", Reports);
        Assert.Equal(1, _callbacks);

        // The straight line to this target runs through the crate, so arriving takes a detour.
        Walk(3, 0.2f);
        // The limit of 400 frames ends a walk that never arrives; the last assertion then fails
        // for want of the final "comidle".
        for (int i = 0; i < 400 && _ctrl.IsMove; i++)
        {
            _host.Fx.Frame();
            var p = _hero.Transform.Position;
            // Tests the hero's centre only, and strictly, so a point exactly on a face passes.
            Assert.False(MathF.Abs(p.X) < 1f && MathF.Abs(p.Z) < 1f, $"inside the crate at {p}");
        }
        Assert.Equal("comidle, walk, comidle", Reports);
    }

    [Fact]
    public void The_script_callback_is_called_at_every_stop_through_the_bound_class()
    {
        _hero.Transform.Position = new Vector3(-3, 0, 0);
        // The chunk receives the controller and model through its varargs, and the Lua function
        // takes the place of the C# delegate.
        _host.Run("""
            local ctrl, model = ...
            stops = 0
            ctrl:NavMeshMoveStart(model, Vector3.New(-2.5, 0, 0), 1, function() stops = stops + 1 end)
            """, _ctrl, _model);
        _host.Fx.Frame(90);
        // The walk has already ended, so this second stop shows that the callback is kept after
        // use: two calls and two "comidle" reports.
        _host.Run("local ctrl = ... ctrl:NavMeshMoveStop()", _ctrl);
        Assert.Equal(2.0, _host.Run("return stops")[0]);
        Assert.Equal("walk, comidle, comidle", Reports);
    }
}
