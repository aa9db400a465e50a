using Korvane.Client.State;

namespace Korvane.Client.Account.Channels.Pomex;

/// <summary>The Pomex SDK facade (channels 501, 502).</summary>
public sealed class SDKPomex : PomexFamilySdk
{
    private static readonly ClientSlot<SDKPomex> s_instance = new(() => new SDKPomex());

    private SDKPomex() : base(PomexFamilyProfile.Pomex, new SDKPomexAndroid(), new SDKPomexiOS()) { }

    /// <summary>The facade, made on first read.</summary>
    public static SDKPomex Instance => s_instance.Value;

    internal static void ResetInstance() => s_instance.Reset();
}

/// <summary>The Android half of the Pomex SDK.</summary>
public sealed class SDKPomexAndroid() : PomexFamilyAndroid(PomexFamilyProfile.Pomex);

/// <summary>The iOS half of the Pomex SDK; inert.</summary>
public sealed class SDKPomexiOS : PomexFamilyiOS;

/// <summary>The Pomex SDK's listener on "Main Camera".</summary>
public class SDKPomexCallbackListener() : PomexFamilyListener(PomexFamilyProfile.Pomex);
