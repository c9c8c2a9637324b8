using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;

namespace REzivod;

/// <summary>
/// Calls its callback when a click lands outside its own UI and outside the UI of the blockers it lists (whose
/// callbacks run first), e.g. to close a pop-up.
/// </summary>
/// <remarks>Main thread only: the result list is shared.</remarks>
public sealed class UIClickBlocker : Component
{
    private static readonly List<RaycastResult> s_results = new();
    private static readonly HashSet<UIClickBlocker> s_checking = new();

    public GraphicRaycaster? RaycastInCanvas;
    public List<UIClickBlocker?>? blockers;
    public Action? callback;
    [NonSerialized] public EventSystem? eventSystem;
    [NonSerialized] public bool state;

    protected override void OnStart()
    {
        eventSystem = EventSystem.Current;
        if (!RaycastInCanvas.IsAlive()) RaycastInCanvas = GetComponentInParent<GraphicRaycaster>();
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.Input.GetMouseButtonDown(0) || FirstTouchIs(TouchPhase.Began)) state = true;
        if ((Engine.Input.Input.GetMouseButtonUp(0) || FirstTouchIs(TouchPhase.Ended)) && state) CheckGuiRaycastObjects();
    }

    private static bool FirstTouchIs(TouchPhase phase) => Engine.Input.Input.TouchCount > 0 && Engine.Input.Input.GetTouch(0).Phase == phase;

    /// <summary>
    /// False when the pointer is over the UI of a blocker (this one's, or an active listed one's); otherwise calls the
    /// callbacks of the listed blockers, then its own, and returns true. A blocker met again in one check (blockers
    /// that list each other) is skipped.
    /// </summary>
    public bool CheckGuiRaycastObjects()
    {
        var outermost = s_checking.Count == 0;
        s_checking.Add(this);
        try
        {
            return Check();
        }
        finally
        {
            if (outermost) s_checking.Clear();
        }
    }

    private bool Check()
    {
        state = false;
        if (RaycastInCanvas.IsAlive())
        {
            var mouse = Engine.Input.Input.MousePosition;
            var pointer = new PointerEventData(eventSystem) { Position = new Vector2(mouse.X, mouse.Y), PressPosition = new Vector2(mouse.X, mouse.Y) };
            try
            {
                RaycastInCanvas.Raycast(pointer, s_results);
                foreach (var result in s_results)
                {
                    if (result.SceneObject?.GetComponentInParent<UIClickBlocker>() is not null) return false;
                }
            }
            finally
            {
                s_results.Clear();
            }
        }
        if (blockers is not null)
        {
            foreach (var blocker in blockers)
            {
                if (!blocker.IsAlive() || !blocker.SceneObject.ActiveSelf || !s_checking.Add(blocker)) continue;
                if (!blocker.Check()) return false;
            }
        }
        callback?.Invoke();
        return true;
    }

    protected override void OnDestroy() => callback = null;

    internal static void ResetForTests()
    {
        s_results.Clear();
        s_checking.Clear();
    }
}
