namespace Korvane.Client.Launcher;

/// <summary>How one download request ended.</summary>
public enum DownloadState
{
    /// <summary>Still running.</summary>
    None,

    /// <summary>The exchange completed (whatever the status; the attempt still checks it).</summary>
    Finished,

    /// <summary>The transport failed.</summary>
    Error,

    /// <summary>The request was aborted.</summary>
    Aborted,

    /// <summary>No connection within the connect time-out.</summary>
    ConnectionTimedOut,

    /// <summary>The answer was not complete within the request time-out.</summary>
    TimedOut,
}
