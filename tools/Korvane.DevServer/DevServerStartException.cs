namespace Korvane.DevServer;

/// <summary>The dev server could not start: a missing root, a port in use, unusable fault rules.</summary>
public sealed class DevServerStartException(string message, Exception? inner = null) : Exception(message, inner);
