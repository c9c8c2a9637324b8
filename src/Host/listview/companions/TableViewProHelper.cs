using System.Numerics;
using Engine;

namespace ZvListView;

/// <summary>Pinch and map-focus settings kept with a table; a pinchable scroll view on the object takes the pinch settings.</summary>
public class TableViewProHelper : Component
{
    /// <summary>The arguments of a map focus request.</summary>
    [Serializable]
    public class MapFocusData
    {
        public int dataIndex;
        public Vector2 dataScrPos;
        public float percentX = 0.5f;
        public float percentY = 0.5f;
        public float scaleFactor = 1;
    }

    public int DataIndex;
    public float debugFocusTime = 0.3f;
    public float scaleFactor = 1;
    public MapFocusData mapFocusData = new();
    public float PinchSensitivity = 1;
    public float ZoomLerpSpeed = 1;
    [NonSerialized] public TableViewPro? _table;
    [NonSerialized] public CanvasPinchableScrollRect? _scrollRect;

    /// <summary>The table on the same object, looked up on first use.</summary>
    public TableViewPro? TableView => _table ??= SceneObject.GetComponent<TableViewPro>();

    protected override void OnEnable()
    {
        _scrollRect = SceneObject.GetComponent<CanvasPinchableScrollRect>();
        _scrollRect?.SetPinchSensitivity(PinchSensitivity);
        _scrollRect?.SetZoomLerpSpeed(ZoomLerpSpeed);
    }
}
