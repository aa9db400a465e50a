namespace Korvane.Client.Config;

/// <summary>One group of worker threads of the thread manager: the threads, in start order, and the action each runs.</summary>
public sealed class ThreadTask(Thread[] threadArray, Action threadCallBack)
{
    public Thread[] threadArray = threadArray;
    public Action threadCallBack = threadCallBack;
}
