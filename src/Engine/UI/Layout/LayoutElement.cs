/*
 * Holds layout sizes typed in by hand, which LayoutUtility reads when a parent group or other
 * caller asks for the rect's sizes. Nothing is computed here: a setter that changes a value stores
 * it and marks the rect, and LayoutRebuilder then finds the outermost layout group to rebuild.
 */
namespace Engine.UI;

/// <summary>
/// Sizes set by hand for its object's rect, over those of other elements of lower priority; -1 (any value below
/// 0) leaves a size to them. It can also take the object out of its parent's layout group.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    [TemplateField] private bool _ignoreLayout;
    [TemplateField] private float _minWidth = -1;
    [TemplateField] private float _minHeight = -1;
    [TemplateField] private float _preferredWidth = -1;
    [TemplateField] private float _preferredHeight = -1;
    [TemplateField] private float _flexibleWidth = -1;
    [TemplateField] private float _flexibleHeight = -1;
    /// <summary>
    /// Beats the priority 0 that labels and, by default, layout groups report, so a minimum of 50
    /// here wins over a group's 80.
    /// </summary>
    [TemplateField] private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public int LayoutPriority { get => _layoutPriority; set => Set(ref _layoutPriority, value); }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable() => SetDirty();

    /// <summary>
    /// Skips the active check, so the request does not depend on what IsActiveAndEnabled reports
    /// during disabling and the layout can drop these sizes.
    /// </summary>
    protected override void OnDisable() => SetDirty(always: true);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    private void SetDirty(bool always = false)
    {
        if ((always || IsActiveAndEnabled) && Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }
}
