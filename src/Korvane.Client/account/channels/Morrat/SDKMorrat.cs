using Korvane.Client.Account.Channels.Pomex;
using Korvane.Client.State;

namespace Korvane.Client.Account.Channels.Morrat;

/// <summary>The Morrat SDK facade (channel 503): the Pomex design with Morrat's log lines, key and address.</summary>
public sealed class SDKMorrat : PomexFamilySdk
{
    private static readonly ClientSlot<SDKMorrat> s_instance = new(() => new SDKMorrat());

    private SDKMorrat() : base(PomexFamilyProfile.Morrat, new SDKMorratAndroid(), new SDKMorratIOS()) { }

    /// <summary>The facade, made on first read.</summary>
    public static SDKMorrat Instance => s_instance.Value;

    internal static void ResetInstance() => s_instance.Reset();
}

/// <summary>The Android half of the Morrat SDK.</summary>
public sealed class SDKMorratAndroid() : PomexFamilyAndroid(PomexFamilyProfile.Morrat);

/// <summary>The iOS half of the Morrat SDK; inert.</summary>
public sealed class SDKMorratIOS : PomexFamilyiOS;

/// <summary>The Morrat SDK's listener on "Main Camera"; it answers the Pomex script module.</summary>
public class SDKMorratCallbackListener() : PomexFamilyListener(PomexFamilyProfile.Morrat);
