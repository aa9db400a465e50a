using Korvane.Engine;

namespace Korvane.Client.Cutscene;

/// <summary>
/// The chain timer of a kind-B play-animation command, on the character: counts scaled time and, once it has
/// reached the interval, calls its action on that frame and every later one until it is removed.
/// </summary>
public sealed class PlayAnimationBehviour : Behaviour
{
    public Action? raise;
    public float TimeInterval;
    public float time;

    /// <summary>Adds a timer to the character.</summary>
    public static PlayAnimationBehviour Add(SceneObject character, float interval, Action action)
    {
        var timer = character.AddComponent<PlayAnimationBehviour>();
        timer.TimeInterval = interval;
        timer.raise = action;
        return timer;
    }

    /// <summary>Removes every timer of the character at once.</summary>
    public static void RemoveAll(SceneObject? character)
    {
        if (character is not { IsAlive: true }) return;
        var timers = new List<PlayAnimationBehviour>();
        character.GetComponents(timers);
        foreach (var timer in timers) SceneObject.DestroyNow(timer);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        time += Time.Delta;
        if (time >= TimeInterval) raise?.Invoke();
    }
}
