namespace Engine.UI;

/// <summary>The toolkit's input field, with text labels.</summary>
public class InputField : InputFieldBase
{
    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent
    {
        get => TextLabel as Text;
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
        if (label is Text t) t.text = text;
    }
}
