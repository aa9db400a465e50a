using Korvane.Client.Cutscene;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Tests.Cutscene;

/// <summary>
/// The recording script table with every camera, screen, text, sound and unit call, the draw screens' answers
/// (set by the tests), and a frame loop that drives the coarse ticker as the frame component does.
/// </summary>
internal sealed class CommandStage : IDisposable
{
    private static readonly string[] s_functions =
    [
        "CameraMove", "DisableCamera", "EnableCameraMask", "EnableBG", "RadiaBlur", "SetEnableCustomLightShadow", "ExcuteHeadText",
        "ExcuteExpress", "ExcuteSubTitleCentre", "PlayBackGroundMusic", "PlaySoundEffect", "PlayVoice", "MusicSwitch",
        "SetMainPlayerYanShiActive", "SetAllEnemyPlayerVisable",
    ];

    private readonly RecordingScripts _s = new();

    public CommandStage()
    {
        // Vectors as "(x, y, z)", scene objects by name, the rest as the script sees it.
        _s.Host.Run("""
            local function fmt(v)
              if type(v) == 'table' and v.x ~= nil then return string.format('(%g, %g, %g)', v.x, v.y, v.z) end
              if type(v) == 'userdata' then return 'obj:' .. tostring(v.Name) end
              return tostring(v)
            end
            local function rec(name)
              return function(...)
                local t = { name }
                for i = 1, select('#', ...) do t[#t + 1] = fmt((select(i, ...))) end
                calls[#calls + 1] = table.concat(t, " ")
              end
            end
            for _, name in ipairs({ ... }) do TLbrocastToLua[name] = rec(name) end
            TLbrocastToLua.ExcuteSubTitle = rec("ExcuteSubTitle")
            answers = {}
            UIDrawCardWindowCtrl = { GetQuality = function(t) calls[#calls + 1] = "GetQuality " .. t; return answers.quality end }
            UILuckyDrawWindowCtrl = { GetBeginMusic = function() calls[#calls + 1] = "GetBeginMusic"; return answers.voice end }
            """, s_functions.Cast<object?>().ToArray());
    }

    public FrameFixture Fx => _s.Fx;

    /// <summary>The script calls so far, then forgets them.</summary>
    public List<string> Take() => _s.Take();

    /// <summary>Sets what a draw screen answers ("quality" or "voice"); null answers nothing.</summary>
    public void Answer(string key, object? value) => _s.Host.Run("answers[select(1, ...)] = select(2, ...)", key, value);

    /// <summary>Frames at 60 per second, the coarse ticker passed once a frame.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Fx.Frame();
            TimeTick.Instance.TickTick(1f / 60);
        }
    }

    /// <summary>Frames until the director's time reaches the given time.</summary>
    public void Until(TimelineDirector director, double time)
    {
        for (int i = 0; i < 100000 && director.Time < time && director.State == PlayState.Playing; i++) Frames(1);
    }

    /// <summary>A timeline of one command track holding the given (command, start, duration) clips, and its director.</summary>
    public static TimelineDirector Play(double length, params (TLBaseCommond Command, double Start, double Duration)[] clips)
    {
        var asset = new TimelineAsset("story") { FixedDuration = length };
        var track = asset.AddTrack(new TLCommondMixerTrack { Name = "Commands" });
        foreach (var (command, start, duration) in clips) Cutscenes.Clip(track, command, start, duration);
        return Cutscenes.Director(asset);
    }

    /// <summary>A reference named after the object, set on the director.</summary>
    public static ExposedReference<SceneObject> Ref(TimelineDirector director, SceneObject? obj, string name)
    {
        director.SetReferenceValue(name, obj);
        return new ExposedReference<SceneObject> { Name = name };
    }

    /// <summary>The lines of the "Ulvo Log" channel, without their stamps.</summary>
    public static List<string> UlvoLines() =>
        MyDebugger.GetLogCache(DebugPro.ChannelLog)?.Lines().Select(l => l[(l.IndexOf('\t') + 1)..]).ToList() ?? [];

    public void Dispose() => _s.Dispose();
}
