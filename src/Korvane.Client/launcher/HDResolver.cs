using Korvane.Client.Assets;

namespace Korvane.Client.Launcher;

/// <summary>The launcher's static file toolbox; this part holds the bundle pad rule shared with the asset loader.</summary>
public static partial class HDResolver
{
    /// <summary>
    /// The number of pad bytes in front of the archive of the bundle with this logical name (never the
    /// file name): (hash AND 0x7fffffff) mod 100, plus 1, so 1 to 100.
    /// </summary>
    public static ulong BundleOffset(string bundleName) => (ulong)(StableStringHash.NonNegative(bundleName) % 100 + 1);
}
