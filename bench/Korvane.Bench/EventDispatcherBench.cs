using BenchmarkDotNet.Attributes;
using Korvane.Client.Frame;

namespace Korvane.Bench;

/// <summary>
/// Firing an event by id with 100 handlers: the key text of an id is made once and a firing runs the
/// current snapshot of the handler list, so a firing allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class EventDispatcherBench
{
    private static readonly object[] Empty = [];
    private readonly object[] _payload = [1, "x"];
    private int _sum;

    [GlobalSetup]
    public void Setup()
    {
        EventDispatcher.RefreshInstance();
        for (int i = 0; i < 100; i++)
        {
            var handler = new Handler(this, i);
            EventDispatcher.AddEvent(GEnum.EventEnum.Event_System_PerSecondExecute, handler.Handle);
        }
    }

    [Benchmark]
    public void FireById100Handlers() => EventDispatcher.FireEvent(GEnum.EventEnum.Event_System_PerSecondExecute, _payload);

    [Benchmark]
    public void FireByKey100Handlers() => EventDispatcher.FireEvent("Event_System_PerSecondExecute", Empty);

    private sealed class Handler(EventDispatcherBench owner, int value)
    {
        public void Handle(object[] data) => owner._sum += value + data.Length;
    }
}
