namespace Korvane.Engine.UI;

/// <summary>The UI toolkit's alpha tween: the alpha of the object's widget, or of its panel when it has no widget.</summary>
public sealed class UiAlphaTween : UiTween
{
    /// <summary>The start alpha.</summary>
    public float From { get; set; } = 1f;

    /// <summary>The end alpha.</summary>
    public float To { get; set; } = 1f;

    /// <summary>The alpha now: the widget's, else the panel's, else 1.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<Widget>() is { } widget) return widget.Alpha;
        return obj.GetComponent<Panel>()?.Alpha ?? 1f;
    }

    /// <summary>Runs the object's alpha from where it is to the value over the duration, after the delay.</summary>
    public static UiAlphaTween Begin(SceneObject obj, float duration, float alpha, float delay = 0f)
    {
        var tween = Prepare<UiAlphaTween>(obj, duration);
        tween.From = AlphaOf(obj);
        tween.To = alpha;
        tween.Delay = delay;
        tween.Play();
        return tween;
    }

    /// <inheritdoc />
    protected override void Apply(float factor)
    {
        float a = From + (To - From) * factor;
        if (factor >= 1f) a = To;
        if (GetComponent<Widget>() is { } widget) widget.Alpha = a;
        else if (GetComponent<Panel>() is { } panel) panel.Alpha = a;
    }
}
