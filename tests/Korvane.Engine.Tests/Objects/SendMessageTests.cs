/*
 * Checks which methods SceneObject.SendMessage reaches by name and how the parameter chooses
 * between two forms of one method. Each test builds an object, gives it Listener components that
 * write to their Heard list when called, sends a message, and compares the returned count of
 * receivers with what the lists hold. The fixture's TestHost is made anew for each test and
 * disposed after it; it also collects the log entries read by the test with failing receivers.
 */
namespace Korvane.Engine.Tests.Objects;

public sealed class SendMessageTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    public class Listener : Behaviour
    {
        public readonly List<string> Heard = new();
        public void OnEnd() => Heard.Add("plain");
        public void OnText(string text) => Heard.Add("text " + text);
        public void Both() => Heard.Add("both plain");
        public void Both(string text) => Heard.Add("both " + text);
        public void Fails() => throw new InvalidOperationException("broken");
        private void Hidden() => Heard.Add("hidden");
        public void CallHidden() => Hidden();
        public int Tally() { Heard.Add("tally"); return Heard.Count; }
        public bool Answer(int n) { Heard.Add("answer " + n); return true; }
    }

    /// <summary>
    /// Inherits the public methods of Listener, so OnEnd reaches it as well, while OnNumber is
    /// declared only here and gives a count of 1 when both components are present.
    /// </summary>
    public sealed class DerivedListener : Listener
    {
        public void OnNumber(int n) => Heard.Add("number " + n);
    }

    [Theory]
    [InlineData("OnEnd", "end", "plain")]          // a method without a parameter ignores the one sent
    [InlineData("OnText", "end", "text end")]
    [InlineData("OnText", null, "text ")]          // null fits a text parameter
    [InlineData("Both", "x", "both x")]            // the parameter form when the parameter fits
    [InlineData("Both", null, "both ")]
    [InlineData("Both", 5, "both plain")]          // else the form without one
    [InlineData("Tally", null, "tally")]           // a result is dropped
    [InlineData("Answer", 3, "answer 3")]
    public void A_message_reaches_the_method_of_that_name_with_its_parameter_when_it_fits(string name, object? parameter, string heard)
    {
        var obj = new SceneObject("Target");
        var listener = obj.AddComponent<Listener>();
        Assert.Equal(1, obj.SendMessage(name, parameter));
        // Comparing the whole list shows that one form ran, and ran once: a call to both forms of
        // Both would leave two entries.
        Assert.Equal([heard], listener.Heard);
    }

    [Fact]
    public void Every_component_declaring_the_name_takes_it_and_a_failing_one_is_logged_without_stopping_the_rest()
    {
        var obj = new SceneObject("Target");
        var a = obj.AddComponent<Listener>();
        var b = obj.AddComponent<DerivedListener>();
        Assert.Equal(2, obj.SendMessage("OnEnd"));
        Assert.Equal(1, obj.SendMessage("OnNumber", 3));
        // A receiver that throws still counts, hence 2. Fails adds nothing to Heard, so the lists
        // below hold only the other two messages.
        Assert.Equal(2, obj.SendMessage("Fails"));
        Assert.Equal(["plain"], a.Heard);
        Assert.Equal(["plain", "number 3"], b.Heard);
        Assert.Equal(2, _host.Logged.Count(e => e.Message.Contains("'Fails'", StringComparison.Ordinal) && e.Message.Contains("broken", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("Hidden")]           // not public
    [InlineData("StopAllRoutines")]  // the engine's own behaviour base
    [InlineData("ResetLocal")]       // the transform takes no messages
    [InlineData("ToString")]
    [InlineData("Missing")]
    public void Names_outside_the_component_types_own_public_methods_reach_nothing(string name)
    {
        var obj = new SceneObject("Target");
        // A scale other than 1 makes the last assertion meaningful: had ResetLocal been reached,
        // the change would show there.
        obj.Transform.LocalScale = new System.Numerics.Vector3(2);
        var listener = obj.AddComponent<Listener>();
        Assert.Equal(0, obj.SendMessage(name));
        Assert.Empty(listener.Heard);
        Assert.Equal(new System.Numerics.Vector3(2), obj.Transform.LocalScale);
    }

    [Fact]
    public void A_destroyed_object_or_component_takes_nothing()
    {
        var obj = new SceneObject("Target");
        var listener = obj.AddComponent<Listener>();
        // The component goes first while its object lives on, so the first zero is due to the
        // component alone and the second to the object.
        SceneObject.DestroyNow(listener);
        Assert.Equal(0, obj.SendMessage("OnEnd"));
        SceneObject.DestroyNow(obj);
        Assert.Equal(0, obj.SendMessage("OnEnd"));
        Assert.Empty(listener.Heard);
    }
}
