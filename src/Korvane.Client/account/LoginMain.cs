using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.State;

namespace Korvane.Client.Account;

/// <summary>The login scene's entry component: tells the scripts that the login scene has started.</summary>
public sealed class LoginMain : Manager
{
    private static readonly ClientField<LoginMain> _instanceField = new();
    private static LoginMain? _instance { get => _instanceField.Value; set => _instanceField.Value = value; }

    /// <summary>The first <see cref="LoginMain"/> created.</summary>
    public static LoginMain? Instance => _instance is { IsAlive: true } ? _instance : null;

    protected override void OnCreate()
    {
        if (_instance is null || !_instance.IsAlive)
            _instance = this;
    }

    protected override void OnStart()
    {
        Util.CallMethod("GlobalManager", "OnLoginInit", GameConfig.IsShowLog, GameConfig.IsShowApm);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_DownRes_Close, []);
    }
}
