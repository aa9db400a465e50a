using Korvane.Client.State;

namespace Korvane.Client.Frame;

/// <summary>The single application facade; it binds "StartUp" when it is made.</summary>
public sealed class AppFacade : Facade
{
    private static readonly ClientSlot<AppFacade> s_instance = new(() => new AppFacade());

    private AppFacade() { }

    /// <summary>The single facade, made on first use (on the main thread, during start-up).</summary>
    public static AppFacade Instance => s_instance.Value;

    /// <summary>Makes the instance without answering it.</summary>
    public static void Init() => _ = Instance;

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Runs the start-up command once; afterwards "StartUp" is no longer bound.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP, null);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Drops the facade, its registry and the controller: the state of a fresh process.</summary>
    internal static void Reset()
    {
        s_instance.Reset();
        ResetRegistry();
        Controller.ResetInstance();
    }
}
