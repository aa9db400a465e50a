namespace Korvane.Engine.Native;

/// <summary>How a native side that stands in for the channel SDKs answers one kind of SDK request.</summary>
public enum SideOutcome
{
    /// <summary>The request succeeds.</summary>
    Succeed,

    /// <summary>The request fails with the SDK's failure answer.</summary>
    Fail,

    /// <summary>The player cancels (SDKs without a cancel answer report a failure with a cancel code).</summary>
    Cancel,

    /// <summary>No answer at all.</summary>
    Silence,
}
