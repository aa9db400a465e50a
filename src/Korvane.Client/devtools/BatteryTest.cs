using System.Globalization;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.DevTools;

/// <summary>
/// The battery overlay the scripts switch on and off: the battery's capacity and voltage, and once a second of
/// game time the current, the power and how long a full charge would last at that current.
/// </summary>
public sealed class BatteryTest : Behaviour
{
    /// <summary>The last current read, mA.</summary>
    public float e;

    /// <summary>The game time of that read, seconds.</summary>
    public float t;

    private GuiStyle? _style;

    protected override void OnFrame()
    {
        float now = (float)Engine.Time.GameTime;
        if (now - t > 1f)
        {
            t = now;
            e = Power.electricity;
        }
    }

    /// <summary>The first line: capacity and voltage.</summary>
    public static string CapacityLine() =>
        string.Format(CultureInfo.InvariantCulture, "<size=80>电池总容量{0}毫安,电压{1}伏</size>", Power.capacity, Power.voltage);

    /// <summary>
    /// The second line: the current, the power (current × voltage, truncated) and the hours a full charge lasts at
    /// that current; with no current (none read, or no battery) the hours read 0 instead of a division by zero.
    /// </summary>
    public string CurrentLine()
    {
        float hours = e > 0f ? Power.capacity / e : 0f;
        return string.Format(CultureInfo.InvariantCulture, "<size=80>实时电流{0}毫安,实时功率{1},满电量能玩{2}小时</size>",
            e, (int)(e * Power.voltage), hours.ToString("f2", CultureInfo.InvariantCulture));
    }

    protected override void OnInterface(Gui gui)
    {
        _style ??= new GuiStyle(gui.Skin.Label);
        gui.Label(CapacityLine(), _style);
        gui.Label(CurrentLine(), _style);
    }
}
