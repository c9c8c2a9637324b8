using Engine;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// A toggle for scripts: listener wrappers, and objects shown while it is on (<see cref="onToggleOn"/>) or off
/// (<see cref="onToggleOff"/>), set on every change from wake-up until <see cref="RemoveAllListener"/>. Main
/// thread only.
/// </summary>
public class ZvToggle : Toggle
{
    public SceneObject?[]? onToggleOn;
    public SceneObject?[]? onToggleOff;

    private readonly Action<bool> _showObjects;

    public ZvToggle() => _showObjects = ShowObjects;

    public void AddListener(Action<bool> func) => OnValueChanged.AddListener(v => func?.Invoke(v));

    public void RemoveListener(Action<bool> func) => OnValueChanged.RemoveListener(func);

    /// <summary>Drops every run-time listener (the object lists stop following too), then invokes value changed with false for the template's listeners.</summary>
    public void RemoveAllListener()
    {
        OnValueChanged.RemoveAllListeners();
        OnValueChanged.Invoke(false);
    }

    protected override void OnWake()
    {
        base.OnWake();
        if (onToggleOn is { Length: > 0 } || onToggleOff is { Length: > 0 }) OnValueChanged.AddListener(_showObjects);
    }

    protected override void OnDestroy()
    {
        RemoveAllListener();
        base.OnDestroy();
    }

    private void ShowObjects(bool isOn)
    {
        SetActive(onToggleOn, isOn);
        SetActive(onToggleOff, !isOn);
    }

    private static void SetActive(SceneObject?[]? objects, bool active)
    {
        if (objects is null) return;
        foreach (var obj in objects)
        {
            if (obj.IsAlive()) obj.SetActive(active);
        }
    }
}
