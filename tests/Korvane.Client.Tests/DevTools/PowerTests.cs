/*
 * Tests Power and the BatteryTest overlay on a faked power-supply tree in a temporary folder.
 * Supply writes the files, InstallSide connects a desktop native side whose sysfs root is that
 * folder, and the readings come back through Power. Supplies have to be written before the first
 * reading, because capacity and voltage are kept from then on. The overlay tests also run frames,
 * since it refreshes the current by game time.
 */
using Korvane.Client.DevTools;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Native;
using Korvane.Native.Desktop;
using Korvane.TestHarness;

namespace Korvane.Client.Tests.DevTools;

/// <summary>The battery through the desktop native side, over fake sysfs folders of the kernel's power-supply class.</summary>
public sealed class PowerTests : IDisposable
{
    private readonly TempFolder _sys = new("korvane-sysfs-");
    private readonly FrameFixture _fx = new();

    public void Dispose()
    {
        _fx.Dispose();
        _sys.Dispose();
    }

    // One supply folder under class/power_supply, its files as "name=value".
    private void Supply(string name, params string[] files)
    {
        // An existing folder is reused and only the named files are overwritten, so a second call
        // can change single values and leave type and capacity as they were.
        string dir = Path.Combine(_sys.Path, "class", "power_supply", name);
        Directory.CreateDirectory(dir);
        foreach (string f in files)
        {
            // Each entry needs an equals sign: without one the index is -1 and the slice below
            // throws.
            int eq = f.IndexOf('=', StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(dir, f[..eq]), f[(eq + 1)..] + "\n");
        }
    }

    private void InstallSide()
    {
        var bridge = NativeBridge.For(_fx.Engine);
        bridge.Install(new DesktopNativeSide(new DesktopSideSettings { ChannelId = 0, SysfsRoot = _sys.Path }));
    }

    /// <summary>
    /// Full capacity is the present charge divided by the percentage: 1000 mAh at 25 % gives 4000.
    /// With energy only, 36 Wh over 12 V is 3000 mAh, at 50 % a full 6000, and 18 W over 12 V is
    /// 1500 mA. In the small-value case charge and current are taken as they stand, but the voltage
    /// is still in microvolts.
    /// </summary>
    public static TheoryData<string, string[][], int, float, float> Batteries => new()
    {
        // why, supplies (name first, then files), capacity mAh, voltage V, current mA
        { "charge and current in µ-units: 3000 mAh at 60 % is 5000 mAh full", [["AC", "type=Mains", "online=1"], ["BAT0", "type=Battery", "present=1", "charge_now=3000000", "capacity=60", "current_now=1500000", "voltage_now=12000000"]], 5000, 12f, 1500f },
        { "energy and power only: worked out over the voltage", [["BAT1", "type=Battery", "energy_now=36000000", "capacity=50", "power_now=18000000", "voltage_now=12000000"]], 6000, 12f, 1500f },
        { "small values are already mA", [["BAT0", "type=Battery", "charge_now=2000", "capacity=100", "current_now=800", "voltage_now=3800000"]], 2000, 3.8f, 800f },
        { "a charge of 0 %: no full capacity, no division by zero", [["BAT0", "type=Battery", "charge_now=0", "capacity=0", "current_now=500000", "voltage_now=11000000"]], 0, 11f, 500f },
        { "an absent battery slot is skipped for the present one", [["BAT0", "type=Battery", "present=0"], ["BAT1", "type=Battery", "charge_now=1000000", "capacity=25", "current_now=250000", "voltage_now=4000000"]], 4000, 4f, 250f },
    };

    [Theory]
    [MemberData(nameof(Batteries))]
    public void A_battery_in_sysfs_answers_capacity_voltage_and_current(string why, string[][] supplies, int capacity, float voltage, float current)
    {
        foreach (var s in supplies) Supply(s[0], s[1..]);
        InstallSide();
        Assert.True(Power.manager is not null, why);
        Assert.Equal(capacity, Power.capacity);
        Assert.Equal(voltage, Power.voltage, 3);
        Assert.Equal(current, Power.electricity, 3);
    }

    [Theory]
    [InlineData("only mains power", true)]
    [InlineData("no power-supply class at all", false)]
    public void Without_a_battery_there_is_no_manager_and_the_current_is_minus_one(string why, bool mains)
    {
        // In the second case nothing is written, so the power_supply folder does not exist at all;
        // it must read the same as a machine with mains only, and without an error.
        if (mains) Supply("AC", "type=Mains", "online=1");
        InstallSide();
        Assert.True(Power.manager is null, why);
        Assert.Equal((0, 0f, -1f), (Power.capacity, Power.voltage, Power.electricity));
        Assert.Empty(_fx.Errors);
    }

    [Fact]
    public void Without_a_native_side_the_battery_reads_as_missing()
    {
        Assert.Equal((0, 0f, -1f), (Power.capacity, Power.voltage, Power.electricity));
        // The values are the same as for a machine with no battery, but here the cause is logged.
        Assert.Contains(_fx.Log, e => e.Message.StartsWith("Power: the battery cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Capacity_and_voltage_are_read_once_and_the_current_on_every_ask()
    {
        Supply("BAT0", "type=Battery", "charge_now=3000000", "capacity=50", "current_now=1000000", "voltage_now=12000000");
        InstallSide();
        // The voltage is not asked for here, yet it is still 12 after its file has changed, so
        // this first read takes it in together with the capacity.
        Assert.Equal((6000, 1000f), (Power.capacity, Power.electricity));
        // Read afresh, these files would give 1000 mAh at 50 %, so a capacity of 2000, and 9 V.
        // Only the current follows them.
        Supply("BAT0", "charge_now=1000000", "current_now=2000000", "voltage_now=9000000");
        Assert.Equal((6000, 12f, 2000f), (Power.capacity, Power.voltage, Power.electricity));
    }

    [Fact]
    public void The_overlay_reads_the_current_once_a_second_of_game_time_and_shows_both_lines()
    {
        Supply("BAT0", "type=Battery", "charge_now=3000000", "capacity=60", "current_now=1250000", "voltage_now=12000000");
        InstallSide();
        var overlay = new SceneObject("Battery").AddComponent<BatteryTest>();
        // Thirty frames stay below one second of game time and the seventy in all go past it, so
        // the first reading must fall between the two checks.
        _fx.Frame(30);
        Assert.Equal(0f, overlay.e); // not a second yet
        _fx.Frame(40);
        Assert.Equal(1250f, overlay.e);
        Assert.Equal("<size=80>电池总容量5000毫安,电压12伏</size>", BatteryTest.CapacityLine());
        // The power is 1250 mA times 12 V, 15000 mW, and the hours are 5000 mAh over 1250 mA.
        Assert.Equal("<size=80>实时电流1250毫安,实时功率15000,满电量能玩4.00小时</size>", overlay.CurrentLine());
        var texts = _fx.Render.Frame.Where(d => d.Kind == Korvane.Engine.Headless.DrawKind.Text).ToList();
        // The size tag stays in the returned string but is applied when drawing: the drawn text
        // has font size 80 and no tag.
        Assert.Contains(texts, d => d.FontSize == 80 && d.Text!.StartsWith("电池总容量5000毫安", StringComparison.Ordinal));
        Assert.DoesNotContain(texts, d => d.Text!.Contains("<size", StringComparison.Ordinal));
    }

    [Fact]
    public void The_overlay_without_a_battery_shows_zero_hours_instead_of_dividing_by_the_missing_current()
    {
        InstallSide();
        var overlay = new SceneObject("Battery").AddComponent<BatteryTest>();
        _fx.Frame(70);
        // The field starts at 0, so -1 shows that a reading was made and found no battery.
        Assert.Equal(-1f, overlay.e);
        Assert.Equal("<size=80>实时电流-1毫安,实时功率0,满电量能玩0.00小时</size>", overlay.CurrentLine());
    }
}
