namespace Korvane.Engine.Animation;

/// <summary>Fires the events of a clip that playback passed, as messages to the animated object.</summary>
internal static class ClipEvents
{
    [ThreadStatic] private static List<AnimationEvent>? s_passed;

    /// <summary>
    /// Sends each event passed between two play times to the object's components by method name with its text;
    /// an event no component takes is dropped without a word, as an unheard message is.
    /// </summary>
    public static void Fire(AnimationClip clip, float from, float to, SceneObject target)
    {
        if (clip.Events.Count == 0) return;
        var passed = s_passed ??= new List<AnimationEvent>();
        passed.Clear();
        clip.EventsBetween(from, to, passed);
        if (passed.Count == 0) return;
        // A copy: a receiver may play another clip, which fires through this list again.
        var fired = passed.ToArray();
        passed.Clear();
        foreach (var e in fired)
        {
            if (!target.IsAlive) return;
            target.SendMessage(e.FunctionName, e.StringParameter);
        }
    }
}
