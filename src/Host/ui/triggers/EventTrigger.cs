using Engine;
using Engine.UI;
using ZvUI;

/// <summary>
/// Pointer callbacks for any UI object: a set operation finds the object's first trigger component of the kind
/// (adding one when there is none) and appends the callback to one of its lists; a function added twice is called
/// twice. A remove operation takes the last equal callback out of the list, and does nothing when the object has no
/// such component or the list no such callback. Main thread only.
/// </summary>
public static class EventTrigger
{
    /// <summary>The callback of every trigger list: the toolkit's pointer event data.</summary>
    public delegate void TriggerEveFunc(PointerEventData eventData);

    public static void SetTriggerClick(SceneObject obj, TriggerEveFunc func) => Add<TriggerClick>(obj, func, t => t.onClick);
    public static void RemoveTriggerClick(SceneObject obj, TriggerEveFunc func) => Remove<TriggerClick>(obj, func, t => t.onClick);

    public static void SetTriggerDoubleClick(SceneObject obj, TriggerEveFunc func) => Add<TriggerClick>(obj, func, t => t.onDoubleClick);
    public static void RemoveTriggerDoubleClick(SceneObject obj, TriggerEveFunc func) => Remove<TriggerClick>(obj, func, t => t.onDoubleClick);

    /// <summary>Adds a hold callback and sets the component's hold threshold, for all its hold callbacks.</summary>
    public static void SetTriggerPress(SceneObject obj, TriggerEveFunc func, float durationThreshold)
    {
        var press = Add<TriggerPress>(obj, func, t => t.onPress);
        press.durationThreshold = durationThreshold;
    }

    /// <summary>Removes a hold callback; the threshold is not used.</summary>
    public static void RemoveTriggerPress(SceneObject obj, TriggerEveFunc func, float durationThreshold) => Remove<TriggerPress>(obj, func, t => t.onPress);

    public static void SetTriggerDown(SceneObject obj, TriggerEveFunc func) => Add<TriggerPress>(obj, func, t => t.onPointDown);
    public static void RemoveTriggerDown(SceneObject obj, TriggerEveFunc func) => Remove<TriggerPress>(obj, func, t => t.onPointDown);

    public static void SetTriggerUp(SceneObject obj, TriggerEveFunc func) => Add<TriggerPress>(obj, func, t => t.onPointerUp);
    public static void RemoveTriggerUp(SceneObject obj, TriggerEveFunc func) => Remove<TriggerPress>(obj, func, t => t.onPointerUp);

    public static void SetTriggerBeginDrag(SceneObject obj, TriggerEveFunc func) => Add<TriggerDrag>(obj, func, t => t.onBeginDrag);
    public static void RemoveTriggerBeginDrag(SceneObject obj, TriggerEveFunc func) => Remove<TriggerDrag>(obj, func, t => t.onBeginDrag);

    public static void SetTriggerOnDrag(SceneObject obj, TriggerEveFunc func) => Add<TriggerDrag>(obj, func, t => t.onDrag);
    public static void RemoveTriggerOnDrag(SceneObject obj, TriggerEveFunc func) => Remove<TriggerDrag>(obj, func, t => t.onDrag);

    public static void SetTriggerEndDrag(SceneObject obj, TriggerEveFunc func) => Add<TriggerDrag>(obj, func, t => t.onEndDrag);
    public static void RemoveTriggerEndDrag(SceneObject obj, TriggerEveFunc func) => Remove<TriggerDrag>(obj, func, t => t.onEndDrag);

    public static void SetTriggerOnDrop(SceneObject obj, TriggerEveFunc func) => Add<TriggerDrag>(obj, func, t => t.onDrop);
    public static void RemoveTriggerOnDrop(SceneObject obj, TriggerEveFunc func) => Remove<TriggerDrag>(obj, func, t => t.onDrop);

    public static void SetTriggerOnEnter(SceneObject obj, TriggerEveFunc func) => Add<TriggerEnter>(obj, func, t => t.onPointerEnter);
    public static void RemoveTriggerOnEnter(SceneObject obj, TriggerEveFunc func) => Remove<TriggerEnter>(obj, func, t => t.onPointerEnter);

    public static void SetTriggerOnExit(SceneObject obj, TriggerEveFunc func) => Add<TriggerEnter>(obj, func, t => t.onPointerExit);
    public static void RemoveTriggerOnExit(SceneObject obj, TriggerEveFunc func) => Remove<TriggerEnter>(obj, func, t => t.onPointerExit);

    /// <exception cref="ArgumentNullException">The object or the callback is null.</exception>
    private static T Add<T>(SceneObject obj, TriggerEveFunc func, Func<T, List<TriggerEveFunc>> list) where T : TriggerBase
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(func);
        var trigger = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        list(trigger).Add(func);
        return trigger;
    }

    private static void Remove<T>(SceneObject obj, TriggerEveFunc func, Func<T, List<TriggerEveFunc>> list) where T : TriggerBase
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (func is null || obj.GetComponent<T>() is not { } trigger) return;
        var callbacks = list(trigger);
        var at = callbacks.LastIndexOf(func);
        if (at >= 0) callbacks.RemoveAt(at);
    }
}
