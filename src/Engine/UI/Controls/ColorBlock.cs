namespace Engine.UI;

/// <summary>
/// The tints of a control in each state, a multiplier over them and the seconds a change of tint takes.
/// </summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    private Color _normalColor;
    private Color _highlightedColor;
    private Color _pressedColor;
    private Color _selectedColor;
    private Color _disabledColor;
    private float _colorMultiplier;
    private float _fadeDuration;

    /// <summary>White; a little darker when highlighted or selected, darker when pressed, half transparent when disabled; 0.1 s fades.</summary>
    public static ColorBlock Default => new()
    {
        _normalColor = Color.White,
        _highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        _pressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f),
        _selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        _disabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        _colorMultiplier = 1f,
        _fadeDuration = 0.1f,
    };

    public Color NormalColor { readonly get => _normalColor; set => _normalColor = value; }
    public Color HighlightedColor { readonly get => _highlightedColor; set => _highlightedColor = value; }
    public Color PressedColor { readonly get => _pressedColor; set => _pressedColor = value; }
    public Color SelectedColor { readonly get => _selectedColor; set => _selectedColor = value; }
    public Color DisabledColor { readonly get => _disabledColor; set => _disabledColor = value; }

    /// <summary>Multiplies every tint (1 to 5 in practice).</summary>
    public float ColorMultiplier { readonly get => _colorMultiplier; set => _colorMultiplier = value; }

    /// <summary>Seconds of real time a change of tint takes; 0 is instant.</summary>
    public float FadeDuration { readonly get => _fadeDuration; set => _fadeDuration = value; }

    public readonly bool Equals(ColorBlock other)
        => _normalColor == other._normalColor && _highlightedColor == other._highlightedColor && _pressedColor == other._pressedColor
           && _selectedColor == other._selectedColor && _disabledColor == other._disabledColor
           && _colorMultiplier == other._colorMultiplier && _fadeDuration == other._fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock b && Equals(b);

    public override readonly int GetHashCode()
        => HashCode.Combine(_normalColor, _highlightedColor, _pressedColor, _selectedColor, _disabledColor, _colorMultiplier, _fadeDuration);

    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
