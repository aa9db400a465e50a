namespace Korvane.Engine.Web;

/// <summary>What a web view reports to its component; each kind carries one text.</summary>
public enum WebViewEventKind
{
    /// <summary>A page started loading (its address).</summary>
    Started,

    /// <summary>A page finished loading (its address).</summary>
    Loaded,

    /// <summary>A page could not be loaded: no answer, a refused or unknown address (the reason).</summary>
    Failed,

    /// <summary>A page answered with an HTTP error status (the status and the address).</summary>
    HttpFailed,

    /// <summary>The page's script sent a message through the view's one message channel (the message).</summary>
    Message,

    /// <summary>A hooked address was asked for (the address).</summary>
    Hooked,
}
