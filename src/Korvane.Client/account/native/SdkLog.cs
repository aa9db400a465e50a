using Korvane.Client.Frame;

namespace Korvane.Client.Account.Native;

/// <summary>Lines of the SDK layer on named log channels.</summary>
public static class SdkLog
{
    /// <summary>The channel of the device answers.</summary>
    public const string SystemParam = "System Param";

    /// <summary>Writes one line to a named channel.</summary>
    public static void To(string channel, string text) => MyDebugger.AddLog(channel, false, false, text);

    /// <summary>One line per argument: operation + "，" + label + " = " + value.</summary>
    public static void Each(string channel, string operation, params (string Label, object? Value)[] args)
    {
        foreach (var (label, value) in args)
            To(channel, operation + "，" + label + " = " + Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
    }
}
