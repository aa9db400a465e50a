/*
 * Exercises how EventDispatcher subscribes, removes and fires, using handlers that append names to
 * the shared _calls list, so the list's order is the order in which the handlers ran. The
 * constructor and Dispose each put a new bus in place, which keeps subscriptions from leaking
 * between tests. Enum ids and string keys are mixed on purpose, since both lead to the same
 * handler list.
 */
using Korvane.Client.Frame;

namespace Korvane.Client.Tests.Frame;

// Runs with no engine of its own, on the state kept while none runs: with nothing else running.
[Collection(Korvane.Client.Tests.Frame.ProcessWideCollection.Name)]
public sealed class EventDispatcherTests : IDisposable
{
    /// <summary>
    /// Must equal the member name of EventEnum.Event_NO_NULL, because tests subscribe by one form
    /// and fire by the other.
    /// </summary>
    private const string Key = "Event_NO_NULL";
    private readonly List<string> _calls = new();

    public EventDispatcherTests() => EventDispatcher.RefreshInstance();

    public void Dispose() => EventDispatcher.RefreshInstance();

    /// <summary>
    /// Each call makes a new closure, so two recorders are never equal, even with the same name. A
    /// test that wants to re-add or remove one has to keep it in a local.
    /// </summary>
    private Action<object[]> Recorder(string name) => _ => _calls.Add(name);

    [Fact]
    public void Ids_are_keyed_by_member_name_and_unknown_ids_by_digits()
    {
        Assert.Equal("Event_System_FrameWorkInitFinish", EventDispatcher.Key(GEnum.EventEnum.Event_System_FrameWorkInitFinish));
        Assert.Equal("4711", EventDispatcher.Key((GEnum.EventEnum)4711));
        Assert.Equal(56, Enum.GetValues<GEnum.EventEnum>().Length);
        Assert.Equal(3004, (int)GEnum.EventEnum.Event_DownRes_TimelineShow);
    }

    [Fact]
    public void A_handler_added_twice_runs_once_and_re_adding_moves_it_to_the_end()
    {
        var a = Recorder("A");
        var b = Recorder("B");
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_NO_NULL, a);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_NO_NULL, a);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_NO_NULL, []);
        Assert.Equal(["A"], _calls);

        _calls.Clear();
        EventDispatcher.AddEvent(Key, b);
        // The list goes from [A] to [A, B] with the line above, and to [B, A] here, since
        // re-adding takes the old entry out and appends.
        EventDispatcher.AddEvent(Key, a);
        EventDispatcher.FireEvent(Key, []);
        Assert.Equal(["B", "A"], _calls);
    }

    [Fact]
    public void Handlers_are_compared_by_target_and_method()
    {
        // Two instances share the method but not the target, so both stay subscribed, while the
        // repeated owner.Handle counts once.
        var owner = new Owner(_calls, "x");
        var other = new Owner(_calls, "y");
        EventDispatcher.AddEvent(Key, owner.Handle);
        EventDispatcher.AddEvent(Key, owner.Handle); // a new delegate of the same target and method
        EventDispatcher.AddEvent(Key, other.Handle);
        EventDispatcher.FireEvent(Key, []);
        Assert.Equal(["x", "y"], _calls);

        EventDispatcher.RemoveEvent(Key, owner.Handle);
        _calls.Clear();
        EventDispatcher.FireEvent(Key, []);
        Assert.Equal(["y"], _calls);
    }

    [Fact]
    public void Removing_the_last_handler_removes_the_key_and_unknown_removals_change_nothing()
    {
        var a = Recorder("A");
        EventDispatcher.RemoveEvent(Key, a);
        EventDispatcher.AddEvent(Key, a);
        // This recorder was never added, so the count must stay at 1.
        EventDispatcher.RemoveEvent(Key, Recorder("not subscribed"));
        Assert.Equal(1, EventDispatcher.HandlerCount(Key));
        EventDispatcher.RemoveEvent(Key, a);
        Assert.False(EventDispatcher.HasEvent(Key));
    }

    [Fact]
    public void A_firing_runs_the_list_that_was_current_when_it_began()
    {
        // Declared before it is assigned so that the lambda can name itself when it unsubscribes.
        Action<object[]>? self = null;
        var late = Recorder("late");
        self = _ =>
        {
            _calls.Add("self");
            EventDispatcher.RemoveEvent(Key, self!);
            EventDispatcher.AddEvent(Key, late);
        };
        var after = Recorder("after");
        EventDispatcher.AddEvent(Key, self);
        EventDispatcher.AddEvent(Key, after);

        // The handler turns the list from [self, after] into [after, late], but this pass goes on
        // with the old one: "after" still runs and "late" waits for the next firing.
        EventDispatcher.FireEvent(Key, []);
        Assert.Equal(["self", "after"], _calls);

        _calls.Clear();
        EventDispatcher.FireEvent(Key, []);
        Assert.Equal(["after", "late"], _calls);
    }

    [Fact]
    public void Nested_firings_run_to_completion_before_the_outer_one_goes_on()
    {
        EventDispatcher.AddEvent(Key, _ =>
        {
            _calls.Add("outer 1");
            // Runs synchronously, so "inner" is recorded before this handler returns and before
            // "outer 2" starts.
            EventDispatcher.FireEvent(GEnum.EventEnum.Event_CallOn_GetResServerUrl, ["inner"]);
        });
        EventDispatcher.AddEvent(Key, Recorder("outer 2"));
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_CallOn_GetResServerUrl, data => _calls.Add((string)data[0]));

        EventDispatcher.FireEvent(Key, []);
        Assert.Equal(["outer 1", "inner", "outer 2"], _calls);
    }

    [Fact]
    public void Firing_without_subscribers_or_an_unknown_id_does_nothing_and_unregister_drops_all()
    {
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Talk, []);
        EventDispatcher.FireEvent((GEnum.EventEnum)4711, []);
        EventDispatcher.UnRegisterEvent("no such key");

        // An id without a member name gets its digits as key, so the string "4711" reaches this
        // handler.
        EventDispatcher.AddEvent((GEnum.EventEnum)4711, Recorder("4711"));
        EventDispatcher.FireEvent("4711", []);
        Assert.Equal(["4711"], _calls);

        EventDispatcher.AddEvent(Key, Recorder("A"));
        EventDispatcher.AddEvent(Key, Recorder("B"));
        EventDispatcher.UnRegisterEvent(Key);
        _calls.Clear();
        EventDispatcher.FireEvent(Key, []);
        Assert.Empty(_calls);
        Assert.False(EventDispatcher.HasEvent(Key));
    }

    [Fact]
    public void A_failing_handler_ends_that_firing_with_an_error_line_and_the_caller_goes_on()
    {
        // The new engine brings its own bus, so the subscriptions have to come after this line.
        using var fx = new FrameFixture();
        EventDispatcher.AddEvent(Key, Recorder("first"));
        EventDispatcher.AddEvent(Key, _ => throw new InvalidOperationException("handler broke"));
        EventDispatcher.AddEvent(Key, Recorder("third"));

        EventDispatcher.FireEvent(Key, ["a", 7, null!]);

        Assert.Equal(["first"], _calls);
        string line = Assert.Single(fx.Errors);
        // Each argument is printed in braces after the key: "a" gives {a}, 7 gives {7} and null
        // gives {}, followed by the exception's message.
        Assert.StartsWith("Error = Event_NO_NULL{a}{7}{}handler broke", line);
        // The throwing lambda belongs to this method, so finding the method's name shows that the
        // line also tells where the failure arose.
        Assert.Contains(nameof(A_failing_handler_ends_that_firing_with_an_error_line_and_the_caller_goes_on), line);

        _calls.Clear();
        // The failing handler stays subscribed and ends the second firing at the same place.
        EventDispatcher.FireEvent(Key, []);
        Assert.Equal(["first"], _calls);
    }

    [Fact]
    public void Refreshing_the_instance_answers_a_new_bus_at_once()
    {
        var first = EventDispatcher.Instance;
        EventDispatcher.AddEvent(Key, Recorder("A"));
        EventDispatcher.RefreshInstance();
        Assert.NotSame(first, EventDispatcher.Instance);
        // The subscription stayed with the old bus, so nothing is recorded.
        EventDispatcher.FireEvent(Key, []);
        Assert.Empty(_calls);
    }

    private sealed class Owner(List<string> calls, string name)
    {
        public void Handle(object[] data) => calls.Add(name);
    }
}
