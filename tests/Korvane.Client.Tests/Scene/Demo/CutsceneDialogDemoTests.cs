using Korvane.TestHarness;
using System.Globalization;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Tests.Config;
using Korvane.Client.Tests.Cutscene;
using Korvane.Engine.Animation;
using Xunit.Abstractions;

namespace Korvane.Client.Tests.Scene.Demo;

/// <summary>The dialog demo's cutscene through the cutscene harness, with the demo's cast and its clips from the content.</summary>
[Collection("cutscene")]
public sealed class CutsceneDialogDemoTests : IDisposable
{
    private static readonly string Res = Path.Combine(RepoContent.Root, "content", "game", "Assets", "Res");
    private static readonly string File = Path.Combine(Res, "Timeline", "dialog_demo.cutscene");

    private readonly CutsceneHarness _h = new();
    private readonly ITestOutputHelper _out;
    private CutsceneDialogDemo.DialogCast? _cast;

    public CutsceneDialogDemoTests(ITestOutputHelper output)
    {
        _out = output;
        GameConfig.IsSpeed = false;
    }

    public void Dispose()
    {
        GameConfig.IsSpeed = false;
        _h.Dispose();
    }

    // A clip of the content by the path the game asks for (relative to Assets/Res, without extension).
    private static AnimationClip? Clip(string path)
    {
        string file = Path.Combine(Res, path + AnimationClipFile.Extension);
        return System.IO.File.Exists(file) ? AnimationClipFile.Parse(System.IO.File.ReadAllText(file), Path.GetFileNameWithoutExtension(file)) : null;
    }

    // Every clip of the content, for the commands that load theirs through the asset road.
    private static ScriptedLoader ContentClips()
    {
        var loader = new ScriptedLoader();
        string root = Path.Combine(Res, "AnimationClip");
        foreach (string file in Directory.EnumerateFiles(root, "*" + AnimationClipFile.Extension, SearchOption.AllDirectories))
        {
            string path = Path.GetRelativePath(Res, file).Replace('\\', '/');
            path = path[..^AnimationClipFile.Extension.Length];
            loader.With(path, Clip(path));
        }
        return loader.Install();
    }

    private static string F(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;

    // The poses the transcript shows: the hero's smile weight and idle, the girl's idle, animator state and right arm.
    private string Pose()
    {
        var hero = _cast!.Hero;
        var girl = _cast.Girl;
        float arm = girl.Transform.Find("Bip/Hips/Spine/R_UpperArm")!.LocalEulerAngles.Z, spine = girl.Transform.Find("Bip/Hips/Spine")!.LocalEulerAngles.X;
        return $"hero smile {F(CutsceneDialogDemo.SmileOf(hero))} idle {CutsceneDialogDemo.IdleOf(hero)} | girl idle {CutsceneDialogDemo.IdleOf(girl)} "
            + $"state {girl.GetComponent<Animator>()!.CurrentStateName} arm.z {F(Signed(arm))} spine.x {F(Signed(spine))}";
    }

    private List<string> Run(IReadOnlyList<(double, GEnum.EventEnum)> answers, IReadOnlyList<(double, string, Action)> steps)
    {
        ContentClips();
        var transcript = _h.Run(File, answers, 4000, new HarnessOptions
        {
            Assets = (_, path) => Clip(path),
            Prepare = d => _cast = CutsceneDialogDemo.Cast(d),
            Steps = steps,
            Probe = Pose,
        });
        foreach (var line in transcript) _out.WriteLine(line);
        return transcript;
    }

    private static void InOrder(List<string> transcript, params string[] expected)
    {
        int at = 0;
        foreach (var e in expected)
        {
            int found = transcript.FindIndex(at, l => l.Contains(e, StringComparison.Ordinal));
            Assert.True(found >= 0, $"'{e}' does not follow in order:\n" + string.Join("\n", transcript));
            at = found + 1;
        }
    }

    private static double TimeOf(string line) => double.Parse(line[..line.IndexOf(' ')], CultureInfo.InvariantCulture);

    [Fact]
    public void The_dialog_demo_plays_through_the_harness_with_its_calls_waits_poses_and_face_weights()
    {
        var transcript = Run(
            [(4.0, GEnum.EventEnum.Event_GoToDiaLog), (9.01, GEnum.EventEnum.Event_Talk), (13.44, GEnum.EventEnum.Event_GoToSpecialDiaLog), (17.0, GEnum.EventEnum.Event_AutoDiaLog)],
            [(17.0, "auto on", () => _h.Scripts.SetAuto(true))]);
        InOrder(transcript,
            "call AutoDialog true 1011",
            "call ExcuteDialog true 阿岚 天快亮了，灯笼都挂好了吗？ 1004 nil nil",
            "idle AvatarHero01_talk",
            "4.000 pose hero smile",
            "answer 1004", "call ExcuteDialog true 小雨 还差城门口那一盏。 1004 nil nil",
            "idle  | girl idle  state",
            "idle AvatarHero01_idle | girl idle AvatarGirl01_talk",
            "call ExcuteDialog false ",
            "call ExcuteHeadIcon Hero01Prefab juqing_bnt_0013 1002 0 60 true true 继续 取消", "answer 1002",
            "call SpecialDialog true 商人 true 这批灯笼，城里都在等。 1009 0", "answer 1009", "call SpecialDialog false",
            "call ExcuteDialog true 阿岚 那就一起去吧。 1004 nil nil",
            "17.000 pose", "do auto on", "answer 1011", "17.200 jumped back from 19.1", "17.200 pose hero smile 16 idle  | girl idle  state",
            "call ExcuteDialog true 小雨 慢一点，别惊动了灯火。 1004 nil nil",
            "call AutoDialog false", "stopped");
        // The face swung above 50 while its animation ran; the first line's end froze it mid-swing, and it stays so.
        int Smile(string at) => int.Parse(transcript.First(l => l.StartsWith(at + " pose", StringComparison.Ordinal)).Split(' ')[4], CultureInfo.InvariantCulture);
        Assert.Contains(transcript, l => l.Contains("pose hero smile", StringComparison.Ordinal) && TimeOf(l) < 3.9 && int.Parse(l.Split(' ')[4], CultureInfo.InvariantCulture) > 50);
        Assert.InRange(Smile("4.000"), 1, 99);
        Assert.Equal(Smile("4.000"), Smile("13.000"));
        // The girl's three clips in turn: the wave lifts her arm, the bow bends her spine, the nod comes back to the second slot.
        InOrder(transcript, "state other2 arm.z -14", "state other1 arm.z -4 spine.x 3", "state other2 arm.z -4");
        // In auto-play the last line does not wait.
        Assert.DoesNotContain(transcript, l => l.StartsWith("23.000", StringComparison.Ordinal) && l.EndsWith("paused", StringComparison.Ordinal));
    }
}
