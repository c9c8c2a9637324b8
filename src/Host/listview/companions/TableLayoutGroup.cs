using Engine;

namespace ZvListView;

/// <summary>
/// A table view that does not virtualise: the active children of its content that are cell templates are its
/// data and their own cells, laid out with the table's arrangement, spacing and focusing. Changes are taken again
/// at the next late frame.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class TableLayoutGroup : TableViewPro
{
    /// <summary>The children changed and are taken again as data at the next late frame.</summary>
    public bool isDirty;

    /// <summary>Creation without cell pools: the view type, one template per datum, the layout companion.</summary>
    protected override void OnWake()
    {
        _dataSrcViewType = viewType;
        SetEveryDataMapToTemplate();
        CacheLayoutPro();
    }

    protected override void OnEnable()
    {
        InitViewRectSize(false);
        ReOrderCell();
    }

    protected override void OnUpdate()
    {
    }

    protected override void OnLateUpdate()
    {
        if (!isDirty) return;
        ReOrderCell();
        isDirty = false;
    }

    /// <summary>The data taken again from the content's active template children, in sibling order, and laid out.</summary>
    protected void ReOrderCell()
    {
        base.Clear(false, true, true);
        if (ContentTransform is { } content)
        {
            for (var i = 0; i < content.ChildCount; i++)
            {
                var child = content.GetChild(i).SceneObject;
                if (!child.ActiveSelf) continue;
                var t = GetTemplateIndex(child);
                if (t != -1) base.AppendData(child, t, -1);
            }
        }
        AddCellStatusListen();
        RefreshAllShownItem(false);
    }

    /// <summary>The index of <paramref name="obj"/> among the cell templates; −1 for null or an object that is none.</summary>
    protected int GetTemplateIndex(SceneObject? obj)
    {
        if (obj is null || cellTemplate is not { Length: > 0 }) return -1;
        return Array.IndexOf(cellTemplate, obj);
    }

    /// <summary>Every child's size component reports its visibility changes here.</summary>
    protected void AddCellStatusListen()
    {
        if (ContentTransform is not { } content) return;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i).SceneObject;
            var size = child.GetComponent<CellSizeComponent>() ?? child.AddComponent<CellSizeComponent>();
            size.onCellVisableChanged = OnCellVisuableChange;
        }
    }

    protected void OnCellVisuableChange(CellSizeComponent size) => isDirty = true;

    /// <summary>Adds a child (as a template under the content when it is a new one) and shows or hides it; nothing for null.</summary>
    public void AddChild(SceneObject? obj, bool isActive)
    {
        if (obj is null) return;
        if (AddCellTemplate(obj) && ContentTransform is { } content) obj.Transform.SetParent(content, true);
        SetLayoutActive(obj, isActive);
        isDirty = true;
    }

    public void SetLayoutActive(SceneObject? obj, bool isActive)
    {
        obj?.SetActive(isActive);
        isDirty = true;
    }

    /// <summary>Shows or hides template <paramref name="index"/>; an index outside the templates is an out-of-range error.</summary>
    public void SetLayoutActive(int index, bool isActive)
    {
        if ((uint)index >= (uint)cellTemplate.Length) throw new ArgumentOutOfRangeException(nameof(index));
        SetLayoutActive(cellTemplate[index], isActive);
    }

    /// <summary>Shows the template's child and feeds it the datum; nothing for an index at or past the templates, an out-of-range error for a negative one.</summary>
    public override void AppendData(object data, int templateIndex = 0, int contentLayer = -1)
    {
        if (templateIndex >= cellTemplate.Length) return;
        if (templateIndex < 0) throw new ArgumentOutOfRangeException(nameof(templateIndex));
        var template = cellTemplate[templateIndex];
        AddChild(template, true);
        if (data is not null) template?.GetComponent<TableViewProCell>()?.FeedData(data);
    }

    /// <summary>Hides every child of the content; the layout is empty from the next late frame.</summary>
    public override void Clear(bool nextHasPlay = false, bool reSetContentPos = true, bool isClearCellPos = true)
    {
        if (ContentTransform is { } content)
        {
            for (var i = 0; i < content.ChildCount; i++) SetLayoutActive(content.GetChild(i).SceneObject, false);
        }
        isDirty = true;
    }

    protected override void RecycleCell(TableViewProCell cell)
    {
    }

    /// <summary>No pool: the template is its own cell, sized to its datum.</summary>
    protected override SceneObject? GetSpawnTableViewCell(SceneObject template, Transform parent, object? data, bool isPlayAnim)
    {
        var size = template.GetComponent<CellSizeComponent>() ?? template.AddComponent<CellSizeComponent>();
        if (data is not null) size.SetAutoLayoutCurDataSize(DataSrc.GetDataSize(data));
        return template;
    }

    protected override void ReActiveCell(SceneObject cell, int indexInData)
    {
    }
}
