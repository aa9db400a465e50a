using Korvane.Client.Frame;
using Korvane.Engine.Native;

namespace Korvane.Client.Account.Native;

/// <summary>
/// Calls from the SDK layer into the scripts by module and function name (<see cref="Util.CallMethod"/>),
/// each recorded in the bridge's transcript as "script Module.Function(args)".
/// </summary>
public static class SdkScript
{
    /// <summary>Calls the script function; answers what it returns, nothing when the host or the function is missing.</summary>
    public static object?[]? Call(string module, string function, params object?[] args)
    {
        Record(module, function, args, -1);
        return Util.CallMethod(module, function, args);
    }

    /// <summary>Like <see cref="Call"/>, with the argument at <paramref name="secretIndex"/> (a token) masked in the transcript.</summary>
    public static object?[]? CallWithSecret(string module, string function, int secretIndex, params object?[] args)
    {
        Record(module, function, args, secretIndex);
        return Util.CallMethod(module, function, args);
    }

    private static void Record(string module, string function, object?[] args, int secretIndex)
    {
        var engine = Korvane.Engine.GameEngine.CurrentOrNull;
        if (engine is null) return;
        var transcript = NativeBridge.For(engine).Transcript;
        if (!transcript.Enabled) return;
        var shown = args;
        if ((uint)secretIndex < (uint)args.Length)
        {
            shown = (object?[])args.Clone();
            shown[secretIndex] = SecretMask.Mask(args[secretIndex] as string);
        }
        transcript.Record("script", module + "." + function + "(" + NativeValues.FormatList(shown) + ")");
    }
}
