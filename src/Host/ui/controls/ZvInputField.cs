using Engine.UI;

namespace ZvUI;

/// <summary>An input field for scripts: listener wrappers. Main thread only.</summary>
public class ZvInputField : InputField
{
    public void AddListener(Action<string> func) => OnValueChanged.AddListener(v => func?.Invoke(v));

    public void RemoveListener(Action<string> func) => OnValueChanged.RemoveListener(func);

    /// <summary>Drops every run-time listener, then invokes value changed with empty text for the template's listeners.</summary>
    public void RemoveAllListener()
    {
        OnValueChanged.RemoveAllListeners();
        OnValueChanged.Invoke("");
    }

    protected override void OnDestroy()
    {
        RemoveAllListener();
        base.OnDestroy();
    }
}
