using System.Reflection;

namespace Korvane.Client.Frame;

public static partial class Util
{
    private static string? s_appVersion;

    /// <summary>
    /// The application's own version text, a build constant (the client assembly's informational version, without
    /// build metadata), "1.0.0" when it has none.
    /// </summary>
    public static string AppVersion => s_appVersion ??= ReadAppVersion();

    private static string ReadAppVersion()
    {
        var assembly = typeof(Util).Assembly;
        var text = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(text))
            text = assembly?.GetName().Version?.ToString(3);
        if (string.IsNullOrWhiteSpace(text))
            return "1.0.0";
        var plus = text.IndexOf('+');
        return plus > 0 ? text[..plus] : text;
    }
}
