namespace Korvane.Client.Account.Channels.Pomex;

/// <summary>The Pomex SDK facade (channels 501, 502).</summary>
public sealed class SDKPomex : PomexFamilySdk
{
    private static SDKPomex? s_instance;

    private SDKPomex() : base(PomexFamilyProfile.Pomex, new SDKPomexAndroid(), new SDKPomexiOS()) { }

    /// <summary>The facade, made on first read.</summary>
    public static SDKPomex Instance => s_instance ??= new SDKPomex();

    internal static void ResetInstance() => s_instance = null;
}

/// <summary>The Android half of the Pomex SDK.</summary>
public sealed class SDKPomexAndroid() : PomexFamilyAndroid(PomexFamilyProfile.Pomex);

/// <summary>The iOS half of the Pomex SDK; inert.</summary>
public sealed class SDKPomexiOS : PomexFamilyiOS;

/// <summary>The Pomex SDK's listener on "Main Camera".</summary>
public class SDKPomexCallbackListener() : PomexFamilyListener(PomexFamilyProfile.Pomex);
