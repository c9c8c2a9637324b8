namespace Engine.UI;

/// <summary>Fades, and switches interaction off for, an object and everything below it.</summary>
public sealed class CanvasGroup : Component
{
    [TemplateField] private float _alpha = 1f;
    [TemplateField] private bool _interactable = true;
    [TemplateField] private bool _blocksRaycasts = true;

    /// <summary>Opacity multiplied into everything below, kept between 0 and 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the elements below take input.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>Whether the elements below catch pointer rays.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }
}
