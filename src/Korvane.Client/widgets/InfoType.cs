namespace Korvane.Client.Widgets;

/// <summary>What a piece of a chat line is.</summary>
public enum InfoType
{
    Text = 0,
    Face = 1,
}
