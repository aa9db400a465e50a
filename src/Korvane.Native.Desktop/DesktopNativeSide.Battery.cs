using Korvane.Engine.Native;

namespace Korvane.Native.Desktop;

// The battery as the phone's activity hands it out: "getSystemService("batterymanager")" answers a battery manager
// when the kernel's power-supply class shows a battery (none otherwise, as a device without one), and the sticky
// "android.intent.action.BATTERY_CHANGED" intent carries its voltage.
public sealed partial class DesktopNativeSide
{
    /// <summary>The class of the intent filter the client makes to read the sticky battery intent.</summary>
    public const string IntentFilterClass = "android.content.IntentFilter";

    /// <summary>The action of the sticky battery intent.</summary>
    public const string BatteryChangedAction = "android.intent.action.BATTERY_CHANGED";

    private const string BatteryService = "batterymanager";
    private const string BatteryManagerClass = "android.os.BatteryManager";
    private const string IntentClass = "android.content.Intent";

    // An object this side handed out that is not the activity: its class's methods.
    private sealed class SideObject(Dictionary<string, Method> methods, object? state = null)
    {
        public Dictionary<string, Method> Methods { get; } = methods;
        public object? State { get; } = state;
    }

    /// <summary>The battery this side reads now, or null (no battery under the configured sysfs root).</summary>
    public PowerSupplyFolder? Battery => PowerSupplyFolder.Find(Settings.SysfsRoot);

    private void AddBattery()
    {
        Instance("getSystemService", a =>
        {
            a.Expect(1);
            if (a.Text(0) != BatteryService) return null;
            if (Battery is not { } battery) return null;
            return Hand(BatteryManagerClass, new(StringComparer.Ordinal)
            {
                ["getIntProperty"] = m => { m.Expect(1); return battery.Property(m.Int(0)); },
            });
        });
        Instance("registerReceiver", a =>
        {
            a.Expect(2);
            if (a.Object(1) is not { Payload: SideObject { State: string action } } || action != BatteryChangedAction || Battery is not { } battery) return null;
            return Hand(IntentClass, new(StringComparer.Ordinal)
            {
                ["getIntExtra"] = m =>
                {
                    m.Expect(2);
                    return m.Text(0) == "voltage" ? battery.VoltageMillivolts : m.Int(1);
                },
            });
        });
    }

    /// <inheritdoc />
    public NativeObject Construct(string className, object?[] args)
    {
        if (className != IntentFilterClass)
            throw new NativeCallException($"The native class '{className}' cannot be constructed here.");
        var a = new NativeArgs(className, "<new>", args);
        a.Expect(1);
        return Hand(IntentFilterClass, new(StringComparer.Ordinal), a.Text(0) ?? "");
    }

    private NativeObject Hand(string className, Dictionary<string, Method> methods, object? state = null) =>
        new(Bridge, className, new SideObject(methods, state));

    private object? CallSideObject(NativeObject target, SideObject obj, string methodName, object?[] args)
    {
        if (!obj.Methods.TryGetValue(methodName, out var method))
            throw new NativeCallException($"The native object {target} has no method '{methodName}'.");
        return method(new NativeArgs(target.ClassName, methodName, args));
    }
}
