namespace Korvane.Engine;

/// <summary>A scene load in flight; a routine can yield it to wait until it is done.</summary>
public sealed class SceneLoadOperation : RoutineWait
{
    internal SceneLoadOperation(string name) => SceneName = name;

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>Whether the load has finished (with or without success).</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 until the load is done, then 1.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded scene (null until done, or when the load failed).</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised once when the load is done.</summary>
    public event Action<SceneLoadOperation>? Completed;

    /// <inheritdoc />
    public override bool IsOver(FrameTime time) => IsDone;

    internal void Fail(string error) => Error = error;

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
