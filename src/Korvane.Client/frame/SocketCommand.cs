using Korvane.Client.Account;

namespace Korvane.Client.Frame;

/// <summary>Hands one received socket frame (key, buffer) to the script function <c>Network.OnSocket</c>.</summary>
public sealed class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, ByteBuffer> frame) return;
        Util.CallMethod("Network", "OnSocket", Protocal.Box(frame.Key), frame.Value);
    }
}
