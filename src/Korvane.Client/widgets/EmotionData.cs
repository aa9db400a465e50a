using System.Globalization;
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Widgets;

/// <summary>One face of a chat label: where its code stood, which sprite it shows, and where its object sits.</summary>
public sealed class EmotionData
{
    public int start_index;
    public int end_index;
    public string atlas_name = "";
    public string sprite_name = "";
    public float spriteWidth;
    public float spriteHigh;
    public string chatContent;
    public int spriteId;
    public int line_index;
    public Vector3 pos;
    public SceneObject? go;
    public InfoType textType;
    public bool isHaveID;
    public float fontSize;

    /// <summary>A piece of text of a kind; a face takes its number from the first run of digits in the text.</summary>
    public EmotionData(string text, InfoType type, float fontSize)
    {
        chatContent = text ?? "";
        textType = type;
        this.fontSize = fontSize;
        if (type != InfoType.Face) return;
        // the first run of digits (any script's; only plain ones parse)
        int first = 0;
        while (first < chatContent.Length && !char.IsDigit(chatContent[first])) first++;
        int end = first;
        while (end < chatContent.Length && char.IsDigit(chatContent[end])) end++;
        if (end > first && int.TryParse(chatContent.AsSpan(first, end - first), NumberStyles.None, CultureInfo.InvariantCulture, out int id))
        {
            spriteId = id;
            sprite_name = id.ToString(CultureInfo.InvariantCulture);
            spriteWidth = SymbolsLabel.FaceSize;
            spriteHigh = SymbolsLabel.FaceSize;
            isHaveID = true;
        }
    }
}
