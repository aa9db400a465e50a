namespace Korvane.Engine.Native;

/// <summary>The system clipboard as the native side offers it; a window back end can follow <see cref="Changed"/>.</summary>
public sealed class SystemClipboard
{
    private string _text = "";

    /// <summary>The text on the clipboard.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            Changed?.Invoke(_text);
        }
    }

    /// <summary>Called with the new text whenever something is put on the clipboard.</summary>
    public event Action<string>? Changed;
}
