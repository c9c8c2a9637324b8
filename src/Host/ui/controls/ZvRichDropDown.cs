using Engine;
using Engine.RichText;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// The rich-text drop-down for scripts: listener wrappers, and events once its list is shown
/// (<see cref="OnDropdownShow"/>) and once it is gone, by a choice or not (<see cref="OnDropdownCancel"/>).
/// Main thread only.
/// </summary>
public class ZvRichDropDown : RichDropdown
{
    public UIEvent? OnDropdownShow = new();
    public UIEvent? OnDropdownCancel = new();

    public void AddListener_DropShow(Action func) => OnDropdownShow?.AddListener(() => func?.Invoke());

    public void AddListener_DropCancel(Action func) => OnDropdownCancel?.AddListener(() => func?.Invoke());

    public void AddListener(Action<int> func) => OnValueChanged.AddListener(v => func?.Invoke(v));

    public void RemoveListener(Action<int> func) => OnValueChanged.RemoveListener(func);

    /// <summary>Drops every run-time listener of the show, cancel and value-changed events, then invokes them in that order (value changed with 0) for the template's listeners.</summary>
    public void RemoveAllListener()
    {
        OnDropdownShow?.RemoveAllListeners();
        OnDropdownCancel?.RemoveAllListeners();
        OnValueChanged.RemoveAllListeners();
        OnDropdownShow?.Invoke();
        OnDropdownCancel?.Invoke();
        OnValueChanged.Invoke(0);
    }

    protected override void OnListShown(SceneObject list)
    {
        base.OnListShown(list);
        OnDropdownShow?.Invoke();
    }

    protected override void OnListDestroyed()
    {
        base.OnListDestroyed();
        OnDropdownCancel?.Invoke();
    }

    protected override void OnDestroy()
    {
        RemoveAllListener();
        base.OnDestroy();
    }
}
