using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using EngineAnimation = Engine.Animation;

namespace ZvListView;

/// <summary>
/// The base of every cell a table view shows: it takes a datum, hands its measured size to the table, plays its
/// staggered enter animation on the child "p_cell_group", poses its moving animation and resets when it goes back
/// to its pool. Game cells derive from it and react through the virtual operations, most of them empty here.
/// </summary>
/// <remarks>Main thread only. A cell without "p_cell_group" or without an animation on it ends its enter animation at once.</remarks>
public class TableViewProCell : Component
{
    public const string CellGroupName = "p_cell_group";

    [NonSerialized] public SceneObject? _cellGroupObj;
    [NonSerialized] public EngineAnimation? _animation;
    public bool hasMovingAnim;
    public bool isDebug;
    public float PercentFromStart = 1;
    public int DataIndex = -1;
    public float PercentToAnchorPos = 1;
    [NonSerialized] public CellSizeComponent? _cellSize;
    [NonSerialized] public CellShapeComponent? _cellShape;
    public bool IsManualFeedShapeData;
    [NonSerialized] public TableViewPro? TableView;
    [NonSerialized] public object? __cellData;
    [NonSerialized] public bool isCellResetData;
    public bool isCellResizeNextFrame;
    public List<string>? animationNames;

    /// <summary>The cell's size component, taken (or added) on first use.</summary>
    public CellSizeComponent Size
    {
        get
        {
            if (_cellSize.IsAlive()) return _cellSize;
            _cellSize = SceneObject.GetComponent<CellSizeComponent>() ?? SceneObject.AddComponent<CellSizeComponent>();
            return _cellSize;
        }
    }

    public virtual void OnLayoutExpandStart(bool isExpand, float durtion, TweenEase easeType)
    {
    }

    public virtual void OnLayoutExpandEnd(bool isExpand)
    {
    }

    public virtual void OnLayoutExpandPercent(float percent, bool isExpand)
    {
    }

    public virtual void OnScaleStart()
    {
    }

    public virtual void OnScaleEnd()
    {
    }

    public virtual void OnScaleing(float scaleFactor)
    {
    }

    /// <summary>Listens to its size, takes its shape and finds "p_cell_group" with its animation (automatic play off).</summary>
    protected override void OnWake()
    {
        Size.OnDataCellChanged += OnCellSizeChanged;
        _cellShape = SceneObject.GetComponent<CellShapeComponent>();
        FindCellGroup();
    }

    /// <summary>Shows a datum: its shape data go to the shape (unless fed by hand); a different object also calls <see cref="SetAnthorData"/>.</summary>
    public virtual void FeedData(object? data)
    {
        var old = __cellData;
        __cellData = data;
        isCellResetData = true;
        if (_cellShape.IsAlive() && !IsManualFeedShapeData) _cellShape.FeedData(TableView?.GetDataShapeInfo(data));
        if (!ReferenceEquals(old, data)) SetAnthorData();
    }

    /// <summary>After every frame: a cell fed since the last one measures itself (unless fixed) and tells its table.</summary>
    protected override void OnLateUpdate()
    {
        if (TableView.IsAlive() && TableView.hasChangeCellSize && isCellResetData)
        {
            if (!Size.isFixSize) Size.CalculateSize();
            TableView.CellSizeUpdated();
        }
        isCellResetData = false;
        if (!isCellResizeNextFrame) return;
        isCellResetData = true;
        isCellResizeNextFrame = false;
    }

    public virtual void SetIndex(int dataIndex) => DataIndex = dataIndex;

    /// <summary>
    /// Hides "p_cell_group" and reveals it after the cell's turn (<see cref="TableViewPro.cellAnimDetlaTime"/> per
    /// shown index when <paramref name="isNeedWaitTime"/>), playing its clip; with the table's animation type
    /// <see cref="AnimType.None"/>, or without the group, the animation ends at once.
    /// </summary>
    public virtual void PlayEnterAnim(bool isNeedWaitTime)
    {
        if ((TableView.IsAlive() && TableView.cellAnimType == AnimType.None) || !_cellGroupObj.IsAlive())
        {
            EndAnimation();
            return;
        }
        if (!Application.IsPlaying) FindCellGroup();
        if (!_cellGroupObj.IsAlive())
        {
            EndAnimation();
            return;
        }
        _cellGroupObj.SetActive(false);
        if (Application.IsPlaying)
        {
            StopAllRoutines();
            StartRoutine(_playDefaultAnim(isNeedWaitTime));
        }
        else
        {
            EditorRoutines.Start(_playDefaultAnim(isNeedWaitTime));
        }
    }

    /// <summary>Poses the end of the enter animation, tells the table, and becomes stable.</summary>
    public virtual void EndAnimation()
    {
        ResetToLastFrameOfAnim();
        if (TableView.IsAlive()) TableView.OnCellPlayAnimDone(this);
        OnCellStable();
    }

    public virtual void OnTick()
    {
    }

    /// <summary>Before the cell goes back to its pool: a running enter animation ends (unless the whole table is rebuilt or cleared), then the final pose, unselected, out of flat mode.</summary>
    public virtual void OnRecycle(TableViewProState way)
    {
        if (_animation.IsAlive() && _animation.IsPlaying && way != TableViewProState.RefreshAll && way != TableViewProState.ClearAll) EndAnimation();
        ResetToLastFrameOfAnim();
        UnSelect();
        RemoveCellFromFlatContent();
    }

    public virtual void Select()
    {
    }

    public virtual void UnSelect()
    {
    }

    /// <summary>The enter animation is over: the cell goes to the table's flat-cell container when it has one.</summary>
    public virtual void OnCellStable()
    {
        if (TableView.IsAlive() && TableView.HasFlatCellTemplate()) AddCellInFlatContent();
    }

    /// <summary>Poses the animation at <paramref name="percent"/> (the direction is not used here).</summary>
    public virtual void SampleMovingAnimation(float percent, bool isFromPositive, string customAnimName) => AnimationSample(percent, customAnimName);

    public virtual void SetAnthorData()
    {
    }

    public virtual void SetDynamicCellRectSize(Vector2 size)
    {
    }

    public virtual void AddCalDynamicCell(CellSizeComponent cellSize)
    {
    }

    public object? GetData() => __cellData;

    /// <summary>The size changed while a datum is shown: the table takes the new width and height for it.</summary>
    public void OnCellSizeChanged(bool isHigh, float value)
    {
        if (__cellData is null || !TableView.IsAlive()) return;
        TableView.OnDataSizeChanged(__cellData, Size.Width, Size.Height);
    }

    /// <summary>The cell's place among its table's shown cells; outside play mode the preview counter, which then counts on.</summary>
    public int GetIndexInCell()
    {
        if (Application.IsPlaying) return TableView.IsAlive() ? TableView.GetCellIndex(this) : 0;
        return TableViewPro.editorCellPlayAnimationIndex++;
    }

    /// <summary>Shows "p_cell_group" and poses the end of the clip.</summary>
    public void ResetToLastFrameOfAnim()
    {
        if (_cellGroupObj.IsAlive()) _cellGroupObj.SetActive(true);
        AnimationSample(1, "");
    }

    /// <summary>
    /// Poses the state <paramref name="customAnimName"/> (the empty text: the clip's) at a normalised time without
    /// running it; nothing without an animation and clip, or for a null name.
    /// </summary>
    public void AnimationSample(float normalized, string? customAnimName)
    {
        if (!_animation.IsAlive() || _animation.Clip is not { } clip) return;
        var name = customAnimName == "" ? clip.Name : customAnimName;
        if (string.IsNullOrEmpty(name) || _animation[name] is not { } state) return;
        state.NormalizedTime = normalized;
        _animation.Play(name);
        _animation.Sample();
        _animation.Stop();
    }

    /// <summary>Called when the table sets the cell up; nothing to check here.</summary>
    public void CheckAnimationDefaul()
    {
    }

    public void AddCellInFlatContent()
    {
        if (TableView.IsAlive()) TableView.AddCellInFlatContent(this);
    }

    public void RemoveCellFromFlatContent()
    {
        if (TableView.IsAlive()) TableView.RemoveCellFromFlatContent(this);
    }

    /// <summary>The height <paramref name="str"/> takes in the label: wrapped in the label's pixel-adjusted width, in units.</summary>
    public static float GetPreferredHeight(string str, Text text)
    {
        var settings = text.GetGenerationSettings(new Vector2(text.GetPixelAdjustedRect().Width, 0));
        return text.CachedTextGenerator.GetPreferredHeight(str, settings) / settings.ScaleFactor;
    }

    /// <summary>The width <paramref name="str"/> takes in the label on one line per line break, in units.</summary>
    public static float GetPreferredWidth(string str, Text text)
    {
        var settings = text.GetGenerationSettings(Vector2.Zero);
        return text.CachedTextGenerator.GetPreferredWidth(str, settings) / settings.ScaleFactor;
    }

    /// <summary>The enter routine: wait for the cell's turn, show the group, play the clip (outside play mode: step its frames) and end.</summary>
    protected IEnumerator _playDefaultAnim(bool isNeedWait)
    {
        var index = GetIndexInCell();
        if (isNeedWait)
        {
            var delay = (TableView.IsAlive() ? TableView.cellAnimDetlaTime : 0.09f) * index;
            if (delay > 0) yield return new WaitSeconds(delay);
        }
        if (_cellGroupObj.IsAlive()) _cellGroupObj.SetActive(true);
        if (!_animation.IsAlive())
        {
            EndAnimation();
            yield break;
        }
        if (Application.IsPlaying)
        {
            _animation.Play();
            while (_animation.IsAlive() && _animation.IsPlaying) yield return null;
            EndAnimation();
            yield break;
        }
        var clip = _animation.Clip;
        var frames = clip is null ? 0 : EngineMath.RoundToInt(clip.Length * clip.FrameRate);
        for (var i = 0; i < frames; i++)
        {
            AnimationSample((float)i / frames, "");
            yield return null;
        }
        EndAnimation();
    }

    private void FindCellGroup()
    {
        var group = Transform.Find(CellGroupName);
        _cellGroupObj = group?.SceneObject;
        _animation = _cellGroupObj?.GetComponent<EngineAnimation>();
        if (_animation is not null) _animation.PlayAutomatically = false;
    }

    protected override void OnDestroy()
    {
        if (_cellSize.IsAlive()) _cellSize.OnDataCellChanged -= OnCellSizeChanged;
    }
}
