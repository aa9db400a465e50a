using Korvane.Engine.Physics;

namespace Korvane.Engine.UI;

/// <summary>
/// A touchable object's look by state: a colour and a sprite name for normal, hovered, pressed and disabled,
/// applied to its target widget (the widget on its object unless set). A disabled button switches its box off,
/// so it takes no touches. An empty sprite name leaves the sprite as it is.
/// </summary>
public sealed class Button : Behaviour
{
    private bool _enabled = true, _pressed, _hovered;
    private Widget? _target;

    /// <summary>The widget it colours (and whose sprite it changes, when a sprite).</summary>
    public Widget? Target { get => _target ?? GetComponent<Widget>(); set { _target = value; Apply(); } }

    /// <summary>The colour at rest.</summary>
    public Color NormalColor { get; set; } = Color.White;

    /// <summary>The colour under the mouse.</summary>
    public Color HoverColor { get; set; } = new(225 / 255f, 200 / 255f, 150 / 255f, 1f);

    /// <summary>The colour while pressed.</summary>
    public Color PressedColor { get; set; } = new(183 / 255f, 163 / 255f, 123 / 255f, 1f);

    /// <summary>The colour while disabled.</summary>
    public Color DisabledColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The sprite at rest ("" keeps the target's).</summary>
    public string NormalSprite { get; set; } = "";

    /// <summary>The sprite under the mouse ("" keeps the normal one).</summary>
    public string HoverSprite { get; set; } = "";

    /// <summary>The sprite while pressed ("" keeps the normal one).</summary>
    public string PressedSprite { get; set; } = "";

    /// <summary>The sprite while disabled ("" keeps the normal one).</summary>
    public string DisabledSprite { get; set; } = "";

    /// <summary>Whether it takes touches; switching it off switches its box off and shows the disabled look.</summary>
    public bool IsEnabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value) _pressed = _hovered = false;
            if (GetComponent<BoxCollider>() is { } box) box.Enabled = value;
            Apply();
        }
    }

    /// <summary>The state shown now.</summary>
    public ButtonState State => !_enabled ? ButtonState.Disabled : _pressed ? ButtonState.Pressed : _hovered ? ButtonState.Hover : ButtonState.Normal;

    internal void SetPressed(bool pressed) { _pressed = pressed && _enabled; Apply(); }

    internal void SetHovered(bool hovered) { _hovered = hovered && _enabled; Apply(); }

    /// <inheritdoc />
    protected internal override void OnCreate()
    {
        if (NormalSprite.Length == 0 && Target is SpriteWidget sprite) NormalSprite = sprite.SpriteName;
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => Apply();

    /// <summary>Shows the current state's colour and sprite on the target.</summary>
    public void Apply()
    {
        if (!IsAlive || Target is not { IsAlive: true } target) return;
        var state = State;
        var color = state switch
        {
            ButtonState.Hover => HoverColor,
            ButtonState.Pressed => PressedColor,
            ButtonState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        target.Color = color with { A = target.Color.A };
        if (target is not SpriteWidget sprite) return;
        string name = state switch
        {
            ButtonState.Hover => HoverSprite,
            ButtonState.Pressed => PressedSprite,
            ButtonState.Disabled => DisabledSprite,
            _ => NormalSprite,
        };
        if (name.Length == 0) name = NormalSprite;
        if (name.Length > 0) sprite.SpriteName = name;
    }
}
