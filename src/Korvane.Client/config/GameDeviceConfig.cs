using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Korvane.Client.Account;
using Korvane.Engine.Headless;
using Korvane.Engine;

namespace Korvane.Client.Config;

/// <summary>
/// What the platform reports about the device, as texts, computed anew on every read. The
/// unique identifier is an application-scoped hash of the machine id, never the id itself.
/// </summary>
public sealed class GameDeviceConfig
{
    /// <summary>The application id that scopes <see cref="DeviceUniqueIdentifier"/>.</summary>
    private const string AppScope = "korvane.client";

    private static readonly string[] machineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>The model that the native side reported to the SDK switchboard; "" until it has.</summary>
    public static string DeviceModel => SdkManager.Instance?.SystemDeviceModel ?? "";

    public static string DeviceName => Environment.MachineName;

    public static string DeviceType => "Desktop";

    /// <summary>The system memory in megabytes.</summary>
    public static string SystemMemorySize => (TotalMemoryBytes() / (1024 * 1024)).ToString(CultureInfo.InvariantCulture);

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>
    /// A stable identifier of this installation's machine for this application: HMAC-SHA256 of
    /// the application id keyed with the machine id, as 32 hex digits. Other applications on the
    /// same machine derive different values, and the machine id cannot be recovered from it.
    /// </summary>
    public static string DeviceUniqueIdentifier => AppScopedId(ReadMachineId());

    public static string GraphicsDeviceID => "0";

    public static string GraphicsDeviceName => IsHeadless ? "Null Device" : "OpenGL";

    public static string GraphicsDeviceType => IsHeadless ? "Null" : "OpenGLCore";

    public static string GraphicsDeviceVendor => "";

    public static string GraphicsDeviceVendorId => "0";

    public static string GraphicsDeviceVersion => IsHeadless ? "NULL 1.0" : "OpenGL 3.3";

    public static string GraphicsMemorySize => "0";

    public static string GraphicsMultiThreaded => "False";

    public static string SupportedRenderTargetCount => IsHeadless ? "1" : "8";

    private static bool IsHeadless => (GameEngine.CurrentOrNull?.Platform.Name ?? HeadlessPlatform.Name) == HeadlessPlatform.Name;

    internal static string AppScopedId(string machineId)
    {
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(machineId), Encoding.UTF8.GetBytes(AppScope));
        return Convert.ToHexStringLower(mac.AsSpan(0, 16));
    }

    private static string ReadMachineId()
    {
        foreach (var file in machineIdFiles)
        {
            try
            {
                var id = File.ReadAllText(file).Trim();
                if (id.Length > 0)
                    return id;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // No machine id: the host name is the best stable stand-in there is.
        return "host:" + Environment.MachineName;
    }

    private static long TotalMemoryBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
                    continue;
                var kb = line["MemTotal:".Length..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException) { }
        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
    }
}
