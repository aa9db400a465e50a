namespace Korvane.Client.Account;

/// <summary>An HTML form whose fields are sent URL-encoded in the body of a POST.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string? value) =>
        _fields.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));

    internal HttpContent ToContent() => new FormUrlEncodedContent(_fields);
}
