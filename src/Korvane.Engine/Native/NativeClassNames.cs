namespace Korvane.Engine.Native;

/// <summary>The names by which the client reaches classes and objects of the native side.</summary>
public static class NativeClassNames
{
    /// <summary>The publisher main activity: its static "init", the Vantor SDK, Wi-Fi and vibration.</summary>
    public const string MainActivity = "com.tamsel.druv.tamsel.MainActivity";

    /// <summary>Device queries: SDK version, model, device id, battery.</summary>
    public const string GameCommon = "com.tamsel.druv.tamsel.GameCommon";

    /// <summary>The notch height query.</summary>
    public const string GameBang = "com.tamsel.druv.tamsel.GameBang";

    /// <summary>The Vantor "UO" SDK.</summary>
    public const string VantorUo = "com.vantorgamesdk.uo.android.VantorGameUOSdkCenter";

    /// <summary>The engine's player class; its static field <see cref="CurrentActivityField"/> holds the current activity.</summary>
    public const string Player = "com.korvane.engine.Player";

    /// <summary>The static field of the player class that holds the current activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The class of the current activity object.</summary>
    public const string Activity = "com.tamsel.druv.tamsel.MainActivity$Instance";

    /// <summary>The channel-aggregation SDK's native side.</summary>
    public const string AggregateSdk = "com.korvane.aggregate.AggregateSdk";

    /// <summary>The scene object that receives the SDK answers.</summary>
    public const string CallbackObject = "Main Camera";
}
