using System.Globalization;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;

namespace Korvane.Client.Account;

/// <summary>Reading and making the payload of event 2: [request type, state, answer text].</summary>
public static class HttpAnswer
{
    public static object[] Make(GEnum.HttpCallOnTypeEnum type, CallOnStateEnum state, string text) =>
        [type, state, text];

    /// <summary>
    /// Reads the three values; false for a payload that is empty, too short or of the wrong
    /// kinds. Numbers stand for the enumerations (scripts fire the event with numbers).
    /// </summary>
    public static bool TryRead(object[]? data, out GEnum.HttpCallOnTypeEnum type, out CallOnStateEnum state, out string text)
    {
        type = GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Null;
        state = CallOnStateEnum.CALLON_FAILED;
        text = string.Empty;
        if (data is null || data.Length < 2)
            return false;
        if (!TryInt(data[0], out var t) || !TryInt(data[1], out var s))
            return false;
        type = (GEnum.HttpCallOnTypeEnum)t;
        state = (CallOnStateEnum)s;
        text = data.Length > 2 ? data[2]?.ToString() ?? string.Empty : string.Empty;
        return true;
    }

    private static bool TryInt(object? v, out int value)
    {
        switch (v)
        {
            case Enum e:
                value = Convert.ToInt32(e, CultureInfo.InvariantCulture);
                return true;
            case int i:
                value = i;
                return true;
            case long or double or float or short or byte:
                value = Convert.ToInt32(v, CultureInfo.InvariantCulture);
                return true;
            case string str when int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p):
                value = p;
                return true;
            default:
                value = 0;
                return false;
        }
    }
}
