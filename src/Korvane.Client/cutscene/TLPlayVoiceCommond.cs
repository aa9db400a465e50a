using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Voice: the scripts play a voice line, its id stored or (for a lucky draw) answered by the draw screen.</summary>
public class TLPlayVoiceCommond : TLBaseCommond
{
    public int VoiceID;
    public bool IsDrawRendem;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLPlayVoiceBehviour { CommondID = this, VoiceID = VoiceID, IsDrawRendem = IsDrawRendem });
}

/// <summary>The voice's behaviour: the duration goes to the scripts in single precision; a drawn voice of -1 plays nothing.</summary>
public class TLPlayVoiceBehviour : TLFirstPlayBehviour
{
    /// <summary>The script module and function that answer the drawn voice.</summary>
    public const string DrawModule = "UILuckyDrawWindowCtrl", DrawFunction = "GetBeginMusic";

    public int VoiceID;
    public bool IsDrawRendem;
    public int nMusic;

    protected override void OnFirstPlay(Playable playable)
    {
        int id = VoiceID;
        if (IsDrawRendem)
        {
            if (IntegerAnswer(Util.CallMethod(DrawModule, DrawFunction), DrawModule + "." + DrawFunction) is not { } drawn) return;
            nMusic = drawn;
            if (nMusic == -1) return;
            id = nMusic;
        }
        CallScript("PlayVoice", id, (float)ClipDuration);
    }
}
