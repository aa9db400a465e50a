using Korvane.Client.Account;
using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Native;

namespace Korvane.Client.DevTools;

/// <summary>
/// The phone's battery through the native bridge: capacity and voltage read once, on the first use in an engine,
/// and the current read on every ask. Without a battery manager (no native side, or a device without a battery)
/// the capacity and voltage stay 0 and the current answers -1.
/// </summary>
public static class Power
{
    /// <summary>The argument list of the charge-counter read.</summary>
    public static readonly int[] PARAM_BATTERY = [2];

    /// <summary>The battery-manager property of the charge counter (µAh).</summary>
    public const int ChargeCounterProperty = 1;

    /// <summary>The battery-manager property of the current now (µA).</summary>
    public const int CurrentNowProperty = 2;

    /// <summary>The battery-manager property of the charge percentage.</summary>
    public const int CapacityProperty = 4;

    /// <summary>The system service of the battery manager.</summary>
    public const string BatteryService = "batterymanager";

    /// <summary>The class of the intent filter, and the action of the sticky battery intent.</summary>
    public const string IntentFilterClass = "android.content.IntentFilter", BatteryChangedAction = "android.intent.action.BATTERY_CHANGED";

    private sealed class Reading
    {
        public float Voltage;
        public int Capacity;
        public NativeObject? Manager;
    }

    private static readonly ClientSlot<Reading> s_reading = new(Read);

    /// <summary>The battery voltage in volts read at the first use (0 without a battery).</summary>
    public static float voltage => s_reading.Value.Voltage;

    /// <summary>The battery's full capacity in mAh worked out at the first use (0 without a battery, or when the charge reads 0 %).</summary>
    public static int capacity => s_reading.Value.Capacity;

    /// <summary>The battery manager, or null when it could not be obtained.</summary>
    public static NativeObject? manager => s_reading.Value.Manager;

    /// <summary>The battery current now in mA; -1 without a battery manager (or when it cannot be read).</summary>
    public static float electricity
    {
        get
        {
            if (manager is not { } m) return -1f;
            try
            {
                return ToMA(m.Call<int>("getIntProperty", CurrentNowProperty));
            }
            catch (NativeCallException e)
            {
                EngineLog.Current.Warning("Power: the battery current cannot be read: " + e.Message);
                return -1f;
            }
        }
    }

    /// <summary>A battery value in milli-units: as it is below 10000, else divided by 1000 (the phone answers micro-units).</summary>
    public static float ToMA(float value) => value < 10000f ? value : value / 1000f;

    /// <summary>Reads the battery again on the next use (a new device, in tests).</summary>
    public static void Reset() => s_reading.Reset();

    private static Reading Read()
    {
        var reading = new Reading();
        var engine = GameEngine.CurrentOrNull;
        if (engine is null) return reading;
        try
        {
            var bridge = NativeBridge.For(engine);
            EnsureSide(engine, bridge);
            NativeObject? activity;
            using (var player = bridge.OpenClass(NativeClassNames.Player))
                activity = player.GetStatic<NativeObject>(NativeClassNames.CurrentActivityField);
            if (activity is null) return reading;
            reading.Manager = activity.Call<NativeObject>("getSystemService", BatteryService);
            if (reading.Manager is not { } m)
            {
                engine.Log.Info("Power: the device has no battery manager.");
                return reading;
            }
            float charge = ToMA(m.Call<int>("getIntProperty", ChargeCounterProperty));
            int percent = m.Call<int>("getIntProperty", CapacityProperty);
            // A charge of 0 % (or none read) gives no full capacity to work out: it stays 0 rather than dividing by zero.
            if (percent > 0 && charge > 0) reading.Capacity = (int)(charge / (percent / 100f));
            else engine.Log.Warning($"Power: the full capacity cannot be worked out from a charge of {percent} %.");
            var filter = bridge.NewObject(IntentFilterClass, BatteryChangedAction);
            if (activity.Call<NativeObject>("registerReceiver", null, filter) is not { } intent) return reading;
            reading.Voltage = intent.Call<int>("getIntExtra", "voltage", 0) / 1000f;
        }
        catch (NativeCallException e)
        {
            engine.Log.Warning("Power: the battery cannot be read: " + e.Message);
        }
        return reading;
    }

    // The devtools may run before the SDK manager installs the native side: install it the same way, for the same channel.
    private static void EnsureSide(GameEngine engine, NativeBridge bridge)
    {
        if (bridge.Side is not null || bridge.SideFactory is not { } make) return;
        int channel;
        try
        {
            channel = SdkManager.ConfiguredChannelId(engine);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or IOException)
        {
            engine.Log.Warning("Power: no channel id for the native side: " + e.Message);
            return;
        }
        bridge.Install(make(channel));
    }
}
