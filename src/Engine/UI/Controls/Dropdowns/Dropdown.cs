namespace Engine.UI;

/// <summary>The toolkit's drop-down, with text labels.</summary>
public class Dropdown : DropdownBase
{
    /// <summary>The label that shows the chosen option's text.</summary>
    public Text? CaptionText
    {
        get => CaptionLabel as Text;
        set => CaptionLabel = value;
    }

    /// <summary>The label of the template's row.</summary>
    public Text? ItemText
    {
        get => ItemLabel as Text;
        set => ItemLabel = value;
    }

    protected override void SetLabelText(Graphic label, string text)
    {
        if (label is Text t) t.text = text;
    }
}
