namespace Korvane.Client.Frame;

/// <summary>A command: one fresh object runs each message bound to its type.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
