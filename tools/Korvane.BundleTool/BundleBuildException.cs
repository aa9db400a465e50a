namespace Korvane.BundleTool;

/// <summary>The content cannot be built; the message names the asset at fault.</summary>
public sealed class BundleBuildException(string message) : Exception(message);
