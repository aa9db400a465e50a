using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Client.State;

namespace Korvane.Client.Account;

/// <summary>
/// The channel switchboard on the persistent object "Main Camera": every SDK operation goes through
/// it. The first one created is <see cref="Instance"/>.
/// </summary>
public partial class SdkManager : Behaviour
{
    /// <summary>The first switchboard created; later ones do not replace it; never cleared.</summary>
    public static SdkManager? Instance { get => s_instanceField.Value; private set => s_instanceField.Value = value; }

    private static readonly ClientField<SdkManager> s_instanceField = new();

    /// <summary>The channel SDK reported a successful initialisation.</summary>
    public bool IsSdkInit { get; set; }

    /// <summary>The sub-channel id reported by the channel SDK itself; -1 until known.</summary>
    public int SdkChannelId { get; set; } = -1;

    /// <summary>The device model from the native side; "" until it answers.</summary>
    public string SystemDeviceModel { get; set; } = "";

    protected override void OnCreate() => Instance ??= this;

    /// <summary>The native side's answer to the model query.</summary>
    public void OnSystemModelCallBack(string model)
    {
        SystemDeviceModel = model;
        MyDebugger.AddLog("System Param", false, false, "OnSystemModelCallBack = " + model);
    }

    /// <summary>The language of the hint texts: always "zh-CN".</summary>
    public string SDK_GetLanguage() => "zh-CN";

    /// <summary>Forgets the instance: the state of a fresh process.</summary>
    internal static void ResetInstance() => Instance = null;
}
