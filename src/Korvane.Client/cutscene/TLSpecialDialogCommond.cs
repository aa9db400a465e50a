using System.Numerics;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.CameraRig;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>One model of a special dialog: its template, its placement beside the dialog box and the clip it plays.</summary>
public sealed class ModelItem
{
    public ExposedReference<SceneObject> Avatar;
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    public string AnimName = "";
    public float AnimatorDuration;

    /// <summary>The world place the scripts gave for the model's side.</summary>
    [Korvane.Engine.Data.NotCopied]
    public Vector3 _DefaulePos;

    /// <summary>The model instance made for this entry.</summary>
    [Korvane.Engine.Data.NotCopied]
    public SceneObject? _DefauleAvatar;

    [Korvane.Engine.Data.NotCopied]
    public Vector3 DefaulePos { get => _DefaulePos; set => _DefaulePos = value; }

    [Korvane.Engine.Data.NotCopied]
    public SceneObject? DefauleAvatar { get => _DefauleAvatar; set => _DefauleAvatar = value; }
}

/// <summary>The special dialog: two models on screen beside a dialog box; the director stops before its end until the answer 1009.</summary>
public class TLSpecialDialogCommond : TLBaseCommond
{
    public ModelItem?[] Model = new ModelItem?[2];
    public bool LeftOrRight;
    public string Name = "";
    public string Text = "";
    public int MusicId;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLSpecialDialogBehviour
        {
            CommondID = this, Model = Model, LeftOrRight = LeftOrRight, Name = Name, Text = Text, MusicId = MusicId,
        });
}

/// <summary>The special dialog's behaviour.</summary>
public class TLSpecialDialogBehviour : TLBaseBehviour
{
    /// <summary>How close to its clip's end the dialog stops or closes, seconds.</summary>
    public const double EndMargin = 0.05;

    public TimelineDirector? director;
    /// <summary>The last virtual camera looked at when the director stopped.</summary>
    public VirtualCamera? virtualCamera;
    public LuaManager? luaMgr;
    public ModelItem?[] _Model = Array.Empty<ModelItem?>();
    public bool LeftOrRight;
    public string Name = "";
    public string Text = "";
    public int MusicId;
    public bool IsPause = true;
    public bool IsStar = true;
    public bool IsStop = true;
    public AnimatorData? data;
    public AnimatorController? overrideController;
    /// <summary>The model instance handled last.</summary>
    public SceneObject? AvaterName;
    public Animator? anima;

    private readonly Action<object[]> _onAnswer;

    public TLSpecialDialogBehviour() => _onAnswer = _ => OnAnswer();

    public ModelItem?[] Model { get => _Model; set => _Model = value ?? Array.Empty<ModelItem?>(); }

    public override void OnGraphStart(Playable playable) => luaMgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        if (!IsStar) return;
        director = playable.Graph.Director;
        IsStar = false;
        PlaceModels();
        CallScript("SpecialDialog", true, Name, LeftOrRight, Text, (int)GEnum.EventEnum.Event_GoToSpecialDiaLog, MusicId);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_GoToSpecialDiaLog, _onAnswer);
    }

    private void PlaceModels()
    {
        for (int i = 0; i < _Model.Length; i++)
        {
            if (_Model[i] is not { } entry) continue;
            if (entry.DefauleAvatar is not { IsAlive: true } && !MakeModel(entry, i)) continue;
            var model = entry.DefauleAvatar!;
            model.Transform.Position = entry.DefaulePos + entry.Position;
            model.Transform.LocalEulerAngles = entry.Rotation;
            model.Transform.LocalScale = entry.Scale;
            AvaterName = model;
            anima = model.GetComponent<Animator>();
            if (anima is null) continue;
            var controller = TLCommondHander.Instance.GetAnimatorParam(model)?.overrideController
                ?? new AnimatorOverrideController(anima.Controller);
            anima.Controller = overrideController = controller;
            LoadClip(entry, model, anima, controller);
        }
    }

    // A new instance of the entry's template at the place the scripts give for its side; false when there is none.
    private bool MakeModel(ModelItem entry, int index)
    {
        var template = entry.Avatar.Resolve(director);
        if (template is not { IsAlive: true }) return false;
        Vector3 world = Vector3.One;
        if (luaMgr is not null)
        {
            string? place = TLDramaPanel.GetLeftOrRightPos(index == 0);
            Vector3 screen;
            try
            {
                screen = luaMgr.Vector3Parse(place ?? "");
            }
            catch (FormatException e)
            {
                // No place for the side: the model is not shown rather than put somewhere arbitrary.
                Engine.EngineLog.Current.Error($"Special dialog '{Name}': the story panel gave no screen place for model {index} ({e.Message}).");
                return false;
            }
            world = luaMgr.UIScreenToMainWorld(screen, 1);
        }
        entry.DefauleAvatar = SceneObject.Instantiate(template);
        entry.DefaulePos = world;
        return true;
    }

    private void LoadClip(ModelItem entry, SceneObject model, Animator animator, AnimatorController controller)
    {
        float fade = entry.AnimatorDuration;
        ABLoadManager.LoadAsset(TLPlayAnimationCommond.ClipPath(TLPlayAnimationCommond.FolderOf(animator), entry.AnimName), loaded =>
        {
            var hander = TLCommondHander.Instance;
            hander.SetAnimatorParam(model, controller);
            data = hander.GetAnimatorParam(model);
            if (data is null) return;
            string slot = data.SlotName;
            if (data.overrideController is AnimatorOverrideController slots) slots[slot] = loaded as AnimationClip;
            // A model destroyed while its clip loaded keeps only the record and the slot.
            if (model.IsAlive && animator.IsAlive) animator.CrossFade(slot, fade);
        }, true);
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        if (TimeLeft(clipData, director) > EndMargin) return;
        if (IsPause && !GameConfig.IsSpeed)
        {
            virtualCamera = TLDialogBehviour.StopForAnswer(director!);
        }
        else if (IsStop)
        {
            IsStop = false;
            Close();
            IsStar = true;
        }
    }

    private void OnAnswer()
    {
        IsPause = false;
        director?.Resume();
    }

    public override void OnPlayableDestroyed(Playable playable) => Close();

    /// <summary>Hides the panel, stops listening for the answer and removes the models it showed.</summary>
    private void Close()
    {
        CallScript("SpecialDialog", false);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_GoToSpecialDiaLog, _onAnswer);
        DestroyModels();
    }

    private void DestroyModels()
    {
        for (int i = 0; i < Math.Min(2, _Model.Length); i++)
            if (_Model[i]?.DefauleAvatar is { IsAlive: true } model) SceneObject.DestroyNow(model);
    }
}
