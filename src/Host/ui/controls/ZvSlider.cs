using Engine;
using Engine.UI;

namespace ZvUI;

/// <summary>A slider for scripts: listener wrappers and a slide-end event invoked with the value on every pointer up. Main thread only.</summary>
public class ZvSlider : Slider
{
    [TemplateField] private SliderEvent m_OnSlideEnd = new();

    /// <summary>Invoked with the value on every pointer up, moved or not; setting null keeps an empty event.</summary>
    public SliderEvent onSlideEnd
    {
        get => m_OnSlideEnd;
        set => m_OnSlideEnd = value ?? new SliderEvent();
    }

    public void AddListener(Action<float> func) => OnValueChanged.AddListener(v => func?.Invoke(v));

    public void AddDragEndListener(Action<float> func) => m_OnSlideEnd.AddListener(v => func?.Invoke(v));

    public void RemoveListener(Action<float> func) => OnValueChanged.RemoveListener(func);

    public void RemoveDragEndListener(Action<float> func) => m_OnSlideEnd.RemoveListener(func);

    /// <summary>Drops every run-time listener of the slide-end and value-changed events, then invokes value changed with 0 for the template's listeners.</summary>
    public void RemoveAllListener()
    {
        m_OnSlideEnd.RemoveAllListeners();
        OnValueChanged.RemoveAllListeners();
        OnValueChanged.Invoke(0f);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        m_OnSlideEnd.Invoke(Value);
    }

    protected override void OnDestroy()
    {
        RemoveAllListener();
        base.OnDestroy();
    }
}
