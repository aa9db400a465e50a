using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Hud;

/// <summary>
/// A damage number: the value written as symbol codes into the label "num" (each character behind a prefix
/// that picks its colour), a mark or "baoji" badge on the root label, and a buff name on "buffSprite".
/// </summary>
public sealed class UIDamageEntry : UIBaseEntry
{
    /// <summary>The prefix of the codes of a value above 0 (a heal).</summary>
    public const string HealPrefix = "qlv";
    /// <summary>The prefix of the codes of a critical hit.</summary>
    public const string CritPrefix = "jin";
    /// <summary>The prefix of the codes of a plain hit.</summary>
    public const string HitPrefix = "h";

    public float val;
    public LabelWidget? damageText;
    public LabelWidget? baojiText;
    public LabelWidget? buffSprite;

    /// <summary>
    /// Adds a number to a column at real time <paramref name="now"/>: an entry reused or made under the parent,
    /// shown, filled, and the column put back in movement-start order.
    /// </summary>
    public static UIDamageEntry AddTo(HudColumn<UIDamageEntry> column, float now, Transform parent, int damage, MoveType type, float stayDuration, string? buffName, int restrainType)
    {
        var entry = column.Take(now, parent);
        entry.Show();
        entry.stay = stayDuration;
        entry.val = damage;
        entry.SetLabelValue(type, buffName, restrainType);
        column.Sort();
        return entry;
    }

    /// <summary>Instantiates the template under the parent (keeping its local placement) and finds its labels.</summary>
    public void InitObj(Template template, Transform parent)
    {
        var root = Instantiate(template, parent);
        damageText = Child<LabelWidget>("num");
        baojiText = root.GetComponent<LabelWidget>();
        buffSprite = Child<LabelWidget>("buffSprite");
    }

    public override void SetObjAlpha(float alpha) => Fade(baojiText, alpha);

    public override void SetObjScale(Vector3 scale) => ScaleInstance(scale);

    /// <summary>Writes the value and its marks: the codes, the badge or mark, the buff name, the font size and the scale curve.</summary>
    public void SetLabelValue(MoveType type, string? buffName, int restrainType)
    {
        string prefix = val > 0 ? HealPrefix : type == MoveType.BOOM ? CritPrefix : HitPrefix;
        if (damageText is not null) damageText.Text = SymbolText(val, prefix);
        if (string.IsNullOrEmpty(buffName))
        {
            if (buffSprite is not null) buffSprite.Text = "";
            if (type == MoveType.BOOM)
            {
                if (baojiText is not null) baojiText.Text = "baoji";
                if (damageText is not null) damageText.FontSize = 46;
                curScaleCurve = boomScaleCurve;
            }
            else
            {
                if (baojiText is not null) baojiText.Text = restrainType == 2 ? "down" : restrainType == 1 ? "up" : "";
                if (damageText is not null) damageText.FontSize = 40;
                curScaleCurve = normalScaleCurve;
            }
            return;
        }
        if (buffSprite is not null) buffSprite.Text = buffName;
        if (baojiText is not null) baojiText.Text = "";
        curScaleCurve = normalScaleCurve;
    }

    /// <summary>
    /// The codes of a value: its magnitude in a 32-bit float's general form with 7 significant digits in the
    /// invariant culture (whole numbers below 10,000,000 as plain digits, larger ones in exponent form), each
    /// character behind the prefix.
    /// </summary>
    public static string SymbolText(float value, string prefix)
    {
        Span<char> digits = stackalloc char[32];
        MathF.Abs(value).TryFormat(digits, out int count, "G7", CultureInfo.InvariantCulture);
        Span<char> text = stackalloc char[count * (prefix.Length + 1)];
        int at = 0;
        foreach (char c in digits[..count])
        {
            prefix.AsSpan().CopyTo(text[at..]);
            at += prefix.Length;
            text[at++] = c;
        }
        return new string(text);
    }
}
