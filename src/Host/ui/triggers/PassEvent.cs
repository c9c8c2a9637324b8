using Engine;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// Hands a click on to the topmost other object under the pointer (that object only, not its parents), so an
/// overlay can be clicked through. Results on its own object are skipped, and a click that comes back to it while
/// it is passing one is not passed again. Main thread only.
/// </summary>
public class PassEvent : Component, IPointerClickHandler
{
    private readonly List<RaycastResult> _results = new();
    private bool _passing;

    public void OnPointerClick(PointerEventData eventData) => PassCurEvent(eventData, ExecuteEvents.PointerClickHandler);

    private void PassCurEvent<T>(PointerEventData data, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (_passing || EventSystem.Current is not { } events) return;
        _passing = true;
        try
        {
            events.RaycastAll(data, _results);
            var hit = data.PointerCurrentRaycast.SceneObject;
            SceneObject? next = null;
            for (var i = 0; i < _results.Count; i++)
            {
                var obj = _results[i].SceneObject;
                if (ReferenceEquals(obj, hit) || ReferenceEquals(obj, SceneObject) || !obj.IsAlive()) continue;
                next = obj;
                break;
            }
            _results.Clear();
            if (next is not null) ExecuteEvents.Execute(next, data, function);
        }
        finally
        {
            _passing = false;
        }
    }
}
