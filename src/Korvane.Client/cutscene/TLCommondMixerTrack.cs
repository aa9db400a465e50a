using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>
/// The command track: its clips each carry one cutscene command. Building its mixer labels the clips of the
/// known kinds and registers every clip's timing, before the clips' behaviours are made.
/// </summary>
public class TLCommondMixerTrack : TrackAsset
{
    // The labelled kinds in the order the mixer tests them; matched on the exact class.
    private static readonly (string Class, string Label)[] s_labels =
    [
        ("TLDialogCommond", "点击后对话"), ("TLMoveCommond", "开始移动"), ("TLEnterMapCommond", "切换普通地图"),
        ("TLEnterBattleMapCommond", "切换战斗地图"), ("TLHeadTextCommond", "显示头顶文字"), ("TLHeadExpressCommond", "显示头顶动态表情"),
        ("TLSubTitleCommond", "显示电影字幕"), ("TLCameraMoveCommond", "摄像机移动"), ("TLBGCommond", "上下黑边"),
        ("TLMaskCommond", "遮罩"), ("TLRotateCommond", "旋转"), ("TLColorBlackCommond", "渐隐"),
        ("TLColorBrightCommond", "渐现"), ("TLCameraShakeCommond", "摄像机震动"), ("TLDisableCameraCommond", "是否启用跟随摄像机"),
        ("TLPlayAnimationCommond", "播放动画"), ("TLCentreTextCommond", "中心字幕"), ("TLLightCommond", "禁用游戏内灯光"),
        ("TLTopButtonCommond", "头顶按钮"), ("TLYanShiActiveCommond", "是否显示偃师"), ("TLBackGroundMusicCommond", "播放背景音乐"),
        ("TLPlaySoundEffectCommond", "播放音效"), ("TLPlayVoiceCommond", "播放语音"), ("TLMusicSwitchCommond", "停止游戏内音效以及语音"),
        ("TLPlayFaceAnimationCommond", "播放表情动画"), ("TLCustomLightShadowCommond", "启用K灯光"), ("TLColorEffectCommond", "显示品质特效"),
        ("TLSkipCommond", "跳过剧情"), ("TLSpeedCommond", "剧情快进"), ("TLSpecialDialogCommond", "剧情特殊点击对话"),
        ("TLFaceLightCommond", "设置脸部光影"), ("TLPartActiveCommond", "隐藏部件"), ("TLTimeScaleCommond", "慢镜头"),
        ("TLRadiaBlurCommond", "径向模糊"), ("TLHideEnemyPlayerCommond", "隐藏战斗所有敌方怪物"), ("TLAutoDialogCommond", "点击对话自动播放按钮"),
        ("TLTimeSkipCommond", "skip"),
    ];

    /// <summary>The label of a command class (exactly that class, never a derived one), or null.</summary>
    public static string? LabelOf(Type commandClass)
    {
        if (commandClass.Namespace != typeof(TLBaseCommond).Namespace || commandClass.Assembly != typeof(TLBaseCommond).Assembly) return null;
        foreach (var (cls, label) in s_labels)
            if (cls == commandClass.Name) return label;
        return null;
    }

    /// <inheritdoc />
    public override Playable CreateTrackMixer(TimelineGraph graph, SceneObject owner, int inputCount)
    {
        // Checked before anything is registered: a clip that is not a command stops this track's build only.
        foreach (var clip in Clips)
            if (clip.Asset is not TLBaseCommond)
                throw new InvalidDataException($"the clip '{clip.DisplayName}' at {clip.Start:0.###} s does not carry a command");
        var mixer = graph.CreatePlayable(new TLCommondMixerBehaviour());
        var hander = TLCommondHander.Instance;
        foreach (var clip in Clips)
        {
            var commond = (TLBaseCommond)clip.Asset!;
            if (LabelOf(commond.GetType()) is { } label) clip.DisplayName = label;
            hander.AddClipData(commond, new ClipData { start = clip.Start, end = clip.End, duration = clip.Duration, commond = commond });
        }
        return mixer;
    }

    /// <summary>The animation clip paths the track's second-kind play-animation commands will load, in track order, duplicates kept.</summary>
    public List<string> GetAllClips()
    {
        var paths = new List<string>();
        foreach (var clip in Clips)
        {
            if (clip.Asset?.GetType() != typeof(TLPlayAnimationCommond)) continue;
            var c = (TLPlayAnimationCommond)clip.Asset;
            if (c.type != TLPlayAnimType.B || string.IsNullOrEmpty(c.AvatarName)) continue;
            foreach (var name in new[] { c.AnimatorName, c.AnimatorName02, c.AnimatorName03 })
                if (!string.IsNullOrEmpty(name)) paths.Add(TLPlayAnimationCommond.ClipPath(c.AvatarName, name));
        }
        return paths;
    }
}

/// <summary>The command track's mixer: the commands act in their own behaviours.</summary>
public sealed class TLCommondMixerBehaviour : PlayableBehaviour;
