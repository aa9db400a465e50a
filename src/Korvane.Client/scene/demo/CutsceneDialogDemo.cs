using System.Globalization;
using System.Numerics;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Cutscene;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;
using Korvane.Engine.Timeline;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// The scene "cutscene-dialog": a dialog cutscene with two mannequins, loaded from its bundle. Its dialog lines,
/// head button, special dialog and auto-play button call the demo script's tables, which keep what is drawn
/// here; the characters switch idles per line, wait with frozen faces at a line's end and hold their idles off for
/// a second after a tap. The log names each step. Keys: Space (or a click on the box) taps to the next line,
/// A switches auto-play, H answers the head button, D the special dialog, K skips the face animation.
/// </summary>
public sealed class CutsceneDialogDemo : Behaviour
{
    /// <summary>The demo's script file and the table it keeps its view in.</summary>
    public const string ScriptFile = "Demo/CutsceneDialog";
    public const string ScriptTable = "CutsceneDialog";

    /// <summary>The cutscene, as the asset road names it.</summary>
    public const string CutscenePath = "Timeline/dialog_demo";

    /// <summary>The rigs of the two characters: their clip folders are "AvatarHero01" and "AvatarGirl01".</summary>
    public const string HeroRig = "AvatarHero01", GirlRig = "Girl01";

    /// <summary>Where the dialog box is drawn (a click on it taps).</summary>
    public static readonly Rect DialogBox = new(240, 560, 800, 130);

    /// <summary>The characters and templates the demo puts into a cutscene.</summary>
    public sealed record DialogCast(BaseAvatar Hero, BaseAvatar Girl, SceneObject Templates);

    private TimelineDirector? _director;
    private DialogCast? _cast;
    private SceneObject? _guard;
    private bool _scripted, _closed;
    private readonly Dictionary<string, string> _said = new(StringComparer.Ordinal);
    private PlayState _state = PlayState.Paused;
    private bool _slow;
    private double _lastTime;
    private Korvane.Engine.Animation.PlayableGraph? _frozen;

    /// <summary>
    /// A base controller for the cutscene's animation commands: an idle first, then the two slot states "other1"
    /// and "other2" whose clips bear their names (an override controller puts the commands' clips there).
    /// </summary>
    public static AnimatorController SlotBase(AnimatorController art)
    {
        var c = new AnimatorController("DialogBase");
        if (art.States.Count > 0) c.AddState(art.States[0].Name, art.States[0].Clip);
        c.AddState("other1", new AnimationClip("other1") { Length = 1 });
        c.AddState("other2", new AnimationClip("other2") { Length = 1 });
        return c;
    }

    // A mannequin with the expression face, its rig, the slot base and the avatar component.
    private static SceneObject Character(string name, Color color, string rig, Transform? parent = null)
    {
        var model = Mannequin.Build(name, color, parent, expressionFace: true);
        var animator = model.GetComponent<Animator>()!;
        animator.Rig = new Rig(rig);
        animator.Controller = SlotBase(animator.Controller!);
        model.AddComponent<BaseAvatar>();
        return model;
    }

    /// <summary>
    /// Puts the demo's cast into a copy of the cutscene, as the game's scripts do before it plays: the two characters
    /// stand where the placeholders of the "Hero" and "Girl" tracks stood (which are hidden) and are bound to them;
    /// the exposed names "hero", "girl", "merchant" and "guard" resolve to the characters and the special dialog's
    /// two model templates; then the cutscene's preparation runs (pose recording, root motion, idle players).
    /// </summary>
    public static DialogCast Cast(TimelineDirector director)
    {
        ArgumentNullException.ThrowIfNull(director);
        var hero = Character("Hero01Prefab", new Color(0.25f, 0.45f, 0.8f), HeroRig);
        var girl = Character("Girl01Prefab", new Color(0.85f, 0.4f, 0.55f), GirlRig);
        foreach (var track in director.PlayableAsset?.OutputTracks() ?? [])
        {
            if (track is not AnimationTrack || track.Name is not ("Hero" or "Girl")) continue;
            var who = track.Name == "Hero" ? hero : girl;
            if (director.GetGenericBinding(track) is Animator { IsAlive: true } placeholder)
            {
                who.Transform.Position = placeholder.Transform.Position;
                who.Transform.Rotation = placeholder.Transform.Rotation;
                placeholder.SceneObject.SetActive(false);
            }
            director.SetGenericBinding(track, who.GetComponent<Animator>());
        }
        // The special dialog's models are copies of these; they wait switched off below an inactive root.
        var templates = new SceneObject("DialogTemplates");
        templates.SetActive(false);
        var merchant = Character("MerchantPrefab", new Color(0.55f, 0.45f, 0.3f), HeroRig, templates.Transform);
        var guard = Character("SentryPrefab", new Color(0.35f, 0.6f, 0.4f), GirlRig, templates.Transform);
        director.SetReferenceValue("hero", hero);
        director.SetReferenceValue("girl", girl);
        director.SetReferenceValue("merchant", merchant);
        director.SetReferenceValue("guard", guard);
        director.SceneObject.AddComponent<PreProcessingTimeline>();
        return new DialogCast(hero.GetComponent<BaseAvatar>()!, girl.GetComponent<BaseAvatar>()!, templates);
    }

    /// <summary>The clip the character's idle player plays now ("" while held or before any).</summary>
    public static string IdleOf(BaseUnit unit) =>
        (unit.GetComponent<TLAnimReplace>()?._animationLayerMixerPlayable?.GetInput(0) as AnimationClipPlayable)?.Clip?.Name ?? "";

    /// <summary>The weight of the expression face's first blend shape ("smile").</summary>
    public static float SmileOf(BaseUnit unit) =>
        unit.Transform.Find(Mannequin.ExpressionFace)?.SceneObject.GetComponent<SkinnedMeshRenderer>()?.GetBlendShapeWeight(0) ?? 0f;

    protected override void OnStart()
    {
        GameConfig.IsSpeed = false;
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var lens = camera.AddComponent<Camera>();
        lens.FieldOfView = 40;
        lens.ClearFlags = CameraClearFlags.SolidColor;
        lens.BackgroundColor = new Color(0.16f, 0.18f, 0.26f);
        camera.Transform.Position = new Vector3(0, 1.7f, -5.5f);
        camera.Transform.EulerAngles = new Vector3(6, 0, 0);
        new SceneObject("Directional Light") { Transform = { Rotation = Korvane.Engine.Maths.Orientation.Euler(40, 20, 0) } }.AddComponent<Light>();

        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (host?.Lua is null) Engine.Log.Error("CutsceneDialog: no script host: the cutscene's panels are off");
        else
        {
            try
            {
                host.DoFile(ScriptFile);
                _scripted = true;
            }
            catch (Korvane.Lua.LuaException e)
            {
                Engine.Log.Error("CutsceneDialog: the demo script cannot run: " + e.Message);
            }
        }
        ABLoadManager.LoadAsync(CutscenePath, (asset, _, _, _) => Begin(asset), null, null, null);
    }

    private void Begin(object? asset)
    {
        if (!IsAlive) return;
        if (asset is not CutsceneFile file)
        {
            Engine.Log.Error($"CutsceneDialog: the cutscene '{CutscenePath}' cannot be loaded");
            return;
        }
        // The clips it names come from their bundles now, on the main thread.
        file.ResolveAssets((_, path) => AssetRef.Load(path));
        _director = file.Instantiate();
        _cast = Cast(_director);
        _guard = Mannequin.Build("Guard01Prefab", new Color(0.5f, 0.5f, 0.55f));
        _guard.Tag = "Npc";
        _guard.AddComponent<BaseUnit>();
        _guard.Transform.Position = new Vector3(3.4f, 0, 3);
        _guard.Transform.EulerAngles = new Vector3(0, 200, 0);
        Call("Prepare", _director.SceneObject, _guard);
        _director.Stopped += _ => Finish();
        // The clips the command tracks' chains will ask for are loaded ahead, as a game does before a cutscene:
        // a chain step whose clip is still loading when its timer comes round again passes a name over.
        if (AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is { } host) host.LoadTLAnimatorsAhead(_director.SceneObject, () => Start(file));
        else Start(file);
    }

    private void Start(CutsceneFile file)
    {
        if (!IsAlive || _director is not { IsAlive: true } director) return;
        director.Play();
        Say($"playing {file.FileName}, {director.Duration.ToString("0.0", CultureInfo.InvariantCulture)} s");
    }

    private object?[]? Call(string func, params object?[] args) => _scripted ? Util.CallMethod(ScriptTable, func, args) : null;

    private void Say(string line) => Engine.Log.Info("CutsceneDialog: " + line);

    // Says a line when what it tells changed since it was last said.
    private void Tell(string key, string value, string line)
    {
        if (_said.TryGetValue(key, out var before) && before == value) return;
        _said[key] = value;
        Say(line);
    }

    protected override void OnFrame()
    {
        if (_director is null || _closed) return;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Space)) Call("Tap");
        if (input.GetKeyDown(Key.A)) Call("ToggleAuto");
        if (input.GetKeyDown(Key.H)) Call("AnswerHead");
        if (input.GetKeyDown(Key.D)) Call("AnswerSpecial");
        if (input.GetKeyDown(Key.K)) Call("SkipFace");
        if (input.GetMouseButtonDown(0) && DialogBox.Contains(input.MousePosition)) Call("Tap");
    }

    // After the frame's animation: what the characters and the director do now.
    protected override void OnLateFrame()
    {
        if (_guard?.GetComponent<LegacyAnimation>() is { } guard && guard.IsPlaying("salute"))
            Tell("guard", "salute", $"{_guard.Name} plays salute");
        if (_director is not { IsAlive: true } director || _cast is null || _closed) return;
        string time = director.Time.ToString("0.00", CultureInfo.InvariantCulture);
        if (director.Time < _lastTime - 0.05 && director.State == PlayState.Playing)
            Say($"director jumps back from {_lastTime.ToString("0.00", CultureInfo.InvariantCulture)} to {time}");
        _lastTime = director.Time;
        if (director.State != _state)
        {
            _state = director.State;
            Say(_state == PlayState.Paused ? $"director waits at {time}" : $"director plays on from {time}");
        }
        // Each freeze builds a new face graph.
        var frozen = _cast.Hero.GetComponent<TLAnimReplace>()?._blendShapePlayableGraph;
        if (frozen is not null && !ReferenceEquals(frozen, _frozen))
        {
            _frozen = frozen;
            Say($"faces frozen at {time}, {_cast.Hero.Name} smile {SmileOf(_cast.Hero).ToString("0", CultureInfo.InvariantCulture)}");
        }
        foreach (var unit in new BaseUnit[] { _cast.Hero, _cast.Girl })
        {
            string idle = IdleOf(unit);
            if (unit.GetComponent<TLAnimReplace>() is { HasInit: true, _defaultAnimationClip: not null })
                Tell(unit.Name + " idle", idle, $"{unit.Name} idle {(idle.Length == 0 ? "held" : idle)}");
            var animator = unit.GetComponent<Animator>();
            if (animator?.Controller is AnimatorOverrideController && animator.CurrentStateName is "other1" or "other2" && animator.CurrentClip is { } clip)
                Tell(unit.Name + " slot", clip.Name, $"{unit.Name} plays {animator.CurrentStateName} = {clip.Name}");
        }
        foreach (var special in TLUtil.GetClips<TLSpecialDialogCommond>(director))
            foreach (var model in special.Model)
                if (model?.DefauleAvatar is { IsAlive: true } copy && copy.GetComponent<Animator>() is { CurrentStateName: "other1" or "other2" } a && a.CurrentClip is { } shown)
                    Tell(copy.Name, shown.Name, $"{copy.Name} beside the special dialog at {Place(copy.Transform.Position)} plays {a.CurrentStateName} = {shown.Name}");
        foreach (var track in director.PlayableAsset!.OutputTracks())
            if (track.Parent is { Name: "Lantern" } && director.GetGenericBinding(track) is Animator { IsAlive: true } lantern && track.Clips.Count > 0)
                Tell("lantern", track.Clips[0].DisplayName, $"the lantern group drives {lantern.Name} with {track.Clips[0].DisplayName}");
        float smile = SmileOf(_cast.Hero);
        Tell("smile", smile > 50 ? "high" : smile > 0 ? "moving" : "rest", $"{_cast.Hero.Name} smile {(smile > 50 ? "above 50" : smile > 0 ? "swinging" : "at rest")}");
        bool slow = Engine.Time.TimeScale < 0.99f;
        if (slow != _slow)
        {
            _slow = slow;
            Say(slow ? $"time slows at {time}" : $"time back to 1 at {time}");
        }
    }

    private static string Place(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})");

    // The cutscene ends: the scripts are told, its objects go and the game's time runs at its own pace again.
    private void Finish()
    {
        if (_closed) return;
        _closed = true;
        Call("Finished");
        Engine.Time.TimeScale = 1f;
        if (_director is { IsAlive: true } d) SceneObject.Destroy(d.SceneObject);
        Say("the cutscene is gone");
    }

    // The script's view: dialog title and text, head button (name, continue, cancel), special dialog (name, text), auto button, auto on.
    private (string? Title, string? Content, string? Head, string? Continue, string? Cancel, string? Special, string? Text, bool AutoButton, bool Auto) View()
    {
        var r = Call("View");
        if (r is not { Length: >= 9 }) return default;
        return (r[0] as string, r[1] as string, r[2] as string, r[3] as string, r[4] as string, r[5] as string, r[6] as string, r[7] is true, r[8] is true);
    }

    protected override void OnInterface(Gui gui)
    {
        var view = View();
        if (_closed) gui.Label(new Rect(560, 320, 300, 40), "剧情结束", 28, wrap: false);
        else if (_director is { IsAlive: true, State: PlayState.Paused }) gui.Label(new Rect(1120, 70, 140, 30), "等待中", 18, wrap: false);
        double time = _director is { IsAlive: true } d ? d.Time : 0;
        gui.Label(new Rect(10, 10, 1000, 24), "Space tap   A auto-play   H head button   D special dialog   K skip the face animation", 16, wrap: false);
        gui.Label(new Rect(10, 40, 1000, 24),
            $"director {time.ToString("0.00", CultureInfo.InvariantCulture)} s   time scale {Engine.Time.TimeScale.ToString("0.##", CultureInfo.InvariantCulture)}"
            + (_cast is null ? "" : $"   idles {IdleOf(_cast.Hero)} / {IdleOf(_cast.Girl)}   smile {SmileOf(_cast.Hero).ToString("0", CultureInfo.InvariantCulture)}"), 16, wrap: false);
        if (view.AutoButton && gui.Button(new Rect(1120, 20, 140, 40), view.Auto ? "自动 开" : "自动 关", 18)) Call("ToggleAuto");
        if (view.Head is not null)
        {
            if (view.Continue is not null)
            {
                if (gui.Button(new Rect(300, 150, 120, 40), view.Continue, 18)) Call("AnswerHead");
                if (gui.Button(new Rect(430, 150, 120, 40), view.Cancel ?? "", 18)) Call("AnswerHead");
            }
            else if (gui.Button(new Rect(360, 150, 60, 40), "?", 18)) Call("AnswerHead");
        }
        if (view.Special is not null)
        {
            gui.Box(new Rect(440, 430, 400, 110));
            gui.Label(new Rect(460, 440, 360, 28), view.Special, 20, wrap: false);
            gui.Label(new Rect(460, 475, 360, 56), view.Text ?? "", 18);
            if (gui.Button(new Rect(740, 495, 90, 36), "下一步", 16)) Call("AnswerSpecial");
        }
        if (view.Title is not null)
        {
            gui.Box(DialogBox);
            gui.Label(new Rect(DialogBox.X + 20, DialogBox.Y + 12, 400, 28), view.Title, 20, wrap: false);
            gui.Label(new Rect(DialogBox.X + 20, DialogBox.Y + 48, DialogBox.Width - 40, 70), view.Content ?? "", 22);
        }
    }
}
