namespace Engine.UI;

/// <summary>A text label.</summary>
public class Text : Component
{
    [TemplateField] private string _value = "";

    /// <summary>The text shown; null is stored as empty.</summary>
    public virtual string Value
    {
        get => _value;
        set => _value = value ?? "";
    }
}
