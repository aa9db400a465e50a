namespace Korvane.Client.Frame;

/// <summary>The command dispatcher: command names bound to command types, and views that want messages.</summary>
public interface IController
{
    void RegisterCommand(string name, Type commandType);
    void RegisterViewCommand(IView view, string[] commandNames);
    void ExecuteCommand(IMessage message);
    void RemoveCommand(string name);
    void RemoveViewCommand(IView view, string[] commandNames);
    bool HasCommand(string name);
}
