namespace Korvane.Client.Launcher;

/// <summary>The component of a four-part version that <see cref="BundleLoadHelper.IsVersionCheck"/> compares.</summary>
public enum BundleVersionCheckEnum
{
    VERSION_CHECK_1 = 0,
    VERSION_CHECK_2 = 1,
    VERSION_CHECK_3 = 2,
    VERSION_CHECK_4 = 3,
}
