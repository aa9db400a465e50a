using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>Scrolls the picture of its texture widget endlessly by moving the texture-coordinate rectangle.</summary>
public sealed class UITextureScrollCtrl : Behaviour
{
    public TextureWidget? m_textrue;
    public float m_horizontalSpeed, m_verticalSpeed;
    public bool canScroll;
    public bool forward;
    public Rect initRect = new(0, 0, 1, 1);

    /// <summary>The scroller on an object, added when missing (the scripts' entry point).</summary>
    public static UITextureScrollCtrl Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UITextureScrollCtrl>() ?? go.AddComponent<UITextureScrollCtrl>();
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        m_textrue = GetComponent<TextureWidget>();
        if (m_textrue is not null) initRect = m_textrue.UvRect;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (m_textrue is not { IsAlive: true } tex || !canScroll) return;
        float dt = Time.Delta;
        var r = tex.UvRect;
        float dx = m_horizontalSpeed * dt, dy = m_verticalSpeed * dt;
        tex.UvRect = forward ? new Rect(r.X + dx, r.Y + dy, 1, 1) : new Rect(r.X - dx, r.Y - dy, 1, 1);
    }

    /// <summary>Sets the speeds in texture-coordinate units per second.</summary>
    public void Init(float horizontalSpeed, float verticalSpeed) => (m_horizontalSpeed, m_verticalSpeed) = (horizontalSpeed, verticalSpeed);

    /// <summary>Scrolls forward.</summary>
    public void Play() => (canScroll, forward) = (true, true);

    /// <summary>Scrolls backward.</summary>
    public void PlayRevert() => (canScroll, forward) = (true, false);

    /// <summary>Stops, and with <paramref name="reset"/> puts the start rectangle back.</summary>
    public void Stop(bool reset)
    {
        canScroll = false;
        if (reset) Reset();
    }

    /// <summary>Puts the rectangle the widget had at start back.</summary>
    public void Reset()
    {
        if (m_textrue is { IsAlive: true } tex) tex.UvRect = initRect;
    }
}
