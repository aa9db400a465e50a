namespace Korvane.Engine.Audio;

/// <summary>The ears of the scene: sounds are heard from the object that carries it. A desktop mix has no position, so it only marks the place.</summary>
public sealed class AudioListener : Behaviour
{
}
