namespace Engine.UI;

/// <summary>A text label, tinted by its colour.</summary>
public class Text : Graphic
{
    [TemplateField] private string _value = "";

    /// <summary>The text shown; null is stored as empty.</summary>
    public virtual string Value
    {
        get => _value;
        set => _value = value ?? "";
    }
}
