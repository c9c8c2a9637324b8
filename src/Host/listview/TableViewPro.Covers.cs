using System.Globalization;
using System.Numerics;
using Engine;

namespace ZvListView;

// Covers: decorations under runs of data, placed anew at every full refresh; and the template editor's preview.
public partial class TableViewPro
{
    /// <summary>The covers as map data (each cover places itself), made on first use.</summary>
    protected internal ITableViewProDataScr CoverDataSrc => _coverDataSrc ??= new MapViewDataSrc();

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
    public void RemoveCover(int coverIndex)
    {
        var covers = CoverDataSrc;
        for (var i = covers.GetDataCount() - 1; i >= 0; i--)
        {
            if (covers.GetIndexData(i) is CoverData { } cover && cover.CoverIndex == coverIndex) covers.RemoveAt(i);
        }
    }

    /// <summary>The covers' ranges, sorted by start (stable), handed to the data source for its cover spacing.</summary>
    protected void AddCoverSpacingIntoDataSrc()
    {
        spacingList.Clear();
        DataSrc.ClearAllCoverSpacing();
        if (_coverDataSrc is { } covers)
        {
            for (var i = 0; i < covers.GetDataCount(); i++)
            {
                if (covers.GetIndexData(i) is not CoverData cover) continue;
                CacluCoverRange(cover);
                spacingList.Add(cover);
            }
        }
        if (spacingList.Count > 1)
        {
            var sorted = spacingList.OrderBy(c => c.StartIndex).ToList();
            spacingList.Clear();
            spacingList.AddRange(sorted);
        }
        DataSrc.AddCoverSpacingList(spacingList);
    }

    /// <summary>A cover that is not fixed spans the smallest to the largest index of the data naming its index; −1..−1 when none does.</summary>
    protected void CacluCoverRange(CoverData coverData)
    {
        if (coverData.isFixRange) return;
        int start = -1, end = -1;
        var source = DataSrc;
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

    /// <summary>
    /// Places one object per cover with a range over the rectangle of its data (measured again when
    /// <paramref name="isDataChanged"/>), on the cover's layer (the content when that layer is missing).
    /// </summary>
    protected void RefreshAllCover(bool isDataChanged = false)
    {
        if (_coverDataSrc is not { } covers) return;
        var count = covers.GetDataCount();
        if (isDataChanged)
        {
            for (var i = 0; i < count; i++)
            {
                if (covers.GetIndexData(i) is not CoverData cover) continue;
                var r = DataSrc.GetDataViewRect(cover.StartIndex, cover.EndIndex, cover.IsCoverAll);
                cover._coverPos = r.Position;
                cover.Size = r.Size;
                covers.SetDataSize(cover, r.Width, r.Height, false);
            }
        }
        for (var i = 0; i < count; i++)
        {
            if (covers.GetIndexData(i) is not CoverData cover || cover.StartIndex == -1 || cover.EndIndex == -1) continue;
            var layer = DataMapToContentLayer.GetDataToTemplateIndex(cover, out var has) is var mapped && has ? mapped : 0;
            var template = GetTableViewCellForData(cover, 0).SceneObject;
            var parent = (Transform?)GetDataContentLayer(layer) ?? ContentTransform;
            var obj = GetSpawnTableViewCell(template, parent!, cover, false);
            if (obj is null) continue;
            CalculatePosHelper.SetAnchoredPos(ScrollRect.scrollType, arrangeType, ConvertDataSrcPosToContentPos(cover._coverPos), obj.Transform,
                covers.GetDataSize(cover), ScrollContent.GetRect().Size);
            obj.SetActive(true);
            if (Application.IsPlaying && obj.GetComponent<TableViewProCell>() is { } cell && cover.Data is not null) cell.FeedData(cover.Data);
            obj.GetComponent<CellSizeComponent>()?.SetAutoLayoutCurDataSize(cover.Size);
            _shownCoverObj.Add(obj);
        }
    }

    /// <summary>The template editor's clean-up: templates hidden and every child of the content destroyed at once (not for a layout group).</summary>
    public void EditorClearContent()
    {
        if (IsTableLayoutGroup()) return;
        foreach (var template in cellTemplate)
        {
            if (template.IsAlive()) template!.SetActive(false);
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
}
