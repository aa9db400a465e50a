namespace Korvane.Engine.Native;

/// <summary>
/// A native side that stands in for the channel SDKs. SDK layers that call no native code ask it how to
/// answer and which token to hand out, so that they answer as the installed side does (its failure roads too).
/// </summary>
public interface ISdkStandIn
{
    /// <summary>How a request of this kind ("init", "login", "pay", ...) is answered.</summary>
    SideOutcome OutcomeOf(string kind);

    /// <summary>The channel token of a user id, one the channel login accepts.</summary>
    string IssueToken(string uid);
}
