namespace Korvane.Client.Frame;

/// <summary>The manager registered as "ResourceManager".</summary>
public sealed class ResourceManager : Manager
{
    /// <summary>Invokes the function at once when one is given.</summary>
    public void initialize(Action? func) => func?.Invoke();

    protected override void OnDestroy() => DebugPro.Log("~ResourceManager was destroy!");
}
