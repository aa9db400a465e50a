using System.Globalization;
using System.Text;

namespace Korvane.Engine.Native;

/// <summary>Conversions and text forms of the values that cross the native bridge.</summary>
public static class NativeValues
{
    /// <summary>Converts a native result to the requested type (null stays the type's default).</summary>
    public static T? Convert<T>(object? value, string className, string member)
    {
        if (value is null) return default;
        if (value is T t) return t;
        try
        {
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            return (T)System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new NativeCallException($"{className}.{member} answered a {value.GetType().Name}, not a {typeof(T).Name}.");
        }
    }

    /// <summary>The text form of one argument: texts quoted as JSON strings (secrets of JSON texts masked), numbers invariant.</summary>
    public static string Format(object? value) => value switch
    {
        null => "null",
        string s => Quote(SecretMask.MaskJson(s)),
        NativeSecret secret => Quote(secret.ToString()),
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>The arguments joined by ", ".</summary>
    public static string FormatList(IReadOnlyList<object?> args)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < args.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(Format(args[i]));
        }
        return sb.ToString();
    }

    /// <summary>A text as a JSON string literal.</summary>
    public static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s, s_quoteOptions);

    private static readonly System.Text.Json.JsonSerializerOptions s_quoteOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
