namespace REzivod;

/// <summary>A script callback for a control's click, which templates bind to <see cref="OnClicked"/>.</summary>
public sealed class ClickListenerComponent : Engine.Component
{
    public Action? onClicked;

    /// <summary>Kept for the scripts; this component never calls it.</summary>
    public Action<int>? onNotClicked;

    /// <summary>Calls <see cref="onClicked"/> when set.</summary>
    public void OnClicked() => onClicked?.Invoke();

    protected override void OnDestroy()
    {
        onClicked = null;
        onNotClicked = null;
    }
}
