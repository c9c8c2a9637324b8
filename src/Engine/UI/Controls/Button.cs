namespace Engine.UI;

/// <summary>A control that invokes its click event when clicked with the left button while it is active and interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [Serializable]
    public class ButtonClickedEvent : UIEvent
    {
    }

    [TemplateField] private ButtonClickedEvent _onClick = new();

    /// <summary>The click event; setting null keeps an empty one.</summary>
    public ButtonClickedEvent OnClick
    {
        get => _onClick;
        set => _onClick = value ?? new ButtonClickedEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != InputButton.Left) return;
        Press();
    }

    /// <summary>Invokes the click event, only while the button is active and interactable.</summary>
    protected void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }
}
