namespace Korvane.Engine.UI;

/// <summary>Applies one alpha value to the widgets of its object and below (an animation or a script sets it).</summary>
public sealed class AlphaAnimator : Behaviour
{
    private readonly List<Widget> _widgets = new();
    private float _value = 1f;

    /// <summary>The alpha applied (0 to 1).</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (v == _value) return;
            _value = v;
            Apply();
        }
    }

    /// <inheritdoc />
    protected internal override void OnStart() => Apply();

    /// <summary>Puts the value on every widget again (after widgets were added below).</summary>
    public void Apply()
    {
        if (!IsAlive) return;
        SceneObject.GetComponentsInChildren(_widgets, includeInactive: true);
        foreach (var w in _widgets) w.Alpha = _value;
        _widgets.Clear();
    }
}
