namespace Korvane.Client.Config;

/// <summary>A configuration file that could not be read or parsed; the message names the file and the reason.</summary>
public sealed class ConfigFileException(string file, string reason, Exception? inner = null)
    : Exception($"configuration file \"{file}\": {reason}", inner)
{
    public string File { get; } = file;
}
