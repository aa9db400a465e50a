using System.Collections;
using Korvane.Engine;

namespace Korvane.Client.Widgets;

/// <summary>Hides its object and shows it again after <see cref="delayTime"/> seconds of game time.</summary>
public sealed class Delay : Behaviour
{
    /// <summary>Seconds of game time the object stays hidden.</summary>
    public float delayTime = 1f;

    /// <summary>Hides the object and shows it again after the delay; each call shows it once more when its own delay is over.</summary>
    public void Excute()
    {
        SceneObject.SetActive(false);
        // The wait belongs to no behaviour: the object's own routines stop while it is hidden.
        Engine.StartRoutine(ShowLater(delayTime));
    }

    /// <summary>Shows the object again.</summary>
    public void Visable()
    {
        if (IsAlive) SceneObject.SetActive(true);
    }

    private IEnumerator ShowLater(float seconds)
    {
        yield return new WaitSeconds(seconds);
        Visable();
    }
}
