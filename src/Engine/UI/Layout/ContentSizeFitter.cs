/*
 * Fits an object's rect to its own layout sizes, one axis per call: SetLayoutHorizontal and
 * SetLayoutVertical both go through Fit, which measures with LayoutUtility and writes the result
 * to the rect. Changing a mode, enabling or disabling only marks the rect with LayoutRebuilder. No
 * size changes until the two layout methods are called.
 */
namespace Engine.UI;

/// <summary>Sizes its own rect on each axis to the minimum or preferred size of its object's layout (a text, a layout group), or leaves it.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    [TemplateField] private FitMode _horizontalFit = FitMode.Unconstrained;
    [TemplateField] private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            if (_horizontalFit == value) return;
            _horizontalFit = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            if (_verticalFit == value) return;
            _verticalFit = value;
            SetDirty();
        }
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    /// <summary>
    /// Axis 0 is the width, 1 the height. An unconstrained axis returns before any write and keeps
    /// its size.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rect) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        RectTransformSizes.SetSizeWithCurrentAnchors(rect, axis, size);
    }

    private void SetDirty()
    {
        if (IsActiveAndEnabled && Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        // Skips the active check of SetDirty, so the rebuild is requested whatever
        // IsActiveAndEnabled reads during disabling.
        if (Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }
}
