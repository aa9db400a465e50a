using System.Numerics;
using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// A chat label whose face codes ("{10}" to "{99}") show as small face sprites: each code becomes blanks in the
/// text, and a face object is placed where the blanks landed, breaking the line before the face when the blanks
/// would be split over two lines. Faces come from the face template and go back to the pool "sysmbolsLabel".
/// </summary>
public sealed class SymbolsLabel : LabelWidget
{
    /// <summary>The pool key of the face objects.</summary>
    public const string PoolKey = "sysmbolsLabel";

    /// <summary>The face template.</summary>
    public const string FaceTemplate = "Prefabs/UI/UIChat/UIChatFacePrefab";

    /// <summary>The width and height of a face.</summary>
    public const float FaceSize = 36f;

    public string m_newEmotionText = "";
    public string changeRow = "\n";
    public List<EmotionData> m_spriteList = new();
    public string pattern = "";
    public bool isInstance;
    public string trimString = "";
    public string trimLeftString = "";
    public EmotionData? data;
    public int showType = 1;

    // The heads of the message laid out while its faces are placed: each begins with the one before, so each is
    // measured on from where the last ended, and no character positions are made for them.
    private readonly LabelLayout _heads = new();
    // The head laid last, while the label does not show it yet.
    private string? _head;
    private int _messageShowType = 1;
    // Grows with every message: a template delivered for an older message belongs to a chain that was replaced.
    private int _message;
    // Where the search for the next code starts: the head laid so far holds none (its codes are blanks now).
    private int _searchFrom;

    /// <summary>Whether a face of the current message waits for its template.</summary>
    internal bool Pending { get; private set; }

    /// <summary>Shows a message with its faces and answers the height it takes.</summary>
    public float AddData(string data, int showType)
    {
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 1; i--) t.GetChild(i).SceneObject.SetActive(false);
        m_newEmotionText = "";
        _messageShowType = showType;
        _message++;
        _searchFrom = 0;
        _head = null;
        Metrics.Expect(data ?? "");
        Process(data ?? "");
        for (int i = t.ChildCount - 1; i >= 1; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf) PoolManager.AddGameObjectToPool(PoolKey, child);
        }
        return m_spriteList.Count == 0 ? Height + 66f : m_spriteList[^1].line_index * 37f + 103f;
    }

    /// <summary>Sends every face object back to the pool and forgets the faces.</summary>
    public void ClearEmotions()
    {
        foreach (var face in m_spriteList)
            if (face.go is { IsAlive: true } go) PoolManager.AddGameObjectToPool(PoolKey, go);
        m_spriteList.Clear();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        ClearEmotions();
        base.OnDestroy();
    }

    /// <summary>The blanks that stand in for a face at a font size: enough to cover 36 units, with room on both sides.</summary>
    public static int BlankCount(float fontSize)
    {
        float r = FaceSize / fontSize;
        double n = Math.Ceiling(r / 2f + 3f * MathF.Truncate(r) + r % 2f);
        return double.IsFinite(n) && n > 0 ? (int)Math.Min(n, 1000) : 0;
    }

    private void Process(string s)
    {
        var face = FindFace(s);
        if (face is null)
        {
            ShiftRightPivotFaces();
            _head = null;
            Text = s;
            ProcessText();
            return;
        }
        m_spriteList.Add(face);
        trimString = s[..face.end_index];
        trimLeftString = s[face.end_index..];
        data = face;
        showType = _messageShowType;
        int message = _message;
        Pending = true;
        ABLoadManager.LoadAsync(FaceTemplate, (asset, _, _, _) => OnFaceTemplate(asset, face, message), null, SceneObject, null);
        if (Pending && message == _message) ShowHead(); // the template comes later: the head laid so far shows meanwhile
    }

    private EmotionData? FindFace(string s)
    {
        if (string.IsNullOrEmpty(Text) && s.Length == 0) return null;
        // every code has digits, so the first code is the face; the first place of its text is the code's own
        for (int at = NextCode(s, Math.Min(_searchFrom, s.Length)); at >= 0; at = NextCode(s, at + CodeLength))
        {
            var code = s.AsSpan(at, CodeLength);
            int start = s.AsSpan().IndexOf(code);
            var e = new EmotionData(code.ToString(), InfoType.Face, FontSize) { start_index = start, end_index = start + CodeLength };
            if (e.isHaveID) return e;
        }
        return null;
    }

    private const int CodeLength = 4;

    // The next face code from a place on: a brace, a digit 1 to 9, a digit 0 to 9 and a brace (codes 10 to 99).
    private static int NextCode(string s, int from)
    {
        for (int i = s.IndexOf('{', from); i >= 0 && i + CodeLength <= s.Length; i = s.IndexOf('{', i + 1))
            if (s[i + 1] is >= '1' and <= '9' && char.IsAsciiDigit(s[i + 2]) && s[i + 3] == '}') return i;
        return -1;
    }

    private void OnFaceTemplate(object? asset, EmotionData face, int message)
    {
        if (!IsAlive || message != _message) return;
        Pending = false;
        var go = PoolManager.GetGameObjectByPool(PoolKey);
        if (go is null)
        {
            if (asset is not Template template)
            {
                Engine.Log.Error("SymbolsLabel: the face template is missing: " + FaceTemplate);
                ShowHead();
                return; // the chain stops here; the text laid out so far stays
            }
            go = template.Instantiate(Engine, Transform);
        }
        go.Transform.SetParent(Transform, false);
        go.Layer = SceneObject.Layer;
        if (go.GetComponent<SpriteWidget>() is { } sprite)
        {
            sprite.SpriteName = face.sprite_name;
            (sprite.Width, sprite.Height) = (FaceSize, FaceSize);
            if (Pivot.X == 0f) sprite.Pivot = Vector2.Zero;
            else if (Pivot.X == 1f) sprite.Pivot = new Vector2(1f, 0f);
            sprite.Depth = Depth + 1;
        }
        go.Transform.LocalScale = Vector3.One;
        go.SetActive(true);
        face.go = go;
        PlaceFace(face, trimString, face.start_index);
        _searchFrom = m_newEmotionText.Length;
        m_newEmotionText += trimLeftString;
        Process(m_newEmotionText);
    }

    private void PlaceFace(EmotionData face, string head, int start)
    {
        int n = BlankCount(FontSize);
        string text = string.Create(start + n, (head, start), static (chars, h) =>
        {
            h.head.AsSpan(0, h.start).CopyTo(chars);
            chars[h.start..].Fill(' ');
        });
        Lay(text);
        bool broke = false;
        var atStart = _heads.PositionOf(start);
        if (!atStart.Y.Equals(_heads.PositionOf(start + n).Y))
        {
            text = text.Insert(start, changeRow);
            Lay(text);
            start += 1;
            broke = true;
            atStart = _heads.PositionOf(start);
        }
        if (!string.Equals(text, m_newEmotionText, StringComparison.Ordinal)) m_newEmotionText = text; // laid out already
        face.line_index = _heads.PositionLines() - 1;
        if (showType == 3 && face.line_index >= 1) face.go?.SetActive(false);

        var anchor = atStart;
        if (broke && _heads.PositionLines() > 0)
        {
            var first = _heads.PositionOf(-1); // no position carries it: the first of all
            anchor = anchor with { X = first.X, Z = first.Z };
        }
        switch (showType)
        {
            case 2:
                anchor.Y += 3f;
                if (face.line_index > 0) anchor.X -= 380f;
                break;
            case 3:
                anchor.Y += 22f;
                break;
            default:
                anchor.Y += 3f;
                break;
        }
        float f = Transform.LocalScale.X * _heads.FontSize;
        anchor.Y -= f * (face.go?.Transform.LocalScale.X ?? 1f) / 2f;
        if (FaceSize > f) anchor.Y -= (FaceSize - f) / 2f;
        if (face.go is { IsAlive: true } go) go.Transform.LocalPosition = anchor;
        face.pos = anchor;
    }

    // Lays a head out with the label's settings. While the faces of a message are placed one after the other the
    // label takes the head as its text only where the chain waits or stops (see ShowHead); the label's own layout
    // follows when it is next asked for, and a growing label takes the head's height now, as laying it out would.
    private void Lay(string text)
    {
        string shown = text;
        if (LinkMarkup)
        {
            Text = text;
            shown = ShownText;
        }
        else _head = text;
        _heads.LayLines(shown, Metrics, FontSize, Fit, Alignment, LineSpacing, Width, Height, Pivot);
        if (Fit == LabelFit.GrowHeight) Height = _heads.TextHeight;
    }

    // The label shows the head laid last.
    private void ShowHead()
    {
        if (_head is null) return;
        Text = _head;
        _head = null;
    }

    // A right-aligned label moves the faces of its first line left by its width less a face.
    private void ShiftRightPivotFaces()
    {
        if (Pivot.X != 1f || m_spriteList.Count == 0) return;
        foreach (var face in m_spriteList)
        {
            if (face.line_index != 0) continue;
            face.pos.X -= Width - FaceSize;
            if (face.go is { IsAlive: true } go) go.Transform.LocalPosition = face.pos;
        }
    }
}
