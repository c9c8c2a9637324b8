using System.Globalization;
using System.Numerics;
using Engine;

namespace ZvListView;

// Covers: decorations under runs of data, placed anew at every full refresh; and the template editor's preview.
public partial class TableViewPro
{
    private CoverLayer? _covers;

    /// <summary>The covers' data, their spacing and their shown objects.</summary>
    internal CoverLayer Covers => _covers ??= new CoverLayer(this);

    /// <summary>The covers as map data (each cover places itself), made on first use.</summary>
    protected internal ITableViewProDataScr CoverDataSrc => Covers.Source;

    /// <summary>A cover under every datum that names <paramref name="coverIndex"/> (<see cref="ICoverIndex"/>).</summary>
    public void AppendCover(int coverIndex, int templateIndex = 0, int contentLayer = -1, object? data = null, bool isCoverAll = false)
        => AppendCover(new CoverData { isFixRange = false, Data = data, CoverIndex = coverIndex, IsCoverAll = isCoverAll }, templateIndex, contentLayer);

    /// <summary>A cover under the data <paramref name="startIndex"/> to <paramref name="endIndex"/> (inclusive).</summary>
    public void AppendFixCover(int templateIndex, int startIndex, int endIndex, int contentLayer = 0, object? data = null, bool isCoverAll = false)
        => AppendCover(new CoverData { isFixRange = true, CoverIndex = 0, StartIndex = startIndex, EndIndex = endIndex, Data = data, IsCoverAll = isCoverAll },
            templateIndex, contentLayer);

    protected void AppendCover(CoverData coverData, int templateIndex, int contentLayer)
    {
        OnDateAppendUpdateMap(coverData, templateIndex, contentLayer);
        CoverDataSrc.AddData(coverData, 0, 0, 0);
    }

    /// <summary>Removes every cover of the index (fixed covers are of index 0); shown cover objects stay until the next full refresh.</summary>
    public void RemoveCover(int coverIndex) => Covers.Remove(coverIndex);

    /// <summary>The covers' ranges, sorted by start (stable), handed to the data source for its cover spacing.</summary>
    protected void AddCoverSpacingIntoDataSrc() => Covers.AddSpacingIntoDataSrc();

    /// <summary>A cover that is not fixed spans the smallest to the largest index of the data naming its index; −1..−1 when none does.</summary>
    protected void CacluCoverRange(CoverData coverData) => Covers.MeasureRange(coverData);

    /// <summary>
    /// Places one object per cover with a range over the rectangle of its data (measured again when
    /// <paramref name="isDataChanged"/>), on the cover's layer (the content when that layer is missing).
    /// </summary>
    protected void RefreshAllCover(bool isDataChanged = false) => Covers.Refresh(isDataChanged);

    /// <summary>Every shown cover reset and returned to its pool.</summary>
    protected void RecycleAllCover(TableViewProState way) => Covers.RecycleAll(way);

    private static void ResetEditorPreviewIndex() => editorCellPlayAnimationIndex = 0;

    /// <summary>The template editor's clean-up: templates hidden and every child of the content destroyed at once (not for a layout group).</summary>
    public void EditorClearContent()
    {
        if (IsTableLayoutGroup()) return;
        foreach (var template in cellTemplate)
        {
            if (template.IsAlive()) template.SetActive(false);
        }
        if (ContentTransform is not { } content) return;
        for (var i = content.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(content.GetChild(i).SceneObject);
    }

    /// <summary>
    /// The template editor's preview: placeholder data "temp" + template index, from the recipes
    /// <see cref="multiCellOrder"/> (one template digit a cell; without one, every template repeated over the view)
    /// and <see cref="multiCoverOrder"/> (runs of one cover digit, split by "|"); then a rebuild with enter
    /// animations. A character that names no template is logged and skipped.
    /// </summary>
    public void CreateEditorContent(bool isClearContent = true)
    {
        editorCellPlayAnimationIndex = 1;
        if (isClearContent) EditorClearContent();
        Release();
        OnViewRectSizeChanged(false);
        SetEveryDataMapToTemplate();
        var cellLayer = 0;
        if (!string.IsNullOrEmpty(multiCellOrder) && !string.IsNullOrEmpty(multiCoverOrder))
        {
            SetContentLayerCount(2);
            var start = 0;
            foreach (var piece in multiCoverOrder.Split('|'))
            {
                if (piece.Length == 0) continue;
                var digit = piece[0] - '0';
                if (digit < 0) EngineLog.LogError("the cover order '" + multiCoverOrder + "' names no template at '" + piece[0] + "'");
                else AppendFixCover(digit, start, start + piece.Length - 1, 0, null, false);
                start += piece.Length;
            }
            cellLayer = 1;
        }
        if (string.IsNullOrEmpty(multiCellOrder)) AppendTemplatesOverView();
        else AppendCellRecipe(multiCellOrder, cellLayer);
        RefreshAllShownItem(true);
    }

    // Every template in turn, once per column and row of the view.
    private void AppendTemplatesOverView()
    {
        var gap = GetSpacing();
        float a = 0, b = 0;
        foreach (var template in cellTemplate)
        {
            var size = template?.GetComponent<CellSizeComponent>();
            if (size is null) continue;
            var h = size.Height + gap.Y;
            var w = size.Width + gap.X;
            a = direction == TableViewMoveDirection.Vertical ? a + h : MathF.Max(a, h);
            b = direction == TableViewMoveDirection.Horizontal ? b + w : MathF.Max(b, w);
        }
        var view = _curViewRect;
        var columns = Repeats(view.Width, b);
        var rows = Repeats(view.Height, a);
        for (var c = 0; c < columns; c++)
        {
            for (var r = 0; r < rows; r++)
            {
                for (var k = 0; k < cellTemplate.Length; k++) AppendData(PreviewDatum(k), k, -1);
            }
        }
    }

    private static int Repeats(float extent, float step)
    {
        var q = extent / step;
        if (!float.IsFinite(q)) return 1;
        return Math.Max(1, (int)MathF.Ceiling(q));
    }

    private void AppendCellRecipe(string recipe, int cellLayer)
    {
        var sized = IsTableLayoutGroup() && NoneViewportSize();
        foreach (var ch in recipe)
        {
            var k = ch - '0';
            if (k < 0 || k >= cellTemplate.Length || !cellTemplate[k].IsAlive())
            {
                EngineLog.LogError("the cell order '" + recipe + "' names no template at '" + ch + "'");
                continue;
            }
            var template = cellTemplate[k]!;
            if (!sized)
            {
                AppendData(PreviewDatum(k), k, cellLayer);
                continue;
            }
            if (!template.ActiveSelf) continue;
            var size = template.GetComponent<CellSizeComponent>();
            AppendData(PreviewDatum(k), size?.Width ?? 0, size?.Height ?? 0, k, cellLayer, 0);
        }
    }

    private static string PreviewDatum(int templateIndex) => "temp" + templateIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>One table's covers: their data source (made on first use), the ranges handed to the data source and the shown cover objects.</summary>
    internal sealed class CoverLayer
    {
        private readonly TableViewPro _t;
        private ITableViewProDataScr? _source;
        private readonly List<CoverData> _spacing = new();

        internal CoverLayer(TableViewPro table) => _t = table;

        internal ITableViewProDataScr Source => _source ??= new MapViewDataSrc();

        /// <summary>The cover objects placed by the last full refresh.</summary>
        internal List<SceneObject> Shown { get; } = new();

        /// <summary>The covers' data emptied; outside play the source itself is dropped, to be made anew.</summary>
        internal void ClearData(bool dropSource = false)
        {
            _source?.Clear();
            if (dropSource) _source = null;
        }

        internal void Remove(int coverIndex)
        {
            var covers = Source;
            for (var i = covers.GetDataCount() - 1; i >= 0; i--)
            {
                if (covers.GetIndexData(i) is CoverData { } cover && cover.CoverIndex == coverIndex) covers.RemoveAt(i);
            }
        }

        internal void AddSpacingIntoDataSrc()
        {
            var source = _t.DataSrc;
            _spacing.Clear();
            source.ClearAllCoverSpacing();
            if (_source is { } covers)
            {
                for (var i = 0; i < covers.GetDataCount(); i++)
                {
                    if (covers.GetIndexData(i) is not CoverData cover) continue;
                    MeasureRange(cover);
                    _spacing.Add(cover);
                }
            }
            if (_spacing.Count > 1)
            {
                var sorted = _spacing.OrderBy(c => c.StartIndex).ToList();
                _spacing.Clear();
                _spacing.AddRange(sorted);
            }
            source.AddCoverSpacingList(_spacing);
        }

        internal void MeasureRange(CoverData coverData)
        {
            if (coverData.isFixRange) return;
            int start = -1, end = -1;
            var source = _t.DataSrc;
            var count = source.GetDataCount();
            for (var i = 0; i < count; i++)
            {
                if (Engine.Lua.ScriptObjects.As<ICoverIndex>(source.GetIndexData(i)) is not { } named || named.GetCoverIndex() != coverData.CoverIndex) continue;
                if (start < 0) start = i;
                end = i;
            }
            coverData.StartIndex = start;
            coverData.EndIndex = end;
        }

        internal void Refresh(bool isDataChanged)
        {
            if (_source is not { } covers) return;
            var count = covers.GetDataCount();
            if (isDataChanged)
            {
                for (var i = 0; i < count; i++)
                {
                    if (covers.GetIndexData(i) is not CoverData cover) continue;
                    var r = _t.DataSrc.GetDataViewRect(cover.StartIndex, cover.EndIndex, cover.IsCoverAll);
                    cover._coverPos = r.Position;
                    cover.Size = r.Size;
                    covers.SetDataSize(cover, r.Width, r.Height, false);
                }
            }
            for (var i = 0; i < count; i++)
            {
                if (covers.GetIndexData(i) is not CoverData cover || cover.StartIndex == -1 || cover.EndIndex == -1) continue;
                var layer = _t.DataMapToContentLayer.GetDataToTemplateIndex(cover, out var has) is var mapped && has ? mapped : 0;
                var template = _t.GetTableViewCellForData(cover, 0).SceneObject;
                var parent = (Transform?)_t.GetDataContentLayer(layer) ?? _t.ContentTransform;
                var obj = _t.GetSpawnTableViewCell(template, parent!, cover, false);
                if (obj is null) continue;
                CalculatePosHelper.SetAnchoredPos(_t.ScrollRect.scrollType, _t.arrangeType, _t.ConvertDataSrcPosToContentPos(cover._coverPos), obj.Transform,
                    covers.GetDataSize(cover), _t.ScrollContent.GetRect().Size);
                obj.SetActive(true);
                if (Application.IsPlaying && obj.GetComponent<TableViewProCell>() is { } cell && cover.Data is not null) cell.FeedData(cover.Data);
                obj.GetComponent<CellSizeComponent>()?.SetAutoLayoutCurDataSize(cover.Size);
                Shown.Add(obj);
            }
        }

        internal void RecycleAll(TableViewProState way)
        {
            foreach (var obj in Shown)
            {
                if (!obj.IsAlive()) continue;
                if (obj.GetComponent<TableViewProCell>() is { } cell)
                {
                    cell.OnRecycle(way);
                    _t.RecycleCell(cell);
                }
                else
                {
                    obj.Recycle();
                }
            }
            Shown.Clear();
        }
    }
}
