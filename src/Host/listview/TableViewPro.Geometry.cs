using System.Numerics;
using Engine;

namespace ZvListView;

public partial class TableViewPro
{
    /// <summary>The scroll back-end, chosen on first use, with its content side.</summary>
    public IScrollRect ScrollRect
    {
        get
        {
            if (_scrollRect is null)
            {
                _scrollRect = IScrollRectCreator.Create(this, arrangeType, mapStart);
                _scrollContentRTran = _scrollRect.GetContentTrans();
            }
            return _scrollRect;
        }
    }

    /// <summary>The data source for the view type, made on first use; its changes mark the table dirty.</summary>
    public ITableViewProDataScr DataSrc
    {
        get
        {
            if (_dataSrc is null)
            {
                _dataSrcViewType = viewType;
                _dataSrc = ITableViewProDataScr.GetDataScr(_dataSrcViewType, OnContentDataChange);
            }
            return _dataSrc;
        }
    }

    public int DataCount => DataSrc.GetDataCount();

    public int CellCount => _shownCellList.Count;

    public static SceneObject? CellAdaptorTemplate => _cellAdaptorTemplate;

    public void ApplyCurArrangeType(TableViewArrangeType arrange) => arrangeType = arrange;

    public void AdjustContentAnchor()
    {
    }

    public void AdjustTargetAnchor()
    {
    }

    public void AdjustTemplateCell()
    {
    }

    public void AdjustPivot(RectTransform? rtf)
    {
    }

    public void AdjustAnchor(RectTransform? rtf)
    {
    }

    public Vector2 GetCornerPos(RectTransform? rtf) => Vector2.Zero;

    public bool NoneViewportSize() => false;

    public void SetContentLayerCount(int count)
    {
    }

    public RectTransform? GetDataContentLayer(int layer) => null;

    public bool HasAnchoredTrans() => false;

    public void OnViewRectSizeChanged(bool isMaualViewChanged)
    {
    }

    public void InitViewRectSize(bool isMaualViewChanged) => OnViewRectSizeChanged(isMaualViewChanged);

    public bool IsContentFullViewPort() => false;

    public void GetContentAwayFromViewPort(out float toTop, out float toBottom, out float toLeft, out float toRight)
    {
        toTop = toBottom = toLeft = toRight = 0;
    }

    public void CellSizeUpdated()
    {
    }

    public Vector2 GetSpacing() => spacing;

    public Vector2 ConvertDataSrcPosToContentPos(Vector2 dataScrPos) => dataScrPos;

    public Vector2 ConvertContentPosToDataSrcPos(Vector2 contentPos) => contentPos;

    public void ReplaceCellAdaptor(TableViewProCell adaptorCell, TableViewProCell cell)
    {
    }

    public void SetEveryDataMapToTemplate()
    {
    }

    public void DebugTestInsertData(int index)
    {
    }

    /// <summary>The data source's change callback: the table data are dirty.</summary>
    protected void OnContentDataChange()
    {
        IsTableDataDirty = true;
        OnContentDataDirty?.Invoke();
    }
}
