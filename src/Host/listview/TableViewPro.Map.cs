using System.Numerics;
using Engine;
using Engine.Lua;

namespace ZvListView;

// Map mode: data built from a hand-made layout of placeholder rects, the map's content size and visible set;
// pinch scaling with its cell notices and events.
public partial class TableViewPro
{
    /// <summary>
    /// Builds the map's data from <see cref="mapStaticContent"/>: a content layer per child, a datum per placeholder
    /// that <see cref="getDataForMapCell"/> answers for, at the absolute value of the placeholder's anchored position.
    /// A placeholder whose template index is no template is skipped with an error.
    /// </summary>
    public void CreateMapFromTemplate()
    {
        if (!mapStaticContent.IsAlive()) return;
        if (getDataForMapCell is null) throw new NotImplementedException("请先调用SetGetDataForMapCell方法");
        var types = new Type[cellTemplate.Length];
        for (var i = 0; i < cellTemplate.Length; i++) types[i] = cellTemplate[i]!.GetComponent<TableViewProCell>()!.GetType();
        var root = mapStaticContent!;
        SetMapContentSize(root.SizeDelta);
        SetContentLayerCount(root.ChildCount);
        for (var layer = 0; layer < root.ChildCount; layer++)
        {
            var layerTrans = root.GetChild(layer);
            for (var child = 0; child < layerTrans.ChildCount; child++)
            {
                if (layerTrans.GetChild(child) is not RectTransform placeholder) continue;
                var templateIndex = MapTemplateIndexOf(placeholder.SceneObject, types);
                var pos = placeholder.AnchoredPosition;
                var size = placeholder.SizeDelta;
                if (getDataForMapCell(placeholder, layer, child) is not { } made) continue;
                if (templateIndex < 0 || templateIndex >= cellTemplate.Length)
                {
                    EngineLog.LogError("map placeholder " + placeholder.Name + ": template index " + templateIndex + " names no cell template; it is left out");
                    continue;
                }
                made.SetPos(new Vector2(MathF.Abs(pos.X), MathF.Abs(pos.Y)));
                // A script's table is held as itself, not as the proxy that stood for it, so identity look-ups find it.
                var datum = ScriptObjects.Unwrap(made)!;
                if (placeholder.SceneObject.GetComponent<CellShapeComponent>() is { } shape && shape.GetShapeData() is { } shapeData)
                    AddShapeDataIntoMap(datum, shapeData);
                AppendData(datum, size.X, size.Y, templateIndex, layer, 0);
            }
        }
        root.SceneObject.SetActive(false);
    }

    // The getter's answer when set, else the first template whose cell type is exactly the placeholder's (0 when none is).
    private int MapTemplateIndexOf(SceneObject placeholder, Type[] types)
    {
        if (getTemplateIndexForCell is not null) return getTemplateIndexForCell(placeholder);
        var cell = placeholder.GetComponent<TableViewProCell>() ?? throw new NotImplementedException("确保Cell 添加了TableViewProCell脚本");
        var type = cell.GetType();
        var index = Array.IndexOf(types, type);
        return index < 0 ? 0 : index;
    }

    /// <summary>Placeholders that are themselves cell templates take that template's index; others none (−1).</summary>
    public void SetMapCellForEveryTemplate() => getTemplateIndexForCell = DefaultMapCellForEveryTemplate;

    /// <summary>The index of the cell template that is <paramref name="obj"/> itself; −1 for an absent object or one that is no template.</summary>
    protected int DefaultMapCellForEveryTemplate(SceneObject? obj)
    {
        if (!obj.IsAlive()) return -1;
        for (var i = 0; i < cellTemplate.Length; i++)
        {
            if (ReferenceEquals(cellTemplate[i], obj)) return i;
        }
        return -1;
    }

    /// <summary>Every placeholder of every layer, then the layout itself, takes the map's pivot and anchors; nothing without a layout.</summary>
    public void AdjustMapAnchor()
    {
        if (!mapStaticContent.IsAlive()) return;
        var root = mapStaticContent!;
        for (var layer = 0; layer < root.ChildCount; layer++)
        {
            var layerTrans = root.GetChild(layer);
            for (var child = 0; child < layerTrans.ChildCount; child++)
            {
                var placeholder = layerTrans.GetChild(child) as RectTransform;
                AdjustPivot(placeholder);
                AdjustAnchor(placeholder);
            }
        }
        AdjustPivot(root);
        AdjustAnchor(root);
    }

    public void SetGetTemplateIndexForMapCell(Func<SceneObject, int>? getTemplateIndex) => getTemplateIndexForCell = getTemplateIndex;

    public void SetGetDataForMapCell(Func<RectTransform, int, int, IMapViewData?>? getData) => getDataForMapCell = getData;

    /// <summary>The map source's content size, the content sized to it and the view measured again; a table without the map source is an invalid cast.</summary>
    public void SetMapContentSize(Vector2 mapSize)
    {
        ((MapViewDataSrc)DataSrc).SetContentSize(mapSize);
        ScrollContent.SetSize(CalculteContentSize());
        OnViewRectSizeChanged(false);
    }

    /// <summary>A pinch starts at a screen point: the back-end, the cells and the <see cref="OnScaleStart"/> event hear of it.</summary>
    public void StartScale(Vector2 screenPos)
    {
        _isInScaleing = true;
        ScrollRect.SetScaleScreenPos(screenPos);
        foreach (var cell in _shownCellList) cell.OnScaleStart();
        RaiseScaleStart();
    }

    /// <summary>The pinch goes on at a scale factor: the back-end, the dragged cell, the cells and the <see cref="OnScaling"/> event hear of it.</summary>
    public void OnScale(float scaleFactor)
    {
        _isInScaleing = true;
        ScrollRect.SetScaleFactor(scaleFactor);
        OnScalingDrogDragCell();
        foreach (var cell in _shownCellList) cell.OnScaleing(scaleFactor);
        RaiseScaling(scaleFactor);
    }

    /// <summary>The pinch ends: the view rect is taken as it is now, the cells hear of it, the shown cells are rebuilt once, then the <see cref="OnScaleEnd"/> event.</summary>
    public void EndScale()
    {
        _isInScaleing = false;
        _preViewRect = _curViewRect;
        foreach (var cell in _shownCellList) cell.OnScaleEnd();
        RefreshAllShownItem(false);
        RaiseScaleEnd();
    }

    /// <summary>
    /// The visible-set difference of a map: shown cells whose datum is still in view stay, the others leave; the
    /// data left in view enter, with their positions and indexes.
    /// </summary>
    protected void OnScrollRectMovingMapUpdate()
    {
        _cacheDataPos.Clear();
        _dataIndexInCell.Clear();
        foreach (var cell in _shownCellList)
        {
            var found = -1;
            for (var i = _tempCurViewData.Count - 1; i >= 0; i--)
            {
                if (!Equals(_tempCurViewData[i], cell.__cellData)) continue;
                found = i;
                break;
            }
            if (found >= 0) _tempCurViewData.RemoveAt(found);
            else _frameHidenCell.Add(cell);
        }
        var source = DataSrc;
        for (var i = 0; i < _tempCurViewData.Count; i++)
        {
            var data = _tempCurViewData[i];
            var index = source.IndexOfData(data);
            _frameAddData.Add(i);
            _cacheDataPos.Add(DataRectOf(data, index).Position);
            _dataIndexInCell.Add(index);
        }
    }

    /// <summary>At creation: a pinchable scroll view of the canvas back-end drives the three scale operations.</summary>
    protected void AddScaleViewListen()
    {
        if (ScrollRect is not CanvasScrollRect canvas || canvas.scrollRect is not CanvasPinchableScrollRect pinch) return;
        pinch.SetOnPinchStart(StartScale);
        pinch.SetOnPinching(OnScale);
        pinch.SetOnPinchEnd(EndScale);
    }
}
