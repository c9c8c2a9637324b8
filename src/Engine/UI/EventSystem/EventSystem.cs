namespace Engine.UI;

/// <summary>
/// Turns the frame's pointer input into UI events: in the frame's input phase it raycasts every pointer through
/// all enabled raycasters and sends enter, exit, down, up, click, drag, drop and scroll events; it also holds
/// the selected object. Only the current event system (the first one enabled) works. Main thread only.
/// </summary>
public sealed class EventSystem : Component
{
    public const int DefaultDragThreshold = 10;

    private static readonly List<EventSystem> s_systems = new();

    [TemplateField] private int _pixelDragThreshold = DefaultDragThreshold;

    private readonly Action _process;
    private readonly PointerInput _pointers;
    private BaseEventData? _baseEventData;
    private SceneObject? _selected;
    private bool _selecting;

    public EventSystem()
    {
        _process = Process;
        _pointers = new PointerInput(this);
    }

    /// <summary>The event system that works now; null when none is enabled.</summary>
    public static EventSystem? Current => s_systems.Count > 0 ? s_systems[0] : null;

    /// <summary>How far, in pixels, a pressed pointer moves before a drag begins; never below 0.</summary>
    public int PixelDragThreshold
    {
        get => _pixelDragThreshold;
        set => _pixelDragThreshold = Math.Max(0, value);
    }

    /// <summary>The selected object; null when there is none or it was destroyed.</summary>
    public SceneObject? CurrentSelectedObject => _selected.IsAlive() ? _selected : null;

    /// <summary>True while a selection change sends its deselect and select events.</summary>
    public bool AlreadySelecting => _selecting;

    /// <summary>
    /// Makes <paramref name="selected"/> the selected object: the old one gets a deselect event, the new one a
    /// select event. A change asked for while one is under way is refused with an error.
    /// </summary>
    public void SetSelectedObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            EngineLog.OwnError($"Cannot select {(selected.IsAlive() ? selected.Name : "nothing")} while a selection is changing.");
            return;
        }
        var data = eventData ?? BaseData();
        _selecting = true;
        try
        {
            if (ReferenceEquals(selected, _selected)) return;
            var old = _selected;
            _selected = selected;
            ExecuteEvents.Execute(old, data, ExecuteEvents.DeselectHandler);
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Fills <paramref name="results"/> with everything under the pointer, from every enabled raycaster, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var raycasters = BaseRaycaster.AllEnabled;
        for (var i = 0; i < raycasters.Count; i++)
        {
            var r = raycasters[i];
            if (r.IsActiveAndEnabled) r.Raycast(eventData, results);
        }
        InsertionSort.Sort(results, RaycastResultComparer.Instance);
    }

    /// <summary>Event data without a pointer, kept for reuse: the caller must not hold it past its event.</summary>
    internal BaseEventData BaseData()
    {
        _baseEventData ??= new BaseEventData(this);
        _baseEventData.Reset();
        return _baseEventData;
    }

    protected override void OnEnable()
    {
        if (!s_systems.Contains(this)) s_systems.Add(this);
        EngineLoop.AddPhaseHook(FramePhase.Input, _process);
    }

    protected override void OnDisable()
    {
        EngineLoop.RemovePhaseHook(FramePhase.Input, _process);
        s_systems.Remove(this);
        _pointers.Release();
    }

    private void Process()
    {
        if (!ReferenceEquals(Current, this) || !IsActiveAndEnabled) return;
        if (CurrentSelectedObject is { } selected) ExecuteEvents.Execute(selected, BaseData(), ExecuteEvents.UpdateSelectedHandler);
        _pointers.Process();
    }

    internal static void ResetForTests() => s_systems.Clear();
}
