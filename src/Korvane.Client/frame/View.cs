namespace Korvane.Client.Frame;

/// <summary>A component that receives the messages it registered for.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}
