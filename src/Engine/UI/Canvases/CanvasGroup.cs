using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Fades, and switches interaction off for, an object and everything below it.</summary>
public sealed class CanvasGroup : Component, ICanvasRaycastFilter
{
    [TemplateField] private float _alpha = 1f;
    [TemplateField] private bool _interactable = true;
    [TemplateField] private bool _blocksRaycasts = true;
    [TemplateField] private bool _ignoreParentGroups;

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
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            NotifySelectables();
        }
    }

    /// <summary>Whether the elements below catch pointer rays.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }

    /// <summary>Whether the groups above stop counting here: their alpha, interactivity and raycast blocking.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            NotifySelectables();
        }
    }

    protected override void OnEnable() => NotifySelectables();

    protected override void OnDisable() => NotifySelectables();

    // Controls below show whether they can still be used.
    private void NotifySelectables()
    {
        if (!SceneObject.IsInPlay) return;
        foreach (var selectable in SceneObject.GetComponentsInChildren<Selectable>()) selectable.OnCanvasGroupChanged();
    }

    /// <summary>A group lets rays through to the graphics below only while it blocks raycasts.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => _blocksRaycasts;
}
