namespace Korvane.Client.Frame;

/// <summary>The base of the named manager components.</summary>
public class Manager : Base
{
}
