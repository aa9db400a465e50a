namespace Korvane.Client.Frame;

/// <summary>Receives the messages it registered for that no command is bound to.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
