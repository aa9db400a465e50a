namespace Korvane.Client.Frame;

/// <summary>A target of the timer manager: called once per pass.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}
