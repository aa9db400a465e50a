namespace Korvane.Engine.Platform;

/// <summary>Input: fills the raw state of keys, mouse and touches once per frame. Called on the engine's thread only.</summary>
public interface IInputBackend
{
    /// <summary>Writes the current raw state into <paramref name="state"/> (which holds the previous frame's values).</summary>
    void Read(Input.RawInput state);
}
