using Korvane.Client.Frame;

namespace Korvane.Client.DevTools;

/// <summary>
/// The battle-editor bridge of a battle test scene: while enabled it relays the editor's three requests on the
/// event bus (a new player unit, a skill, a reload) to the scripts' "GlobalManager". The editing tools fire them
/// from outside the program; nothing here listens for them elsewhere.
/// </summary>
public sealed class BattleMain : Manager
{
    private readonly Action<object[]> _createNewPlayer;
    private readonly Action<object[]> _playSkill;
    private readonly Action<object[]> _reload;

    public BattleMain()
    {
        // one delegate per handler for the component's life, so that removing finds what adding put on the bus
        _createNewPlayer = OnEditorCreateNewPlayer;
        _playSkill = OnEditorPlaySkill;
        _reload = OnEditorReload;
    }

    protected override void OnEnable()
    {
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_ToScript_EditorCreateNewPlayer, _createNewPlayer);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_ToScript_EditorPlaySkill, _playSkill);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_ToScript_EditorReload, _reload);
    }

    protected override void OnDisable()
    {
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_ToScript_EditorCreateNewPlayer, _createNewPlayer);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_ToScript_EditorPlaySkill, _playSkill);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_ToScript_EditorReload, _reload);
    }

    // The event's values go on to the script as they came, in order.
    private void OnEditorCreateNewPlayer(object[] values) => Util.CallMethod("GlobalManager", "CreateNewPlayer", values);

    private void OnEditorPlaySkill(object[] values) => Util.CallMethod("GlobalManager", "PlaySkill", values);

    private void OnEditorReload(object[] values) => Util.CallMethod("GlobalManager", "ReLoad");
}
