using Korvane.Engine.Native;

namespace Korvane.Client.Account.Native;

/// <summary>The native bridge of the running engine and the calls every SDK facade shares.</summary>
public static class NativeSdk
{
    /// <summary>The bridge of the current engine.</summary>
    public static NativeBridge Bridge => NativeBridge.For(Korvane.Engine.GameEngine.Current);

    /// <summary>The current activity, read from the engine player class's static field (a handle made for the read).</summary>
    public static NativeObject CurrentActivity()
    {
        using var player = Bridge.OpenClass(NativeClassNames.Player);
        return player.GetStatic<NativeObject>(NativeClassNames.CurrentActivityField)
            ?? throw new NativeCallException("The engine player class holds no current activity.");
    }

    /// <summary>Calls a static method through a fresh class handle, released whether the call succeeds or fails.</summary>
    public static void CallStatic(string className, string methodName, params object?[] args)
    {
        using var handle = Bridge.OpenClass(className);
        handle.CallStatic(methodName, args);
    }

    /// <summary>Calls a static method through a fresh class handle and converts its result.</summary>
    public static T? CallStatic<T>(string className, string methodName, params object?[] args)
    {
        using var handle = Bridge.OpenClass(className);
        return handle.CallStatic<T>(methodName, args);
    }
}
