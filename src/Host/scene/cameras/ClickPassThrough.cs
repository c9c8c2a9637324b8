using Engine;
using Engine.UI;

namespace REzivod;

/// <summary>Hands a pointer event on to the next object under the pointer. Main thread only: the result list is shared.</summary>
internal static class ClickPassThrough
{
    private static readonly List<RaycastResult> s_results = new();

    /// <summary>
    /// Raycasts every raycaster of the current event system at the pointer and sends the event to the first hit whose
    /// object is not the one of the pointer's current raycast, which that hit replaces; nothing happens when there
    /// is no event system, no hit or no other object.
    /// </summary>
    public static void PassEvent<THandler>(PointerEventData data, EventFunction<THandler> function) where THandler : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(data);
        var system = EventSystem.Current;
        if (system is null) return;
        try
        {
            system.RaycastAll(data, s_results);
            if (s_results.Count == 0) return;
            var current = data.PointerCurrentRaycast.SceneObject;
            foreach (var result in s_results)
            {
                if (ReferenceEquals(result.SceneObject, current)) continue;
                data.PointerCurrentRaycast = result;
                ExecuteEvents.Execute(result.SceneObject, data, function);
                return;
            }
        }
        finally
        {
            s_results.Clear();
        }
    }

    internal static void ResetForTests() => s_results.Clear();
}
