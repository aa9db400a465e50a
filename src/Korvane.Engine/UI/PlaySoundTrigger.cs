namespace Korvane.Engine.UI;

/// <summary>When a <see cref="PlaySound"/> plays on its own.</summary>
public enum PlaySoundTrigger
{
    /// <summary>On a click.</summary>
    OnClick,

    /// <summary>When a touch goes down on the object.</summary>
    OnPress,

    /// <summary>When that touch ends.</summary>
    OnRelease,

    /// <summary>Only when told (<see cref="PlaySound.Play()"/>).</summary>
    Custom,
}
