namespace Engine.UI;

/// <summary>
/// The base of the controls: it follows the pointer (over, pressed) and the selection, and shows its state by
/// tinting its target graphic with its colour block, or not at all. It is interactable while its own flag is set
/// and no canvas group above it switches interaction off. Only the left button presses it. Main thread only.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    /// <summary>How a control shows its state.</summary>
    public enum Transition
    {
        None,
        ColorTint,
    }

    /// <summary>The state a control shows.</summary>
    protected enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    [TemplateField] private Transition _transition = Transition.ColorTint;
    [TemplateField] private ColorBlock _colors = ColorBlock.Default;
    [TemplateField] private Graphic? _targetGraphic;
    [TemplateField] private bool _interactable = true;

    private bool _groupsAllowInteraction = true;

    public Transition TransitionKind
    {
        get => _transition;
        set
        {
            if (_transition == value) return;
            _transition = value;
            OnSetProperty();
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            if (_colors == value) return;
            _colors = value;
            OnSetProperty();
        }
    }

    /// <summary>The graphic that the tint goes to; none shows no state.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic.IsAlive() ? _targetGraphic : null;
        set
        {
            if (ReferenceEquals(_targetGraphic, value)) return;
            _targetGraphic = value;
            OnSetProperty();
        }
    }

    /// <summary>The control's own switch; a control switched off while selected loses the selection.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Current is { } events && ReferenceEquals(events.CurrentSelectedObject, SceneObject))
                events.SetSelectedObject(null);
            OnSetProperty();
        }
    }

    /// <summary>The pointer is over the control.</summary>
    protected bool IsPointerInside { get; private set; }

    /// <summary>The left button went down on the control and is not up yet.</summary>
    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

    /// <summary>Its own switch is on and no canvas group above it (up to one that ignores its parents) switches interaction off.</summary>
    public virtual bool IsInteractable() => _groupsAllowInteraction && _interactable;

    protected SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Makes the control the event system's selected object; nothing without an event system or while one selects.</summary>
    public virtual void Select()
    {
        if (EventSystem.Current is not { AlreadySelecting: false } events) return;
        events.SetSelectedObject(SceneObject);
    }

    /// <summary>Tells the control that a canvas group above it changed; it shows its new state.</summary>
    public void OnCanvasGroupChanged()
    {
        var allow = GroupsAllowInteraction();
        if (allow == _groupsAllowInteraction) return;
        _groupsAllowInteraction = allow;
        OnSetProperty();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != InputButton.Left) return;
        if (IsInteractable() && eventData.EventSystem is { } events) events.SetSelectedObject(SceneObject, eventData);
        IsPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != InputButton.Left) return;
        IsPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    protected override void OnEnable()
    {
        _groupsAllowInteraction = GroupsAllowInteraction();
        HasSelection = EventSystem.Current is { } events && ReferenceEquals(events.CurrentSelectedObject, SceneObject);
        IsPointerDown = false;
        DoStateTransition(CurrentSelectionState, instant: true);
    }

    protected override void OnDisable() => InstantClearState();

    /// <summary>Forgets the pointer and the selection and shows the normal tint at once.</summary>
    protected virtual void InstantClearState()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        HasSelection = false;
        if (_transition == Transition.ColorTint) TargetGraphic?.CrossFadeColor(Color.White, 0f, ignoreTimeScale: true, useAlpha: true);
    }

    /// <summary>After a setting changed: shows the current state with the usual fade.</summary>
    protected void OnSetProperty() => DoStateTransition(CurrentSelectionState, instant: false);

    private void EvaluateAndTransitionToSelectionState()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        DoStateTransition(CurrentSelectionState, instant: false);
    }

    /// <summary>Shows a state: with a colour tint, its colour times the multiplier, over the fade duration in real time.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsActiveAndEnabled || _transition != Transition.ColorTint) return;
        var tint = state switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        TargetGraphic?.CrossFadeColor(tint * _colors.ColorMultiplier, instant ? 0f : _colors.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    private bool GroupsAllowInteraction()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            var ignoreParents = false;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup group || !group.IsActiveAndEnabled) continue;
                if (!group.Interactable) return false;
                ignoreParents |= group.IgnoreParentGroups;
            }
            if (ignoreParents) break;
        }
        return true;
    }
}
