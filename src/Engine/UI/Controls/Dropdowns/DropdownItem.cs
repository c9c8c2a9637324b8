namespace Engine.UI;

/// <summary>The parts of one row of an open drop-down's list: its toggle, label and image.</summary>
public sealed class DropdownItem : Component
{
    [TemplateField] private Toggle? _toggle;
    [TemplateField] private Graphic? _text;
    [TemplateField] private Image? _image;

    public Toggle? Toggle { get => _toggle; set => _toggle = value; }

    /// <summary>The row's label: a text of the drop-down's kind.</summary>
    public Graphic? Text { get => _text; set => _text = value; }

    public Image? Image { get => _image; set => _image = value; }

    public RectTransform RectTransform => (RectTransform)Transform;
}
