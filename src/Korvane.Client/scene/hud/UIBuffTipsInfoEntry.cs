using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Hud;

/// <summary>
/// A buff tip: its icon on the sprite "buffSprite" and a count of up to four sprites under "numParent" (digits
/// named by a colour prefix and the digit, then an identifier sprite).
/// </summary>
public sealed class UIBuffTipsInfoEntry : RootWidgetEntry
{
    /// <summary>The count group's alpha when the count is 0.</summary>
    public const float HiddenCountAlpha = 0.002f;

    public SpriteWidget? buffSprite;
    public Widget? tipsNumParent;
    public SpriteWidget?[] tipsNums = new SpriteWidget?[4];

    /// <summary>Instantiates the template under the parent (keeping its local placement) and finds its sprites.</summary>
    public void InitObj(Template template, Transform parent)
    {
        InstantiateWithRoot(template, parent);
        buffSprite = Child<SpriteWidget>("buffSprite");
        tipsNumParent = Child<Widget>("numParent");
        for (int i = 0; i < tipsNums.Length; i++) tipsNums[i] = Child<SpriteWidget>("numParent/" + (i + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Shows the icon at its natural size and the count: one digit, two or three (the hundreds take the whole
    /// quotient, so 1234 shows 12, 3, 4), then the identifier; unused sprites fade. A count of 0 fades the whole
    /// group and leaves the names of the previous use; a negative count shows its signed last digit.
    /// </summary>
    public void SetLabelValue(string? texturePath, int tipsNum, string? numColorStr, string? identifyStr)
    {
        if (buffSprite is not null)
        {
            buffSprite.SpriteName = texturePath ?? "";
            buffSprite.TakeNaturalSize();
        }
        if (tipsNum == 0)
        {
            if (tipsNumParent is not null) tipsNumParent.Alpha = HiddenCountAlpha;
            return;
        }
        if (tipsNumParent is not null) tipsNumParent.Alpha = 1f;
        string color = numColorStr ?? "";
        int used;
        if (tipsNum < 10) used = Put(0, color, tipsNum % 10);
        else if (tipsNum < 100) used = Put(Put(0, color, tipsNum / 10), color, tipsNum % 10);
        else used = Put(Put(Put(0, color, tipsNum / 100), color, tipsNum / 10 % 10), color, tipsNum % 10);
        Name(used, identifyStr ?? "");
        for (int i = used + 1; i < tipsNums.Length; i++)
            if (tipsNums[i] is { } faded) faded.Alpha = MinAlpha;
    }

    // Names the sprite at the index after a digit and answers the next index.
    private int Put(int index, string color, int digit)
    {
        Name(index, color + digit.ToString(CultureInfo.InvariantCulture));
        return index + 1;
    }

    private void Name(int index, string name)
    {
        if (tipsNums[index] is not { } sprite) return;
        sprite.SpriteName = name;
        sprite.Alpha = 1f;
    }
}
