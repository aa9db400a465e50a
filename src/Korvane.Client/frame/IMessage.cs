namespace Korvane.Client.Frame;

/// <summary>A named message with a body and a type, run as a command or delivered to views.</summary>
public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
    string ToString();
}
