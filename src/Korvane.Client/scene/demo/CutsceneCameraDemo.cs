using System.Globalization;
using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Scene.Effects;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Maths;
using Korvane.Engine.Paths;
using Korvane.Engine.Rendering;
using Korvane.Engine.Timeline;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// The scene "cutscene-camera": plays the built-in cutscene "camera_demo" over a small stage. The camera rides a
/// path for longer than its clip, shakes, fades to black and back through the mask under the main camera; the
/// mannequin walks a path, turns, has its face light turned and its hair hidden; the main light goes off and the
/// drawn card's glow shows. The demo script's "TLbrocastToLua" table keeps the letterbox bars, subtitle, centre and
/// head texts drawn here, ramps the scene camera's radial blur and forwards the music, the effect and the drawn
/// voice to the music desk and so to the sound manager. No keys.
/// </summary>
public sealed class CutsceneCameraDemo : Behaviour
{
    /// <summary>The demo's script file, its console channel and the table the cutscene's commands call.</summary>
    public const string ScriptFile = "Demo/CutsceneCamera", ScriptModule = "CutsceneCamera", ScriptTable = "TLbrocastToLua";

    /// <summary>The demo scripts it runs before its own.</summary>
    public static readonly string[] DeskFiles = ["Demo/MusicMgr", "Demo/UIDrawCardWindowCtrl", "Demo/UILuckyDrawWindowCtrl"];

    /// <summary>The cutscene it plays, under the built-in resources.</summary>
    public const string CutscenePath = "Cutscenes/camera_demo.cutscene";

    /// <summary>The references the stage supplies to the cutscene (the file names the rest).</summary>
    public const string HeroReference = "Hero", CameraReference = "MainCamera";

    /// <summary>Where the screen shows the glow object of each name, and its colour.</summary>
    public static Rect GlowRect(int i) => new(1040 + (i % 3) * 70, 120 + (i / 3) * 70, 56, 56);

    public static readonly Color Blue = new(0.2f, 0.45f, 0.95f), Purple = new(0.62f, 0.25f, 0.85f), Orange = new(0.95f, 0.55f, 0.15f);

    private TimelineDirector? _director;
    private readonly List<SceneObject> _glow = [];
    private readonly List<(string Line, Func<bool> Seen)> _watch = [];
    private bool _scripted, _ended;
    private string? _fileName;

    /// <summary>The mannequin the cutscene moves.</summary>
    public SceneObject? Hero { get; private set; }

    /// <summary>The main camera and its mask.</summary>
    public Camera? SceneCamera { get; private set; }
    public CameraMask? Mask { get; private set; }

    /// <summary>The light tagged "MainLight".</summary>
    public SceneObject? MainLight { get; private set; }

    /// <summary>The director playing the cutscene (null when it cannot be read).</summary>
    public TimelineDirector? Director => _director;

    protected override void OnStart()
    {
        GameConfig.IsSpeed = false;
        SceneObject.AddComponent<DemoTicker>();
        var fx = BuildStage();
        // The music desk and the draw windows' answers first: the demo's table plays through the one and the
        // quality glow and the drawn voice ask the others.
        _scripted = Array.TrueForAll(DeskFiles, f => DemoScript.Run(Engine, ScriptModule, f)) && DemoScript.Run(Engine, ScriptModule, ScriptFile);
        if (_scripted) Util.CallMethod(ScriptTable, "Init", fx);

        if (DemoScript.ReadCutscene(Engine, ScriptModule, CutscenePath) is not { } file) return;
        _director = file.Instantiate();
        _director.SetReferenceValue(HeroReference, Hero);
        _director.SetReferenceValue(CameraReference, SceneCamera!.SceneObject);
        LayPaths(_director);
        if (_director.SceneObject.Transform.Find("Glow") is { } glow)
            foreach (var child in glow.Children) _glow.Add(child.SceneObject);
        _director.Stopped += _ => End();
        Watch();
        _fileName = file.FileName;
    }

    // The director starts on the frame after the stage was built, so that the building is not in its first step.
    protected override void OnFrame()
    {
        if (_fileName is null || _director is not { IsAlive: true } director) return;
        director.Play();
        DemoScript.Say(Engine, ScriptModule, $"playing {_fileName}, {director.Duration.ToString("0.0", CultureInfo.InvariantCulture)} s");
        _fileName = null;
    }

    // The camera with its effect chain and its fade mask, the main light, a ground and the mannequin.
    private PostFx BuildStage()
    {
        var cameraObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        SceneCamera = cameraObj.AddComponent<Camera>();
        SceneCamera.FieldOfView = 45;
        SceneCamera.NearClipPlane = 0.1f;
        SceneCamera.ClearFlags = CameraClearFlags.SolidColor;
        SceneCamera.BackgroundColor = new Color(0.55f, 0.66f, 0.78f);
        cameraObj.Transform.Position = new Vector3(-7, 3.5f, -9);
        var fx = cameraObj.AddComponent<PostFx>();
        var maskObj = new SceneObject(Korvane.Client.Cutscene.TLScreenFadeBehviour.MaskChild, cameraObj.Transform);
        maskObj.AddComponent<MeshFilter>().Mesh = Primitives.Quad();
        var black = MeshBuilder.CharacterMaterial("CameraMask", new Color(0, 0, 0));
        black.EnableKeyword(BaseAvatar.FadeKeyword);
        maskObj.AddComponent<MeshRenderer>().SharedMaterial = black;
        Mask = maskObj.AddComponent<CameraMask>();
        maskObj.SetActive(false);

        MainLight = new SceneObject("Directional Light") { Tag = Korvane.Client.Cutscene.TLLightBehviour.MainLightTag };
        MainLight.Transform.Rotation = Orientation.Euler(50, 30, 0);
        MainLight.AddComponent<Light>();

        var ground = MeshBuilder.Prop("Ground", Primitives.Cube(new Vector3(20, 0.1f, 14)), MeshBuilder.ShaderMaterial(BuiltinShaders.Unlit, "Ground", new Color(0.62f, 0.6f, 0.52f)));
        ground.Transform.Position = new Vector3(0, -0.05f, 1);
        var bridge = MeshBuilder.Prop("Bridge", Primitives.Cube(new Vector3(8, 0.2f, 1.6f)), MeshBuilder.ShaderMaterial(BuiltinShaders.Unlit, "Bridge", new Color(0.5f, 0.45f, 0.4f)));
        bridge.Transform.Position = new Vector3(0, 0.05f, 2);

        Hero = Mannequin.Build("Hero01Prefab(Clone)", new Color(0.85f, 0.7f, 0.2f));
        Mannequin.AddHangingPoints(Hero);
        Hero.AddComponent<BaseAvatar>();
        Hero.Transform.Position = new Vector3(-4, 0.15f, 2);
        Hero.Transform.Rotation = Orientation.Euler(0, 90, 0);
        Hero.GetComponent<Korvane.Engine.Animation.Animator>()?.Play(Mannequin.Clip("walk"), 0f);
        return fx;
    }

    // The cutscene's path objects get their smooth paths here: the camera's runs across the front of the bridge
    // looking at it, the hero's along the bridge.
    private static void LayPaths(TimelineDirector director)
    {
        if (director.GetReferenceValue("CameraPath") is SceneObject cameraPath)
            cameraPath.AddComponent<SmoothPath>().Waypoints =
            [
                new Waypoint(new Vector3(-7, 3.5f, -9), 0, new Vector3(12, 32, 0)),
                new Waypoint(new Vector3(0, 3, -11), 0, new Vector3(8, 0, 0)),
                new Waypoint(new Vector3(7, 3.5f, -9), 0, new Vector3(12, -32, 0)),
            ];
        if (director.GetReferenceValue("WalkPath") is SceneObject walkPath)
            walkPath.AddComponent<SmoothPath>().Waypoints =
                [new Waypoint(new Vector3(-4, 0.15f, 2)), new Waypoint(new Vector3(0, 0.15f, 2.4f)), new Waypoint(new Vector3(3, 0.15f, 2))];
    }

    // What the native commands do to the stage, each said once when first seen (with the director's time).
    private void Watch()
    {
        var camera = SceneCamera!.SceneObject;
        var hair = Hero!.GetComponent<BaseAvatar>()?.GetSkinnedMeshRender("Avatar_hair_01")?.SceneObject;
        bool black = false;
        _watch.Add(("the camera rides its path", () => camera.GetComponent<DollyCart>() is not null));
        _watch.Add(("the camera is at its path's end", () => camera.GetComponent<DollyCart>() is { m_Path: { } p } cart && cart.m_Position >= p.PathLength - 0.001f));
        _watch.Add(("the hero walks", () => Hero.GetComponent<DollyCart>() is not null));
        _watch.Add(("the hero's face light turns", () => Hero.GetComponent<FaceLight>() is { HorizontalAngle: > 1f }));
        _watch.Add(("the hero faces the camera", () => Math.Abs(Hero.Transform.EulerAngles.Y - 180) < 1f));
        _watch.Add(("the hero's hair is hidden", () => hair is { ActiveSelf: false }));
        _watch.Add(("the camera shakes", () => camera.GetComponent<CameraShakeCtrl>() is { isshakeCamera: true }));
        _watch.Add(("the camera's shake is over", () => camera.GetComponent<CameraShakeCtrl>() is { isshakeCamera: false, ShakeTime: <= 0 }));
        _watch.Add(("the main light is off", () => MainLight is { ActiveSelf: false }));
        _watch.Add(("the glow shows", () => _glow.Exists(g => g.ActiveSelf)));
        _watch.Add(("the screen is black", () => black = black || Mask is { SceneObject.ActiveSelf: true, _curAlpha: >= 1f }));
        _watch.Add(("the screen is clear again", () => black && Mask is { _curAlpha: <= 0f }));
    }

    // Every clip the sound manager's sources start (the music on "MusicObj", effects and voices on the players
    // below it), said once with the volume it plays at.
    private void WatchSounds()
    {
        if (Main.Instance?.MusicObj is not { IsAlive: true } music) return;
        _sources.Clear();
        music.GetComponentsInChildren(_sources);
        foreach (var source in _sources)
            if (source is { IsPlaying: true, Clip: { } clip } && _heard.Add(clip.Name))
                DemoScript.Say(Engine, ScriptModule, $"{(source.SceneObject == music ? "the music" : "a sound player")} plays {clip.Name} at volume {source.Volume.ToString("0.##", CultureInfo.InvariantCulture)}");
    }

    private readonly List<Korvane.Engine.Audio.AudioSource> _sources = [];
    private readonly HashSet<string> _heard = new(StringComparer.Ordinal);

    protected override void OnLateFrame()
    {
        WatchSounds();
        if (_director is not { IsAlive: true } director) return;
        for (int i = 0; i < _watch.Count; i++)
        {
            if (!_watch[i].Seen()) continue;
            DemoScript.Say(Engine, ScriptModule, $"{director.Time.ToString("0.0", CultureInfo.InvariantCulture)} s: {_watch[i].Line}");
            _watch.RemoveAt(i--);
        }
    }

    private void End()
    {
        if (_ended) return;
        _ended = true;
        if (_scripted) Util.CallMethod(ScriptTable, "Finished");
        string light = MainLight is { ActiveSelf: true } ? "on" : "off";
        string glow = string.Join(" ", _glow.Where(g => g.ActiveSelf).Select(g => g.Name));
        DemoScript.Say(Engine, ScriptModule, $"the cutscene is over: main light {light}, glow {(glow.Length > 0 ? glow : "none")}");
    }

    // The script's view: bars, subtitle, centre lines, head text, mask, blur, music, effect, voice.
    private (bool Bars, string Subtitle, string Centre, string Head, bool Mask, string Blur, string Music, string Sound, string Voice) View()
    {
        var r = _scripted ? Util.CallMethod(ScriptTable, "View", Time.GameTime) : null;
        if (r is not { Length: >= 9 }) return (false, "", "", "", false, "", "", "", "");
        static string S(object? o) => o as string ?? "";
        return (r[0] is true, S(r[1]), S(r[2]), S(r[3]), r[4] is true, S(r[5]), S(r[6]), S(r[7]), S(r[8]));
    }

    protected override void OnInterface(Gui gui)
    {
        var view = View();
        var screen = new Vector2(Engine.Screen.Width, Engine.Screen.Height);
        if (view.Mask) Box(gui, new Rect(0, 0, screen.X, screen.Y), new Color(0, 0, 0, 0.35f));
        if (view.Bars)
        {
            Box(gui, new Rect(0, 0, screen.X, 80), new Color(0, 0, 0));
            Box(gui, new Rect(0, screen.Y - 80, screen.X, 80), new Color(0, 0, 0));
        }
        double time = _director is { IsAlive: true } d ? d.Time : 0;
        // once the cutscene has ended the status line says so, which is what a script driving the demo waits for
        string status = _ended ? "cutscene over" : $"director {time.ToString("0.00", CultureInfo.InvariantCulture)} s";
        gui.Label(new Rect(10, 90, 900, 24), $"{status}   main light {(MainLight is { ActiveSelf: true } ? "on" : "off")}"
            + (view.Blur.Length > 0 ? "   blur " + view.Blur : ""), 16, wrap: false);
        gui.Label(new Rect(10, 116, 900, 24), $"music {Last(view.Music)}   effect {Last(view.Sound)}   voice {Last(view.Voice)}", 16, wrap: false);
        for (int i = 0; i < _glow.Count; i++)
        {
            if (_glow[i] is not { IsAlive: true, ActiveSelf: true } g) continue;
            Box(gui, GlowRect(i), g.Name.Contains("Blue", StringComparison.Ordinal) ? Blue : g.Name.Contains("Purple", StringComparison.Ordinal) ? Purple : Orange);
        }
        if (view.Head.Length > 0 && Hero is { IsAlive: true } && SceneCamera is { } cam
            && Hero.Transform.Find(Mannequin.PointPaths[0]) is { } life)
        {
            var p = cam.WorldToScreenPoint(life.Position);
            if (p.Z > 0) gui.Label(new Rect(p.X - 80, screen.Y - p.Y - 40, 160, 30), view.Head, 20, wrap: false);
        }
        if (view.Centre.Length > 0) gui.Label(new Rect(screen.X / 2 - 200, screen.Y / 2 - 40, 400, 80), view.Centre, 28);
        if (view.Subtitle.Length > 0) gui.Label(new Rect(240, screen.Y - 130, 800, 40), view.Subtitle, 22, wrap: false);
    }

    private static void Box(Gui gui, Rect rect, Color color)
    {
        Color before = gui.BoxColor;
        gui.BoxColor = color;
        gui.Box(rect);
        gui.BoxColor = before;
    }

    private static string Last(string path) => path.Length == 0 ? "-" : path[(path.LastIndexOf('/') + 1)..];
}
