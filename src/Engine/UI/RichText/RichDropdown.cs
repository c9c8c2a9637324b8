using Engine.UI;

namespace Engine.RichText;

/// <summary>The rich-text package's drop-down: the toolkit's drop-down logic with rich-text labels.</summary>
public class RichDropdown : DropdownBase
{
    /// <summary>The label that shows the chosen option's text.</summary>
    public RichTextLabel? CaptionText
    {
        get => CaptionLabel as RichTextLabel;
        set => CaptionLabel = value;
    }

    /// <summary>The label of the template's row.</summary>
    public RichTextLabel? ItemText
    {
        get => ItemLabel as RichTextLabel;
        set => ItemLabel = value;
    }

    protected override void SetLabelText(Graphic label, string text)
    {
        if (label is RichTextLabel t) t.text = text;
    }
}
