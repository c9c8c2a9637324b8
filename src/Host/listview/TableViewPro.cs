using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace ZvListView;

/// <summary>
/// A list, grid or map of any number of script data objects (opaque to it) in a scrolling view, keeping alive only
/// the cells of the data in view: cells are copies of a few templates, taken from and returned to the scene-object
/// pools. Data changes mark the table dirty; its late frame refreshes the shown cells once.
/// </summary>
/// <remarks>
/// Main thread only. This file holds the settings and the core state; each feature lives in a partial file of its
/// own (frame loop, geometry, data, covers, moves, selection, layout animation, map, flat mode, drag and drop), and
/// the features with state of their own keep it in a nested part of that file, which the frame loop calls.
/// </remarks>
public partial class TableViewPro : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerClickHandler
{
    /// <summary>How fast a programmatic move goes: <see cref="None"/> at once, the others over <see cref="customFocusTime"/>.</summary>
    public enum MoveSpeed
    {
        None = 0,
        Normal = 1,
        Fast = 2,
    }

    public Vector2 autoExpandSpacing;
    internal TableViewProLayout? _cacheTableViewProLayout;
    private static SceneObject? _cellAdaptorTemplate;
    [NonSerialized] public bool isEnableCellAdaptor;
    internal int _layerCount;
    internal float _perLayerPercent;
    internal RectTransform?[]? _contentLayerRoot;
    internal Rect _preViewRect;
    internal int _isSecondTimeSetViewRect;
    internal Transform? _tempViewSubChild;
    public bool hasChangeCellSize;
    internal int waitCellSizeCount;
    public Vector2 coverSpacing;
    public Action? OnContentDataDirty;
    internal IDataMapToData<int> DataMapToTemplate = new EveryDataMapToData<int>();
    internal IDataMapToData<int> DataMapToContentLayer = new EveryDataMapToData<int>();
    internal IDataMapToData<CellShapeComponent.BaseShapeData> DateMapToShapeData = new EveryDataMapToData<CellShapeComponent.BaseShapeData>();
    internal float DropDragAnimTime = 0.4f;
    internal Vector3 viewPortCenterScreenPos;
    internal float movingForwardDis = 0.2f;
    public TableViewProCell? DrogDragTargetCell;
    internal bool isPositiveMoving = true;
    internal Vector3[] rectTransformCorners = new Vector3[4];
    public bool isFlatTemplateEnable;
    public TableViewProCellFlatTemplate? FlatTemplate;
    public static FlatCellSettingsAsset? FlatCellScriptObj;
    internal Action<object?, TableViewProCell>? onCellCreated;
    internal Action<object?, TableViewProCell>? onCellRecycle;
    internal Action<object?, object?>? onFocusDataChange;
    internal Action<object?, TableViewProState>? onFocusDone;
    internal static float maxContentSize = 10000;

    /// <summary>地图元素的原点位置</summary>
    public MapStartCorner mapStart = MapStartCorner.TopLeft;

    /// <summary>地图布局元素</summary>
    public RectTransform? mapStaticContent;

    [ReadOnlyInSpector] public Vector2 _preScrollVelocty;
    internal List<object> _tempCurViewData = new();
    internal List<Vector2> _cacheDataPos = new();
    internal List<TableViewProCell> _frameHidenCell = new();
    internal List<int> _frameAddData = new();
    internal List<int> _dataIndexInCell = new();
    public Action<int, int>? OnShownCellChanged;
    public Action? OnScrollRectMovingAction;
    public Action? OnScrollRectEndAction;
    internal Vector2 _preFrameContentPos;
    internal string startOrderStr = "";
    internal string viewShownCell = "";
    public Action<TableViewProCell>? OnCellAnimDone;
    public Action? OnPlayAnimDone;
    public Action? OnPlayAnimStart;
    public int PoolTemplateCount = -1;
    internal bool _isUpdateBusy;
    internal Func<TableViewProCell, bool>? _noRecycleCondition;

    /// <summary>Raised with the scale factor while the table is scaled.</summary>
    public event Action<float>? OnScaling;

    public event Action? OnScaleStart;
    public event Action? OnScaleEnd;

    internal List<object> _selectData = new();
    internal Dictionary<object, object?> _selectOptMap = new();
    internal Action<object?, object?>? onSelectChanged;
    internal IList<object?>? _visualAddedData;
    internal IList<object?>? _hiddenRemedData;
    internal Action<bool>? visualChangeListen;
    public string CellName = "cell_";
    internal IScrollRect? _scrollRect;
    internal IScrollRectContent? _scrollContentRTran;
    public Action? OnClick;

    /// <summary>允许多个不同样式的UI模</summary>
    public SceneObject?[] cellTemplate = Array.Empty<SceneObject?>();

    /// <summary>模板间隔</summary>
    public Vector2 spacing;

    /// <summary>自动Grid间距</summary>
    public bool isGridAutoSpacing;

    /// <summary>一维排列Cell尺寸自动适应</summary>
    public bool isFullCellSize;

    /// <summary>滚动方向，Any表示任意暂不支持</summary>
    public TableViewMoveDirection direction = TableViewMoveDirection.Horizontal;

    /// <summary>多种Cell排列方式(仅美术用)</summary>
    public string? multiCellOrder;

    /// <summary>Cover排列方式(仅美术用)</summary>
    public string? multiCoverOrder;

    /// <summary>移动或者定位的时间</summary>
    public float customFocusTime = 0.3f;

    /// <summary>元素排列的顺序</summary>
    public TableViewArrangeType arrangeType = TableViewArrangeType.TopToBottom;

    /// <summary>是否可以移动</summary>
    public bool isCanMoving = true;

    /// <summary>元素定位类型：中间定位和所有元素定位</summary>
    public TableFocusType focusType = TableFocusType.FocusMiddle;

    /// <summary>滚动时自吸附</summary>
    public bool _isAutoMovingFocus;

    /// <summary>是否可循环显示，元素必须多余整个view</summary>
    public bool _isLoopData;

    internal bool _curIsCanLoop;
    [ReadOnlyInSpector] public int _waitAnimNum = -1;
    [ReadOnlyInSpector] public bool _isScrollMoving;
    [ReadOnlyInSpector] public bool _isInManualFocusMoving;
    internal bool ___isShownCellDirty;
    [ReadOnlyInSpector] internal bool ___isTableDataDirty;

    /// <summary>元素支持的动画类型</summary>
    public AnimType cellAnimType = AnimType.Default;

    /// <summary>元素动画的时间间隔</summary>
    public float cellAnimDetlaTime = 0.09f;

    internal ITableViewProDataScr? _dataSrc;
    internal TableViewType _dataSrcViewType = TableViewType.Horizontal;
    public Vector2 _anchoredPercent = new(float.NegativeInfinity, float.NegativeInfinity);
    public Vector2 _cellFocusPercent;
    internal Transform? _anchoredTrans;
    internal AnchoredPos _anchoredPos = new();
    public Action<TableViewPro>? OnRefreshDone;
    internal List<TableViewProCell> _shownCellList = new();

    /// <summary>Called with each table at the end of its creation.</summary>
    public static Action<TableViewPro>? AfterAwake;

    public bool isSelfDebug;
    internal const float minContentStep = 0.1f;
    internal bool routeToParent;
    public Action? BeginDragAction;
    public Action? DragingAction;
    public Action? EndDragAction;
    public float dragThreshold = 40;
    internal SceneObject? _lastPointPress;

    /// <summary>The enter-animation index the next cell takes outside play mode.</summary>
    public static int editorCellPlayAnimationIndex;

    /// <summary>
    /// The layout kind that <see cref="direction"/> and <see cref="arrangeType"/> give; a pair that gives none is
    /// a map outside play mode and a not-supported error naming the object in play.
    /// </summary>
    public TableViewType viewType => (direction, arrangeType) switch
    {
        (TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom or TableViewArrangeType.BottomToTop) => TableViewType.Vertical,
        (TableViewMoveDirection.Vertical, TableViewArrangeType.LeftToRight) => TableViewType.VerticalGrid,
        (TableViewMoveDirection.Horizontal, TableViewArrangeType.LeftToRight or TableViewArrangeType.RightToLeft) => TableViewType.Horizontal,
        (TableViewMoveDirection.Horizontal, TableViewArrangeType.TopToBottom) => TableViewType.HorizontalGird,
        (_, TableViewArrangeType.Map) => TableViewType.Map,
        _ when Application.IsPlaying => throw new NotSupportedException("  sceneobject name is " + Name),
        _ => TableViewType.Map,
    };

    internal bool _isShownCellDirty
    {
        get => ___isShownCellDirty;
        set => ___isShownCellDirty = value;
    }

    /// <summary>The data changed since the last late-frame refresh.</summary>
    public bool IsTableDataDirty
    {
        get => ___isTableDataDirty;
        set => ___isTableDataDirty = value;
    }


    private void RaiseScaling(float scaleFactor) => OnScaling?.Invoke(scaleFactor);

    private void RaiseScaleStart() => OnScaleStart?.Invoke();

    private void RaiseScaleEnd() => OnScaleEnd?.Invoke();

    internal static void ResetForTests()
    {
        ForgetCellAdaptorTemplate();
        FlatCellScriptObj = null;
        maxContentSize = 10000;
        AfterAwake = null;
        ResetEditorPreviewIndex();
    }
}
