using Engine.UI;

namespace Engine.RichText;

/// <summary>The rich-text package's input field: the toolkit's input field logic with rich-text labels.</summary>
public class RichInputField : InputFieldBase
{
    /// <summary>The label that shows the text.</summary>
    public RichTextLabel? TextComponent
    {
        get => TextLabel as RichTextLabel;
        set => TextLabel = value;
    }

    /// <summary>The label shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => PlaceholderLabel;
        set => PlaceholderLabel = value;
    }

    protected override void SetLabelText(Graphic label, string text)
    {
        if (label is RichTextLabel t) t.text = text;
    }
}
