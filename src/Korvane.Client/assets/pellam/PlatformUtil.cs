namespace Korvane.Client.Assets.Pellam;

/// <summary>The players the kit names a bundle folder for.</summary>
public enum KitPlatform
{
    Android,
    IPhonePlayer,
    OSXPlayer,
    WindowsPlayer,
    WebGLPlayer,
    LinuxPlayer,
}

/// <summary>The bundle folder name of a player.</summary>
public static class PlatformUtil
{
    /// <summary>The player this build answers as: the desktop build keeps the phone's bundle folder "Android".</summary>
    public const KitPlatform Current = KitPlatform.Android;

    public static string? GetPlatformForAssetBundles(KitPlatform platform) => platform switch
    {
        KitPlatform.Android => "Android",
        KitPlatform.IPhonePlayer => "iOS",
        KitPlatform.OSXPlayer => "OSX",
        KitPlatform.WindowsPlayer => "Windows",
        KitPlatform.WebGLPlayer => "WebGL",
        _ => null,
    };

    /// <summary>The bundle folder of this build.</summary>
    public static string GetPlatformName() => GetPlatformForAssetBundles(Current)!;
}
