using System.Diagnostics.CodeAnalysis;
namespace Korvane.Client.Frame;

/// <summary>The manager registered as "ThreadManager": worker-thread sets and the event queue.</summary>
[SuppressMessage("Design", "CA1001", Justification = "The destroy callback cancels the stop source; it has no timer or wait handle to release, and the worker may still read its token.")]
public partial class ThreadManager : Manager
{
}
