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
    /// that the function of <see cref="SetGetDataForMapCell"/> answers for, at the absolute value of the placeholder's anchored position.
    /// A placeholder whose template index is no template is skipped with an error.
    /// </summary>
    public void CreateMapFromTemplate() => MapAndPinch.CreateFromTemplate();

    /// <summary>Placeholders that are themselves cell templates take that template's index; others none (−1).</summary>
    public void SetMapCellForEveryTemplate() => MapAndPinch.TemplateIndexForCell = DefaultMapCellForEveryTemplate;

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

    public void SetGetTemplateIndexForMapCell(Func<SceneObject, int>? getTemplateIndex) => MapAndPinch.TemplateIndexForCell = getTemplateIndex;

    public void SetGetDataForMapCell(Func<RectTransform, int, int, IMapViewData?>? getData) => MapAndPinch.DataForCell = getData;

    /// <summary>The map source's content size, the content sized to it and the view measured again; a table without the map source is an invalid cast.</summary>
    public void SetMapContentSize(Vector2 mapSize)
    {
        ((MapViewDataSrc)DataSrc).SetContentSize(mapSize);
        ScrollContent.SetSize(CalculteContentSize());
        OnViewRectSizeChanged(false);
    }

    /// <summary>A pinch starts at a screen point: the back-end, the cells and the <see cref="OnScaleStart"/> event hear of it.</summary>
    public void StartScale(Vector2 screenPos) => MapAndPinch.StartScale(screenPos);

    /// <summary>The pinch goes on at a scale factor: the back-end, the dragged cell, the cells and the <see cref="OnScaling"/> event hear of it.</summary>
    public void OnScale(float scaleFactor) => MapAndPinch.Scale(scaleFactor);

    /// <summary>The pinch ends: the view rect is taken as it is now, the cells hear of it, the shown cells are rebuilt once, then the <see cref="OnScaleEnd"/> event.</summary>
    public void EndScale() => MapAndPinch.EndScale();

    /// <summary>At creation: a pinchable scroll view of the canvas back-end drives the three scale operations.</summary>
    protected void AddScaleViewListen()
    {
        if (ScrollRect is not CanvasScrollRect canvas || canvas.scrollRect is not CanvasPinchableScrollRect pinch) return;
        pinch.SetOnPinchStart(StartScale);
        pinch.SetOnPinching(OnScale);
        pinch.SetOnPinchEnd(EndScale);
    }

    private MapMode? _mapMode;

    /// <summary>Map building and pinch scaling.</summary>
    internal MapMode MapAndPinch => _mapMode ??= new MapMode(this);

    /// <summary>One table's map building (the script's two functions) and its pinch state.</summary>
    internal sealed class MapMode
    {
        private readonly TableViewPro _t;

        internal MapMode(TableViewPro table) => _t = table;

        /// <summary>Makes the datum of a placeholder; none skips it.</summary>
        internal Func<RectTransform, int, int, IMapViewData?>? DataForCell { get; set; }

        /// <summary>Gives a placeholder's template index.</summary>
        internal Func<SceneObject, int>? TemplateIndexForCell { get; set; }

        /// <summary>A scale gesture is in progress: the frame step stops after its data-source check.</summary>
        internal bool IsScaling { get; private set; }

        internal void ReleaseCallbacks()
        {
            DataForCell = null;
            TemplateIndexForCell = null;
        }

        internal void CreateFromTemplate()
        {
            if (!_t.mapStaticContent.IsAlive()) return;
            if (DataForCell is null) throw new NotImplementedException("请先调用SetGetDataForMapCell方法");
            var types = new Type[_t.cellTemplate.Length];
            for (var i = 0; i < _t.cellTemplate.Length; i++) types[i] = _t.cellTemplate[i]!.GetComponent<TableViewProCell>()!.GetType();
            var root = _t.mapStaticContent!;
            _t.SetMapContentSize(root.SizeDelta);
            _t.SetContentLayerCount(root.ChildCount);
            for (var layer = 0; layer < root.ChildCount; layer++)
            {
                var layerTrans = root.GetChild(layer);
                for (var child = 0; child < layerTrans.ChildCount; child++)
                {
                    if (layerTrans.GetChild(child) is not RectTransform placeholder) continue;
                    var templateIndex = TemplateIndexOf(placeholder.SceneObject, types);
                    var pos = placeholder.AnchoredPosition;
                    var size = placeholder.SizeDelta;
                    if (DataForCell(placeholder, layer, child) is not { } made) continue;
                    if (templateIndex < 0 || templateIndex >= _t.cellTemplate.Length)
                    {
                        EngineLog.LogError("map placeholder " + placeholder.Name + ": template index " + templateIndex + " names no cell template; it is left out");
                        continue;
                    }
                    made.SetPos(new Vector2(MathF.Abs(pos.X), MathF.Abs(pos.Y)));
                    // A script's table is held as itself, not as the proxy that stood for it, so identity look-ups find it.
                    var datum = ScriptObjects.Unwrap(made)!;
                    if (placeholder.SceneObject.GetComponent<CellShapeComponent>() is { } shape && shape.GetShapeData() is { } shapeData)
                        _t.AddShapeDataIntoMap(datum, shapeData);
                    _t.AppendData(datum, size.X, size.Y, templateIndex, layer, 0);
                }
            }
            root.SceneObject.SetActive(false);
        }

        // The getter's answer when set, else the first template whose cell type is exactly the placeholder's (0 when none is).
        private int TemplateIndexOf(SceneObject placeholder, Type[] types)
        {
            if (TemplateIndexForCell is not null) return TemplateIndexForCell(placeholder);
            var cell = placeholder.GetComponent<TableViewProCell>() ?? throw new NotImplementedException("确保Cell 添加了TableViewProCell脚本");
            var type = cell.GetType();
            var index = Array.IndexOf(types, type);
            return index < 0 ? 0 : index;
        }

        internal void StartScale(Vector2 screenPos)
        {
            IsScaling = true;
            _t.ScrollRect.SetScaleScreenPos(screenPos);
            foreach (var cell in _t._shownCellList) cell.OnScaleStart();
            _t.RaiseScaleStart();
        }

        internal void Scale(float scaleFactor)
        {
            IsScaling = true;
            _t.ScrollRect.SetScaleFactor(scaleFactor);
            _t.OnScalingDrogDragCell();
            foreach (var cell in _t._shownCellList) cell.OnScaleing(scaleFactor);
            _t.RaiseScaling(scaleFactor);
        }

        internal void EndScale()
        {
            IsScaling = false;
            _t.TakeViewRectAsMeasured();
            foreach (var cell in _t._shownCellList) cell.OnScaleEnd();
            _t.RefreshAllShownItem(false);
            _t.RaiseScaleEnd();
        }
    }
}
