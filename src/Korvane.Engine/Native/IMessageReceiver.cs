namespace Korvane.Engine.Native;

/// <summary>
/// A component that takes answer messages of the native side. It declares the method names it takes in a
/// fixed table (<see cref="MessageTable{T}"/>); a name outside that table is not dispatched.
/// </summary>
public interface IMessageReceiver
{
    /// <summary>Runs the receiver declared for the method name with the text; false when the name is not declared.</summary>
    bool ReceiveMessage(string methodName, string text);
}
