using System.Globalization;

namespace Korvane.Native.Desktop;

/// <summary>
/// One battery of the kernel's power-supply class ("class/power_supply/NAME" under the sysfs root): the values
/// the phone's battery manager answers, read fresh on every call, in the phone's units.
/// </summary>
public sealed class PowerSupplyFolder
{
    /// <summary>What the phone's battery manager answers for a property it cannot read.</summary>
    public const int Unsupported = int.MinValue;

    private PowerSupplyFolder(string folder) => Folder = folder;

    /// <summary>The battery's folder.</summary>
    public string Folder { get; }

    /// <summary>
    /// The first battery under the sysfs root (a supply whose "type" reads "Battery" and whose "present" is not 0),
    /// in name order; null when there is none or the folder cannot be read.
    /// </summary>
    public static PowerSupplyFolder? Find(string sysfsRoot)
    {
        string supplies = Path.Combine(sysfsRoot, "class", "power_supply");
        string[] folders;
        try
        {
            if (!Directory.Exists(supplies)) return null;
            folders = Directory.GetDirectories(supplies);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        Array.Sort(folders, StringComparer.Ordinal);
        foreach (string folder in folders)
        {
            var supply = new PowerSupplyFolder(folder);
            if (!string.Equals(supply.ReadText("type"), "Battery", StringComparison.OrdinalIgnoreCase)) continue;
            if (supply.ReadLong("present") == 0) continue;
            return supply;
        }
        return null;
    }

    /// <summary>The charge left in µAh (from "charge_now", else "energy_now" over "voltage_now").</summary>
    public int ChargeCounter => Clamp(ReadLong("charge_now") ?? Per(ReadLong("energy_now"), ReadLong("voltage_now")));

    /// <summary>The current in µA (from "current_now", else "power_now" over "voltage_now").</summary>
    public int CurrentNow => Clamp(ReadLong("current_now") ?? Per(ReadLong("power_now"), ReadLong("voltage_now")));

    /// <summary>The charge in percent ("capacity").</summary>
    public int Capacity => Clamp(ReadLong("capacity"));

    /// <summary>The voltage in mV ("voltage_now" is in µV); 0 when it cannot be read, as the phone's default.</summary>
    public int VoltageMillivolts => ReadLong("voltage_now") is { } uv ? (int)Math.Clamp(uv / 1000, int.MinValue + 1, int.MaxValue) : 0;

    /// <summary>The phone's battery-manager property by number: 1 charge counter, 2 current now, 4 capacity; others unsupported.</summary>
    public int Property(int id) => id switch
    {
        1 => ChargeCounter,
        2 => CurrentNow,
        4 => Capacity,
        _ => Unsupported,
    };

    // µWh over µV gives Ah; times a million, µAh (and µW over µV, µA).
    private static long? Per(long? micro, long? microvolts) =>
        micro is { } m && microvolts is > 0 and { } v ? (long)(m * 1_000_000.0 / v) : null;

    private static int Clamp(long? value) => value is { } v ? (int)Math.Clamp(v, int.MinValue + 1, int.MaxValue) : Unsupported;

    private string? ReadText(string name)
    {
        try
        {
            string file = Path.Combine(Folder, name);
            return File.Exists(file) ? File.ReadAllText(file).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private long? ReadLong(string name) =>
        long.TryParse(ReadText(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : null;
}
