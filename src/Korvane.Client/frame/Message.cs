/*
 * Carries a name fixed at construction, with a body and type that can be replaced later; the
 * shorter constructors pass null for what they omit.
 */
namespace Korvane.Client.Frame;

public sealed class Message : IMessage
{
    private readonly string m_name;
    private string? m_type;
    private object? m_body;

    public Message(string name) : this(name, null, null) { }

    public Message(string name, object? body) : this(name, body, null) { }

    public Message(string name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public string Name => m_name;

    public object? Body { get => m_body; set => m_body = value; }

    public string? Type { get => m_type; set => m_type = value; }

    /// <summary>
    /// A null type prints as "null", as does a body that is null or whose own ToString returns
    /// null.
    /// </summary>
    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (m_body?.ToString() ?? "null") + "\nType:" + (m_type ?? "null");
}
