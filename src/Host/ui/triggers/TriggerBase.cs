using System.Buffers;
using Engine;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// The base of the pointer trigger components: callback lists that <see cref="EventTrigger"/> fills, emptied when
/// the component is destroyed, and the alpha hit-test switch. Main thread only.
/// </summary>
public class TriggerBase : Component
{
    private Selectable? mSelectable;

    /// <summary>Drops the component's callbacks.</summary>
    public virtual void Clear()
    {
    }

    /// <summary>
    /// Makes only the opaque pixels of the object's image take the pointer (alpha 0.1 and more when
    /// <paramref name="value"/> is set, fully opaque ones otherwise). The image is the target graphic of the
    /// object's selectable; without one a button with no transition is added over the object's graphic. A target
    /// that is not exactly a plain image is only logged.
    /// </summary>
    public void SetAlphaCheckEnable(bool value)
    {
        if (!mSelectable.IsAlive())
        {
            mSelectable = GetComponent<Selectable>();
            if (mSelectable is null)
            {
                var button = SceneObject.AddComponent<Button>();
                button.TransitionKind = Selectable.Transition.None;
                button.TargetGraphic = GetComponent<Graphic>();
                mSelectable = button;
            }
        }
        if (mSelectable.TargetGraphic is not { } graphic) return;
        if (graphic.GetType() != typeof(Image))
        {
            EngineLog.Log("Only ImageType Can SetAlphaCheckEnable");
            return;
        }
        ((Image)graphic).AlphaHitTestMinimumThreshold = value ? 0.1f : 1.0f;
    }

    protected override void OnDestroy() => Clear();

    /// <summary>
    /// Calls every callback of <paramref name="list"/> with <paramref name="eventData"/>, as the list stood when the
    /// call began; one that fails is logged and the rest still run.
    /// </summary>
    protected void Call(List<EventTrigger.TriggerEveFunc> list, PointerEventData eventData)
    {
        var count = list.Count;
        if (count == 0) return;
        var snapshot = ArrayPool<EventTrigger.TriggerEveFunc>.Shared.Rent(count);
        list.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try
                {
                    snapshot[i](eventData);
                }
                catch (Exception ex)
                {
                    EngineLog.LogException(ex, this);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<EventTrigger.TriggerEveFunc>.Shared.Return(snapshot);
        }
    }
}
