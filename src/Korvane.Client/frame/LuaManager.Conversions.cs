using System.Globalization;
using System.Numerics;
using System.Text;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;
using Korvane.Lua;

namespace Korvane.Client.Frame;

// Script services: conversions, layers and text.
public partial class LuaManager
{
    private static readonly string[] Stems = { "甲", "乙", "丙", "丁", "戊", "己", "庚", "辛", "壬", "癸" };
    private static readonly string[] Branches = { "子", "丑", "寅", "卯", "辰", "巳", "午", "未", "申", "酉", "戌", "亥" };
    private static readonly string[] Months = { "正", "二", "三", "四", "五", "六", "七", "八", "九", "十", "十一", "腊" };
    private static readonly ChineseLunisolarCalendar Lunisolar = new();

    /// <summary>The text from one character after the start of the last occurrence of split; str when split does not occur.</summary>
    public string StrSubString(string str, string split)
    {
        int i = str.LastIndexOf(split, StringComparison.Ordinal);
        return i < 0 ? str : str[(i + 1)..];
    }

    /// <summary>str with every occurrence of targetStr removed.</summary>
    public string ReplaceString(string str, string targetStr)
        => string.IsNullOrEmpty(targetStr) ? str : str.Replace(targetStr, "", StringComparison.Ordinal);

    /// <summary>Every character followed by a line feed except the last (text written vertically).</summary>
    public string StringForeach(string strValue)
    {
        if (string.IsNullOrEmpty(strValue)) return "";
        var sb = new StringBuilder(strValue.Length * 2);
        for (int i = 0; i < strValue.Length; i++)
        {
            sb.Append(strValue[i]);
            if (i < strValue.Length - 1) sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>A vector from its text form "(x, y, z)"; a text that is not three numbers fails the call.</summary>
    public Vector3 Vector3Parse(string sParm) => ParseVector3(sParm);

    /// <summary>The reading of <see cref="Vector3Parse"/>, for native callers without the host.</summary>
    public static Vector3 ParseVector3(string sParm)
    {
        string[] parts = sParm.Replace("(", "").Replace(")", "").Split(',');
        if (parts.Length < 3) throw new FormatException($"Vector3Parse: '{sParm}' is not three numbers");
        return new Vector3(ParseFloat(parts[0]), ParseFloat(parts[1]), ParseFloat(parts[2]));
    }

    private static float ParseFloat(string s) => float.Parse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC as a decimal integer (seconds × 1000, halves to even).</summary>
    public string GetTimeStamp()
#pragma warning disable RS0030 // scripts ask for the calendar time (server time stamps)
        => Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds * 1000, MidpointRounding.ToEven).ToString("F0", CultureInfo.InvariantCulture);
#pragma warning restore RS0030

    /// <summary>The Chinese lunisolar date of a Gregorian date, for example 庚子年闰四月初一.</summary>
    public string GetChineseLunisolarCalendar(int yy, int MM, int dd)
    {
        var date = new DateTime(yy, MM, dd);
        if (date < Lunisolar.MinSupportedDateTime || date > Lunisolar.MaxSupportedDateTime)
            throw new ArgumentOutOfRangeException(nameof(yy), $"{yy}-{MM}-{dd} is outside the lunisolar calendar's range");
        int year = Lunisolar.GetYear(date);
        int month = Lunisolar.GetMonth(date);
        int day = Lunisolar.GetDayOfMonth(date);
        bool isLeap = Lunisolar.IsLeapMonth(year, month);
        int leap = Lunisolar.GetLeapMonth(year);
        if (leap > 0 && leap <= month) month--;
        int sexagenary = Lunisolar.GetSexagenaryYear(date);
        int stem = Lunisolar.GetCelestialStem(sexagenary);
        int branch = Lunisolar.GetTerrestrialBranch(sexagenary);
        return Stems[stem - 1] + Branches[branch - 1] + (isLeap ? "年闰" : "年") + Months[month - 1] + "月" + DayName(day);
    }

    private static string DayName(int day)
    {
        string[] digits = { "一", "二", "三", "四", "五", "六", "七", "八", "九", "十" };
        if (day <= 10) return "初" + digits[day - 1];
        if (day < 20) return "十" + digits[day - 11];
        if (day == 20) return "二十";
        if (day < 30) return "廿" + digits[day - 21];
        return "三十";
    }

    /// <summary>num in binary digits without leading zeros; a negative number gives its 32-digit two's complement.</summary>
    public string int32ToBufStr(int num) => Convert.ToString(num, 2);

    /// <summary>Binary digits by repeated truncating halving (−5 gives -10-1); also written to the standard output.</summary>
    public static string DecimalToBinary(int vDecimal)
    {
        var digits = new List<int>();
        int v = vDecimal;
        while (true)
        {
            digits.Add(v % 2);
            int used = v;
            v /= 2;
            if (used >= -1 && used <= 1) break;
        }
        var sb = new StringBuilder();
        for (int i = digits.Count - 1; i >= 0; i--) sb.Append(digits[i].ToString(CultureInfo.InvariantCulture));
        string result = sb.ToString();
        EngineLog.Current.Info(string.Create(CultureInfo.InvariantCulture, $"Input decimal value:{vDecimal}, output binary value:{result}."));
        return result;
    }

    /// <summary>Whether flag nIdx (1-based, low five bits) is set in num; false below 1 and for the sign bit.</summary>
    public bool GetReceiveFlag(int num, int nIdx)
    {
        if (nIdx < 1) return false;
        return (num & (1 << ((nIdx - 1) & 31))) > 0;
    }

    /// <summary>The mask of the layers in the table's array part (each element read as an integer, low five bits).</summary>
    public int ToLayer(LuaTable layerTb)
    {
        int mask = 0;
        foreach (object? item in layerTb.ToArray())
        {
            string text = item switch
            {
                double d => LuaState.FormatNumber(d),
                null => "",
                _ => item.ToString() ?? "",
            };
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                throw new FormatException($"ToLayer: '{text}' is not an integer");
            mask |= 1 << (n & 31);
        }
        return mask;
    }

    /// <summary>The engine's name of the layer ("" when it has none).</summary>
    public string GetLayerMaskName(int layer) => Layers.LayerToName(layer);

    /// <summary>"1" when the camera's culling mask has bit layerId (0 to 31), else "0", read from the mask's binary digits.</summary>
    public string GetMaskShow(Camera mainCamera, int layerId)
    {
        ArgumentNullException.ThrowIfNull(mainCamera);
        return MaskShow(mainCamera.CullingMask, layerId);
    }

    /// <summary>Sets (bActive) or clears the bit of layer mask (low five bits) in the camera's culling mask.</summary>
    public void DistableCullingMask(Camera mainCamera, int mask, bool bActive)
    {
        ArgumentNullException.ThrowIfNull(mainCamera);
        mainCamera.CullingMask = WithLayer(mainCamera.CullingMask, mask, bActive);
    }

    /// <summary>"1" when the culling mask has bit layerId, else "0" (a layerId above the highest set bit answers "0").</summary>
    internal static string MaskShow(int cullingMask, int layerId)
    {
        if (layerId < 0 || layerId > 31) throw new ArgumentOutOfRangeException(nameof(layerId), "a layer is 0 to 31");
        string digits = Convert.ToString(cullingMask, 2);
        int pos = digits.Length - 1 - layerId;
        return pos < 0 ? "0" : digits[pos].ToString();
    }

    /// <summary>The culling mask with the bit of layer mask (low five bits) set or cleared.</summary>
    internal static int WithLayer(int cullingMask, int mask, bool bActive)
    {
        int bit = 1 << (mask & 31);
        return bActive ? cullingMask | bit : cullingMask & ~bit;
    }
}
