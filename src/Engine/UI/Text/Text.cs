namespace Engine.UI;

/// <summary>A text label, tinted by its colour.</summary>
public class Text : MaskableGraphic
{
    [TemplateField] private string _text = "";

    /// <summary>The text shown (what scripts read and write); null is stored as empty. A change rebuilds the mesh and the layout.</summary>
#pragma warning disable IDE1006 // the name scripts use
    public virtual string text
#pragma warning restore IDE1006
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The stored text itself, whatever a subclass makes of <see cref="text"/>.</summary>
    protected string StoredText => _text;
}
