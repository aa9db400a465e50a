namespace Korvane.Engine;

/// <summary>How an engine is set up.</summary>
public sealed class EngineOptions
{
    /// <summary>The real-time clock; tests pass a <see cref="FakeClock"/>.</summary>
    public IClock Clock { get; init; } = new SystemClock();

    /// <summary>The back ends; null uses the headless ones.</summary>
    public Platform.Platform? Platform { get; init; }

    /// <summary>The persistent storage folder where the key-value store keeps its file; null keeps it in memory only.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The built-in resources folder; null uses "content/builtin" beside the executable.</summary>
    public string? BuiltinResourcesRoot { get; init; }

    /// <summary>The command line of the program (null: defaults).</summary>
    public LaunchOptions? Launch { get; init; }

    /// <summary>The name of the first scene, which is empty until something is added to it.</summary>
    public string FirstSceneName { get; init; } = "boot";
}
