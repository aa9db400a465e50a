using Korvane.Client.Account.Channels.Belcar;
using Korvane.Client.Account.Channels.Belcar.Aggregate;
using Korvane.Client.Account.Channels.Morrat;
using Korvane.Client.Account.Channels.Ostra;
using Korvane.Client.Account.Channels.Pomex;
using Korvane.Client.Account.Channels.Tamsel;
using Korvane.Client.Account.Channels.Vantor;
using Korvane.Engine;

namespace Korvane.Client.Account.Native;

/// <summary>The channel listener component that start-up puts on "Main Camera" for each channel id.</summary>
public static class SdkChannelListeners
{
    /// <summary>The listener type of a channel id; null for the ids without one (100, 202, 601, 602, unknown).</summary>
    public static Type? TypeOf(int channelId) => channelId switch
    {
        101 => typeof(VantorCallbackListerner),
        102 => typeof(VantorIOSCallbackListerner),
        201 => typeof(VantorUOCallbackListerner),
        301 or 302 => typeof(ZelmCallbackListener),
        401 or 402 => typeof(SDKOstraCallbackListener),
        501 or 502 => typeof(SDKPomexCallbackListener),
        503 => typeof(SDKMorratCallbackListener),
        701 or 702 => typeof(SDKBelcarListener),
        _ => null,
    };

    /// <summary>
    /// Adds the channel's listener to the SDK object; the Belcar listener is also registered with the
    /// channel-aggregation SDK. Answers the listener, or null when the channel has none.
    /// </summary>
    public static Component? AddFor(SceneObject sdkObject, int channelId)
    {
        ArgumentNullException.ThrowIfNull(sdkObject);
        var type = TypeOf(channelId);
        if (type is null) return null;
        var listener = sdkObject.AddComponent(type);
        if (listener is AggregateSdkListener aggregate) AggregateSdk.Instance.setListener(aggregate);
        return listener;
    }
}
