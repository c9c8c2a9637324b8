using System.Numerics;
using DIzezadEdazevuzo;
using Engine;
using Engine.Lua;
using Engine.UI;
using REzivod;

namespace ZvUI;

/// <summary>
/// Turns a horizontal scroll view into an endless carousel: clones of its items before and after them fill the
/// view, the content jumps back by one loop whenever it passes either end (its velocity given back one late
/// frame later), a drag ends in a glide to the nearest item, scripts glide to an item, and auto-scroll steps to
/// the next item after a pause. Glides and pauses run on scaled frame time. Main thread only.
/// </summary>
public class LoopingScrollRect : Component, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect? scrollRect;
    public RectTransform? viewRectTransform;
    public RectTransform? contentRectTransform;
    public HorizontalLayoutGroup? horizontalLayoutGroup;
    public RectTransform?[]? defaultItemList;

    private RectTransform?[]? itemList;
    private readonly List<float> itemPosX = new();
    private Action<int, SceneObject>? onCellCreated;
    private float totalLength;
    private Vector3 totalLengthVec;
    private Vector2 oldVelocity;
    private bool isUpdate;
    private bool _isDraging;
    private bool _isSnapping;
    private float snapmove_startPosX;
    private float snapmove_targetPosX;
    private float snapmove_cnt;
    [TemplateField] private float snapmove_speed = 1f;
    [TemplateField] private float snapmove_total_time = 0.5f;
    private bool _isManualSnapping;
    private float manualmove_startPosX;
    private float manualmove_targetPosX;
    private float manualmove_cnt;
    [TemplateField] private float manualmove_speed = 1f;
    [TemplateField] private float manualmove_total_time = 1f;

    public bool auto_scroll = true;

    private float auto_scroll_count_down;
    [TemplateField] private float pause_auto_scroll_time = 5f;
    private int now_index;

    /// <summary>Seconds of the glide to the nearest item after a drag.</summary>
    public float SnapMoveTime
    {
        get => snapmove_total_time;
        set => snapmove_total_time = value;
    }

    /// <summary>Seconds of a scripted glide (<see cref="ScrollTo"/>); 0 or less jumps there at once.</summary>
    public float ManualMoveTime
    {
        get => manualmove_total_time;
        set => manualmove_total_time = value;
    }

    /// <summary>Seconds between two auto-scroll steps.</summary>
    public float PauseScrollTime
    {
        get => pause_auto_scroll_time;
        set => pause_auto_scroll_time = value;
    }

    private float ContentX => contentRectTransform!.AnchoredPosition.X;

    /// <summary>The script's callback for every cell made or given: the item's index and the cell's object.</summary>
    public void SetCellViewCreated(Action<int, SceneObject>? action) => onCellCreated = action;

    /// <summary>
    /// Fills the carousel with the given items, children of the content: clones of the last items before them and
    /// of the first after them, enough to fill the view, the first given item at the left edge. An empty array does
    /// nothing; calling it again adds clones to the earlier ones (<see cref="Clear"/> removes all).
    /// </summary>
    public void SetContentRectTransform(RectTransform?[]? oriItemList)
    {
        if (oriItemList is null || oriItemList.Length == 0) return;
        var content = contentRectTransform ?? throw new InvalidOperationException("the carousel has no content rect transform");
        itemList = oriItemList;
        _isManualSnapping = false;
        auto_scroll_count_down = pause_auto_scroll_time;
        _isSnapping = false;

        var w = oriItemList[0]!.Rect.Width;
        var s = Spacing;
        var n = oriItemList.Length;
        totalLength = (w + s) * n;
        totalLengthVec = new Vector3(totalLength, 0, 0);
        var viewWidth = viewRectTransform?.Rect.Width ?? 0f;
        var k = n == 1 || w + s == 0 ? 0 : (int)MathF.Ceiling(viewWidth / (w + s));

        for (var i = 0; i < k; i++)
        {
            var index = i % n;
            var clone = EngineObject.Instantiate(oriItemList[index]!.SceneObject, content, worldPositionStays: false);
            clone.Transform.SetAsLastSibling();
            onCellCreated?.Invoke(index, clone);
        }
        for (var i = 0; i < k; i++)
        {
            var index = ((n - 1 - i) % n + n) % n;
            var clone = EngineObject.Instantiate(oriItemList[index]!.SceneObject, content, worldPositionStays: false);
            clone.Transform.SetAsFirstSibling();
            onCellCreated?.Invoke(index, clone);
        }
        for (var i = 0; i < n; i++) onCellCreated?.Invoke(i, oriItemList[i]!.SceneObject);

        content.SetAnchoredPositionX(-(w + s) * k);
        itemPosX.Clear();
        var x = 0f;
        for (var i = 0; i < content.ChildCount; i++)
        {
            if (i > 0) x -= Extend.RectTransform(content.GetChild(i - 1))!.Rect.Width + s;
            itemPosX.Add(x);
        }
        now_index = k;
    }

    /// <summary>Fills the carousel with <paramref name="dataNum"/> copies of <paramref name="template"/> made under the content; 0 or less does nothing.</summary>
    public void SetContentRectTransformWithTemplate(SceneObject template, int dataNum)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (dataNum <= 0) return;
        var content = contentRectTransform ?? throw new InvalidOperationException("the carousel has no content rect transform");
        var items = new RectTransform?[dataNum];
        for (var i = 0; i < dataNum; i++) items[i] = Extend.RectTransform(EngineObject.Instantiate(template, content, worldPositionStays: false).Transform);
        SetContentRectTransform(items);
    }

    /// <summary>Glides, in <see cref="ManualMoveTime"/> seconds, to the position that brings child <paramref name="index"/> of the content to the left edge.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is not a child of the filled content.</exception>
    public void ScrollTo(int index)
    {
        if (index < 0 || index >= itemPosX.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the carousel has {itemPosX.Count} positions");
        manualmove_targetPosX = itemPosX[index];
        manualmove_startPosX = ContentX;
        manualmove_cnt = 0;
        _isManualSnapping = true;
    }

    /// <summary>Destroys every child of the content, the given items included; positions, glides and the callback stay.</summary>
    public void Clear()
    {
        itemList = null;
        if (contentRectTransform is not { } content) return;
        for (var i = content.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(content.GetChild(i).SceneObject);
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
        _isDraging = true;
        auto_scroll_count_down = pause_auto_scroll_time;
    }

    void IEndDragHandler.OnEndDrag(PointerEventData eventData)
    {
        _isDraging = false;
        scrollRect?.StopMovement();
        // A velocity kept from a jump must not come back after the stop.
        isUpdate = false;
        if (contentRectTransform is null) return;
        snapmove_cnt = 0;
        snapmove_startPosX = ContentX;
        snapmove_targetPosX = closest_target_x;
        _isSnapping = true;
    }

    protected override void OnStart()
    {
        if (defaultItemList is { Length: > 0 }) SetContentRectTransform(defaultItemList);
    }

    protected override void OnUpdate()
    {
        if (contentRectTransform is null) return;
        var dt = Time.DeltaTime;
        if (_isManualSnapping)
        {
            ManualStep(dt);
            return;
        }
        if (!_isDraging && auto_scroll && !_isSnapping && itemPosX.Count > 1)
        {
            if (auto_scroll_count_down > 0)
            {
                auto_scroll_count_down -= dt;
            }
            else
            {
                ScrollTo((now_index + 1) % itemPosX.Count);
                auto_scroll_count_down = pause_auto_scroll_time;
            }
            return;
        }
        if (_isSnapping) SnapStep(dt);
    }

    protected override void OnLateUpdate()
    {
        if (isUpdate)
        {
            if (scrollRect.IsAlive()) scrollRect.Velocity = oldVelocity;
            isUpdate = false;
        }
        if (itemList is null || itemList.Length < 2 || contentRectTransform is not { } content) return;
        var x = ContentX;
        if (x > 0) Jump(content, -totalLengthVec);
        else if (x < -totalLength) Jump(content, totalLengthVec);
    }

    protected override void OnDestroy() => LuaEnv.Release(ref onCellCreated);

    private float Spacing => horizontalLayoutGroup.IsAlive() ? horizontalLayoutGroup.Spacing : 0f;

    /// <summary>The position nearest to the content's, taken into the loop; the first of equally near ones, 0 with none.</summary>
    private float closest_target_x
    {
        get
        {
            var a = ContentX;
            if (a > 0) a -= totalLength;
            else if (a < -totalLength) a += totalLength;
            var best = 0f;
            var bestDistance = float.PositiveInfinity;
            for (var i = 0; i < itemPosX.Count; i++)
            {
                var d = MathF.Abs(itemPosX[i] - a);
                if (d >= bestDistance) continue;
                bestDistance = d;
                best = itemPosX[i];
            }
            return best;
        }
    }

    private void Jump(RectTransform content, Vector3 by)
    {
        oldVelocity = scrollRect.IsAlive() ? scrollRect.Velocity : Vector2.Zero;
        isUpdate = true;
        content.AnchoredPosition += new Vector2(by.X, by.Y);
        CalculateNextIndex();
        Canvas.ForceUpdateCanvases();
    }

    private void ManualStep(float dt)
    {
        if (Glide(ref manualmove_cnt, dt * manualmove_speed, manualmove_total_time, manualmove_startPosX, manualmove_targetPosX))
            _isManualSnapping = false;
    }

    private void SnapStep(float dt)
    {
        if (Glide(ref snapmove_cnt, dt * snapmove_speed, snapmove_total_time, snapmove_startPosX, snapmove_targetPosX))
            _isSnapping = false;
    }

    /// <summary>One step of a glide; true when it arrived. A duration of 0 or less arrives at once.</summary>
    private bool Glide(ref float elapsed, float step, float duration, float start, float target)
    {
        elapsed += step;
        var t = duration > 0 ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
        contentRectTransform!.SetAnchoredPositionX(start + (target - start) * t);
        if (t < 1f) return false;
        CalculateNextIndex();
        return true;
    }

    // The child at the left edge: the one before the first position the content is right of.
    private void CalculateNextIndex()
    {
        var x = ContentX;
        now_index = 0;
        for (var i = 0; i < itemPosX.Count; i++)
        {
            if (!(x > itemPosX[i])) continue;
            now_index = i - 1;
            break;
        }
    }
}
