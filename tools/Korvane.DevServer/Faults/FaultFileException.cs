namespace Korvane.DevServer.Faults;

/// <summary>A faults file (or a rule set given at run time) that cannot be used; the message says where and why.</summary>
public sealed class FaultFileException(string message) : Exception(message);
