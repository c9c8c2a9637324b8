using Engine.Input;
using EngineInput = Engine.Input.Input;

namespace Engine.UI;

/// <summary>
/// A control that takes typed text: a press focuses it, typed characters add to its text (up to the character
/// limit), Backspace takes the last one away, Return ends the edit, Escape ends it with the text it had when the
/// edit began. Leaving it (another object selected, the control disabled) ends the edit too. Its label shows the
/// text; the placeholder shows while the text is empty and the field is not focused. Subclasses say how a label
/// shows text.
/// </summary>
public abstract class InputFieldBase : Selectable, IUpdateSelectedHandler
{
    [Serializable]
    public class OnChangeEvent : UIEvent<string>
    {
    }

    [Serializable]
    public class EndEditEvent : UIEvent<string>
    {
    }

    [TemplateField] private Graphic? _textComponent;
    [TemplateField] private Graphic? _placeholder;
    [TemplateField] private string _text = "";
    [TemplateField] private int _characterLimit;
    [TemplateField] private OnChangeEvent _onValueChanged = new();
    [TemplateField] private EndEditEvent _onEndEdit = new();

    private string _originalText = "";

    /// <summary>The text; null is stored as empty, and text beyond the character limit is cut. A change invokes the value-changed event.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, sendCallback: true);
    }

    /// <summary>The most characters the text takes; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, sendCallback: true);
        }
    }

    public OnChangeEvent OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new OnChangeEvent();
    }

    /// <summary>Invoked with the text when an edit ends.</summary>
    public EndEditEvent OnEndEdit
    {
        get => _onEndEdit;
        set => _onEndEdit = value ?? new EndEditEvent();
    }

    /// <summary>Whether typed text goes to this field now.</summary>
    public bool IsFocused { get; private set; }

    protected Graphic? TextLabel
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateLabel();
        }
    }

    protected Graphic? PlaceholderLabel
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateLabel();
        }
    }

    public void SetTextWithoutNotify(string? value) => SetText(value, sendCallback: false);

    /// <summary>Focuses the field, when it is active and interactable, and selects it.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsFocused) return;
        IsFocused = true;
        _originalText = _text;
        if (EventSystem.Current is { } events && !ReferenceEquals(events.CurrentSelectedObject, SceneObject) && !events.AlreadySelecting)
            events.SetSelectedObject(SceneObject);
        UpdateLabel();
    }

    /// <summary>Ends the edit: the end-edit event gets the text.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        UpdateLabel();
        _onEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == InputButton.Left) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>The frame's keys and typed characters, while focused.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        if (EngineInput.GetKeyDown(KeyCode.Escape))
        {
            SetText(_originalText, sendCallback: true);
            DeactivateInputField();
            return;
        }
        if (EngineInput.GetKeyDown(KeyCode.Backspace) && _text.Length > 0) SetText(_text[..^1], sendCallback: true);
        var typed = EngineInput.InputString;
        for (var i = 0; i < typed.Length && IsFocused; i++)
        {
            var c = typed[i];
            if (c is '\n' or '\r')
            {
                DeactivateInputField();
                return;
            }
            if (c == '\b')
            {
                if (_text.Length > 0) SetText(_text[..^1], sendCallback: true);
                continue;
            }
            if (char.IsControl(c)) continue;
            SetText(_text + c, sendCallback: true);
        }
        if (EngineInput.GetKeyDown(KeyCode.Return) || EngineInput.GetKeyDown(KeyCode.KeypadEnter)) DeactivateInputField();
        eventData?.Use();
    }

    /// <summary>Shows <paramref name="text"/> on a label of the field's kind.</summary>
    protected abstract void SetLabelText(Graphic label, string text);

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    private void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text) return;
        _text = value;
        UpdateLabel();
        if (sendCallback) _onValueChanged.Invoke(_text);
    }

    private void UpdateLabel()
    {
        if (_textComponent.IsAlive()) SetLabelText(_textComponent, _text);
        if (_placeholder.IsAlive()) _placeholder.Enabled = _text.Length == 0 && !IsFocused;
    }
}
