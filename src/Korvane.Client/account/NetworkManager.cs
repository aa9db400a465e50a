using Korvane.Client.Frame;

namespace Korvane.Client.Account;

/// <summary>
/// The manager registered as "NetworkManager". Socket threads queue received frames under the
/// queue's lock; each frame the manager sends every queued frame, in arrival order, through the
/// command "DispatchMessage".
/// </summary>
public partial class NetworkManager : Manager
{
    private static readonly Queue<KeyValuePair<int, ByteBuffer>> sEvents = new();

    /// <summary>Calls the script function <c>Network.Start()</c>.</summary>
    public void OnInit() => Util.CallMethod("Network", "Start");

    /// <summary>Calls the script function <c>Network.Unload()</c>.</summary>
    public void Unload() => Util.CallMethod("Network", "Unload");

    /// <summary>Queues one received frame; safe from any thread.</summary>
    public static void AddEvent(int key, ByteBuffer value)
    {
        lock (sEvents)
        {
            sEvents.Enqueue(new KeyValuePair<int, ByteBuffer>(key, value));
        }
    }

    protected override void OnFrame()
    {
        while (true)
        {
            KeyValuePair<int, ByteBuffer> frame;
            lock (sEvents)
            {
                if (!sEvents.TryDequeue(out frame)) return;
            }
            facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, frame);
        }
    }
}
