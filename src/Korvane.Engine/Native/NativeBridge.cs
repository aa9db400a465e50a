using System.Collections;
using System.Runtime.CompilerServices;

namespace Korvane.Engine.Native;

/// <summary>
/// The phone's native bridge of one engine. Calls go out by class and method name to the installed
/// <see cref="INativeSide"/>; answers come back as messages, a method name and one text, sent to a scene
/// object by name and delivered on a later frame to the components of that object that declare the name
/// (<see cref="IMessageReceiver"/>). A message nobody declares is logged and dropped.
/// </summary>
public sealed class NativeBridge
{
    private static readonly ConditionalWeakTable<GameEngine, NativeBridge> s_bridges = new();
    private readonly List<IMessageReceiver> _receivers = new(4);
    private int _openClasses;

    private NativeBridge(GameEngine engine) => Engine = engine;

    /// <summary>The bridge of an engine, made on first use.</summary>
    public static NativeBridge For(GameEngine engine) => s_bridges.GetValue(engine ?? throw new ArgumentNullException(nameof(engine)), e => new NativeBridge(e));

    /// <summary>The engine whose scene objects receive the answers.</summary>
    public GameEngine Engine { get; }

    /// <summary>The installed native side, or null (then every call fails as on a build without one).</summary>
    public INativeSide? Side { get; private set; }

    /// <summary>
    /// Makes the native side for a channel id the first time the client needs one and none is installed. The
    /// executable sets it, as it picks every stand-in; the engine itself knows no native side.
    /// </summary>
    public Func<int, INativeSide>? SideFactory { get; set; }

    /// <summary>What crossed the bridge.</summary>
    public NativeTranscript Transcript { get; } = new();

    /// <summary>The system clipboard.</summary>
    public SystemClipboard Clipboard { get; } = new();

    /// <summary>Class handles made and not yet released.</summary>
    public int OpenClassHandles => _openClasses;

    /// <summary>Installs the native side (replacing one installed before).</summary>
    public void Install(INativeSide side)
    {
        ArgumentNullException.ThrowIfNull(side);
        Side = side;
        side.Attach(this);
    }

    /// <summary>Makes a handle of a native class; fails when the side has no class of that name.</summary>
    public NativeClass OpenClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        var side = Side ?? throw new NativeCallException("No native side is installed.");
        if (!side.HasClass(className)) throw new NativeCallException($"The native class '{className}' does not exist.");
        _openClasses++;
        return new NativeClass(this, className);
    }

    internal void OnClassReleased() => _openClasses--;

    /// <summary>Makes a new native object of the class with the constructor's arguments.</summary>
    public NativeObject NewObject(string className, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        var side = Side ?? throw new NativeCallException("No native side is installed.");
        args ??= [];
        Transcript.RecordCall(className, "<new>", args);
        return side.Construct(className, NativeSecret.Reveal(args));
    }

    /// <summary>
    /// Sends an answer message to the scene object of that name. Safe from any thread; delivered on the main
    /// thread on a later frame, after <paramref name="delaySeconds"/> of real time when it is positive.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string text, float delaySeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        text ??= "";
        Engine.MainThread.Post(() =>
        {
            if (delaySeconds > 0f) Engine.StartRoutine(DeliverLater(objectName, methodName, text, delaySeconds));
            else Deliver(objectName, methodName, text);
        });
    }

    private IEnumerator DeliverLater(string objectName, string methodName, string text, float delaySeconds)
    {
        yield return new WaitSecondsRealtime(delaySeconds);
        Deliver(objectName, methodName, text);
    }

    /// <summary>Delivers one message now (main thread): to every receiver component on the object that declares the name.</summary>
    public int Deliver(string objectName, string methodName, string text)
    {
        var target = Engine.Find(objectName);
        if (target is null)
        {
            Engine.Log.Warning($"Native answer '{methodName}' for the missing object '{objectName}' dropped.");
            return 0;
        }
        _receivers.Clear();
        target.GetComponents(_receivers);
        var receivers = _receivers.ToArray();
        _receivers.Clear();
        Transcript.RecordAnswer(objectName, methodName, text);
        int taken = 0;
        foreach (var receiver in receivers)
        {
            if (receiver is Component { IsAlive: false }) continue;
            try
            {
                if (receiver.ReceiveMessage(methodName, text)) taken++;
            }
            catch (Exception e)
            {
                taken++;
                Engine.Log.Error($"Native answer '{methodName}' to '{objectName}' failed in {receiver.GetType().Name}: {e.GetType().Name}: {SecretMask.MaskJson(e.Message)}");
            }
        }
        if (taken == 0)
            Engine.Log.Warning($"Native answer '{methodName}' for '{objectName}' has no declared receiver; dropped.");
        return taken;
    }
}
