using Engine.Assets;

namespace Engine.UI;

/// <summary>One option of a drop-down: a text, a sprite, or both.</summary>
[Serializable]
public sealed class OptionData
{
    private string _text = "";
    private Sprite? _image;

    public OptionData()
    {
    }

    public OptionData(string? text, Sprite? image = null)
    {
        _text = text ?? "";
        _image = image;
    }

    public OptionData(Sprite? image) => _image = image;

    /// <summary>Null is stored as empty.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Sprite? Image
    {
        get => _image;
        set => _image = value;
    }
}
