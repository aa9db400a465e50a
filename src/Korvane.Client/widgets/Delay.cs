using Korvane.Engine;

namespace Korvane.Client.Widgets;

/// <summary>A delay a template puts on an object; effect lengths count it in.</summary>
public sealed class Delay : Behaviour
{
    /// <summary>Seconds.</summary>
    public float delayTime = 1f;
}
