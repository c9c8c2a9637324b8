namespace Engine.UI;

/// <summary>
/// A control that is on or off; a left click flips it while it is active and interactable. Its graphic (the check
/// mark) shows when it is on. In a group, turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    /// <summary>How the check mark appears and goes.</summary>
    public enum ToggleTransition
    {
        None,
        Fade,
    }

    [Serializable]
    public class ToggleEvent : UIEvent<bool>
    {
    }

    private const float FadeSeconds = 0.1f;

    [TemplateField] private ToggleTransition _toggleTransition = ToggleTransition.Fade;
    [TemplateField] private Graphic? _graphic;
    [TemplateField] private ToggleGroup? _group;
    [TemplateField] private ToggleEvent _onValueChanged = new();
    [TemplateField] private bool _isOn;

    public ToggleTransition ToggleTransitionKind
    {
        get => _toggleTransition;
        set => _toggleTransition = value;
    }

    /// <summary>The graphic shown while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => _graphic.IsAlive() ? _graphic : null;
        set
        {
            _graphic = value;
            PlayEffect(instant: true);
        }
    }

    /// <summary>The value-changed event, invoked with the new value; setting null keeps an empty one.</summary>
    public ToggleEvent OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new ToggleEvent();
    }

    /// <summary>The group the toggle belongs to; null for none.</summary>
    public ToggleGroup? Group
    {
        get => _group.IsAlive() ? _group : null;
        set => SetToggleGroup(value, setMemberValue: true);
    }

    /// <summary>The value; setting it invokes the value-changed event when it changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(_group, setMemberValue: false);
        PlayEffect(instant: true);
    }

    protected override void OnDisable()
    {
        SetToggleGroup(null, setMemberValue: false);
        base.OnDisable();
    }

    private void SetToggleGroup(ToggleGroup? group, bool setMemberValue)
    {
        if (_group.IsAlive()) _group.UnregisterToggle(this);
        if (setMemberValue) _group = group;
        if (group.IsAlive() && IsActiveAndEnabled) group.RegisterToggle(this);
        if (group.IsAlive() && _isOn && IsActiveAndEnabled) group.NotifyToggleOn(this);
    }

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        _isOn = value;
        var group = Group;
        if (group is not null && group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // A group that must keep one toggle on keeps this one on.
            if (_isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                _isOn = true;
                group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(instant: _toggleTransition == ToggleTransition.None);
        if (sendCallback && _isOn == value) _onValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        if (Graphic is not { } check) return;
        check.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : FadeSeconds, ignoreTimeScale: true);
    }
}
