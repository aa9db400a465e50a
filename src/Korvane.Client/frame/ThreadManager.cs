namespace Korvane.Client.Frame;

/// <summary>The manager registered as "ThreadManager": worker-thread sets and the event queue.</summary>
public partial class ThreadManager : Manager
{
}
