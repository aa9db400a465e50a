using Korvane.Client.Account.Channels.Belcar;
using Korvane.Client.Account.Channels.Belcar.Aggregate;
using Korvane.Client.Account.Channels.Morrat;
using Korvane.Client.Account.Channels.Ostra;
using Korvane.Client.Account.Channels.Pomex;
using Korvane.Client.Account.Channels.Tamsel;

namespace Korvane.Client.Account.Native;

/// <summary>The process-wide state of the SDK layer.</summary>
internal static class SdkState
{
    /// <summary>Back to the state of a fresh process: no facades, no product list, the default channel settings.</summary>
    public static void Reset()
    {
        SdkManager.ResetInstance();
        ZelmSDK.ResetInstance();
        ZelmCallbackListener.productList.Clear();
        SDKOstra.ResetInstance();
        SDKPomex.ResetInstance();
        SDKMorrat.ResetInstance();
        SDKBelcar.ResetInstance();
        AggregateSdk.ResetInstance();
        ChannelSettings.Current = new ChannelSettings();
    }
}
