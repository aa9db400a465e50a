using System.Globalization;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Timeline;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// The scene "cutscene-flow": plays the built-in demo cutscene. Its commands call the demo script's
/// "TLbrocastToLua" table, which keeps the subtitle, the skip button and the fast-forward switch shown here; the
/// activation tracks' boxes come and go, and the director's time and the time scale are drawn. Keys: F switches
/// fast-forward on and off, S skips (the cutscene closes and the map that lay ahead is entered).
/// </summary>
public sealed class CutsceneFlowDemo : Behaviour
{
    /// <summary>The demo's script file and the table the cutscene's commands call.</summary>
    public const string ScriptFile = "Demo/CutsceneFlow";
    public const string ScriptTable = "TLbrocastToLua";

    /// <summary>The cutscene it plays, under the built-in resources.</summary>
    public const string CutscenePath = "Cutscenes/flow_demo.cutscene";

    /// <summary>Where the screen shows the box of the activation track bound to the i-th bound object.</summary>
    public static Rect BoxRect(int i) => new(380 + i * 200, 250, 120, 120);

    /// <summary>The colours of the red and the blue box.</summary>
    public static readonly Color Red = new(0.85f, 0.2f, 0.2f), Blue = new(0.2f, 0.4f, 0.9f);

    private TimelineDirector? _director;
    private readonly List<SceneObject> _boxes = [];
    private bool _scripted, _closed;

    protected override void OnStart()
    {
        GameConfig.IsSpeed = false;
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (host?.Lua is null)
        {
            Engine.Log.Error("CutsceneFlow: no script host: the cutscene's buttons are off");
        }
        else
        {
            try
            {
                host.DoFile(ScriptFile);
                _scripted = true;
            }
            catch (Korvane.Lua.LuaException e)
            {
                Engine.Log.Error("CutsceneFlow: the demo script cannot run: " + e.Message);
            }
        }
        if (DemoScript.ReadCutscene(Engine, "CutsceneFlow", CutscenePath) is not { } file) return;
        _director = file.Instantiate();
        foreach (var (track, _) in file.Bindings)
            if (_director.GetGenericBinding(track) is SceneObject box && !_boxes.Contains(box)) _boxes.Add(box);
        _director.Stopped += _ => Call("Finished");
        _director.Play();
        Engine.Log.Info($"CutsceneFlow: playing {file.FileName}, {_director.Duration.ToString("0.0", CultureInfo.InvariantCulture)} s");
    }

    private object?[]? Call(string func) => _scripted ? Util.CallMethod(ScriptTable, func) : null;

    protected override void OnFrame()
    {
        if (_director is null || _closed) return;
        if (Engine.Input.GetKeyDown(Key.S)) Call("PressSkip");
        if (Engine.Input.GetKeyDown(Key.F)) Call("ToggleSpeed");
        if (View().Closed) Close();
    }

    // The script's view: subtitle, skip button up, switch up, fast-forward on, map entered, closed.
    private (string Subtitle, bool Skip, bool Switch, bool Fast, int Map, bool Closed) View()
    {
        var r = Call("View");
        if (r is not { Length: >= 6 }) return ("", false, false, false, -1, false);
        return (r[0] as string ?? "", r[1] is true, r[2] is true, r[3] is true, r[4] is double m ? (int)m : -1, r[5] is true);
    }

    // The cutscene is over (skipped or at its end): its objects go, the game's time runs at its own pace again.
    private void Close()
    {
        _closed = true;
        Engine.Time.TimeScale = 1f;
        if (_director is { IsAlive: true }) SceneObject.Destroy(_director.SceneObject);
        foreach (var root in _boxes.Select(b => b.Transform.Parent?.SceneObject ?? b).Distinct().ToList()) SceneObject.Destroy(root);
        _boxes.Clear();
        Engine.Log.Info("CutsceneFlow: the cutscene is gone; map " + View().Map + " entered");
    }

    protected override void OnInterface(Gui gui)
    {
        var view = View();
        double time = _director is { IsAlive: true } d ? d.Time : 0;
        gui.Label(new Rect(10, 10, 900, 24), "F fast-forward on and off   S skip", 16, wrap: false);
        gui.Label(new Rect(10, 40, 900, 24),
            $"director {time.ToString("0.00", CultureInfo.InvariantCulture)} s   time scale {Engine.Time.TimeScale.ToString("0.##", CultureInfo.InvariantCulture)}"
            + (view.Map >= 0 ? $"   map {view.Map}" : ""), 16, wrap: false);
        for (int i = 0; i < _boxes.Count; i++)
        {
            if (_boxes[i] is not { IsAlive: true, ActiveSelf: true } box) continue;
            Color before = gui.BoxColor;
            gui.BoxColor = box.Name.StartsWith("Red", StringComparison.Ordinal) ? Red : Blue;
            gui.Box(BoxRect(i));
            gui.BoxColor = before;
        }
        if (view.Skip && gui.Button(new Rect(1120, 20, 140, 40), "跳过", 18)) Call("PressSkip");
        if (view.Switch && gui.Button(new Rect(1120, 70, 140, 40), view.Fast ? "快进 开" : "快进 关", 18)) Call("ToggleSpeed");
        if (view.Subtitle.Length > 0) gui.Label(new Rect(240, 620, 800, 40), view.Subtitle, 22, wrap: false);
    }
}
