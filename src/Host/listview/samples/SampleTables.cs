/*
 * Drives table views and an animation queue with generated data, each component being a separate
 * sample. The usual path is that OnStart checks its table, takes data from DemoDataSources or
 * makes its own, and appends them one by one. Afterwards per-frame methods, button handlers, or
 * callbacks stored in the data or the table change what is shown. The samples share no fields, and
 * a step whose table is missing or dead is skipped.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.Input;
using Engine.UI;

namespace ZvListView;

/// <summary>Sample: 101 bubbles whose sizes are handed to the background's material each late frame.</summary>
public class BubbleTable : Component
{
    public TableViewPro? table;
    public Image? background;
    public RectTransform? rectTrans;
    /// <summary>
    /// One entry per cell index: Z is the index and W the bubble's size, while X and Y keep what
    /// they held. The array grows but is never shrunk here, so entries past the current cell count
    /// keep their last values.
    /// </summary>
    public Vector4[] CellState = new Vector4[100];
    public Vector2 rect;

    protected override void OnStart()
    {
        if (!table.IsAlive()) return;
        for (var i = 1; i <= 101; i++) table.AppendData(i.ToString(CultureInfo.InvariantCulture), 0, -1);
    }

    protected override void OnLateUpdate()
    {
        if (!table.IsAlive()) return;
        for (var i = 0; i < table.CellCount; i++)
        {
            // Starting from 100 entries, a table with 101 cells extends the array to 101 when i
            // reaches 100; Resize keeps the existing entries.
            if (CellState.Length < i + 1) Array.Resize(ref CellState, i + 1);
            // A cell that is missing or of another type counts as size 0.
            var size = table.GetCell(i) is BubbleTableCell bubble ? bubble.size : 0;
            CellState[i] = new Vector4(CellState[i].X, CellState[i].Y, i, size);
        }
        if (!background.IsAlive()) return;
        var own = Transform is RectTransform r ? r.Rect : default;
        var material = background.Material;
        material.SetVector("_Resolution", new Vector4(own.Width, own.Height, 0, 0));
        // This is the array's length, not the cell count: with 20 cells and the initial array it
        // is 100.
        material.SetFloat("_DataCount", CellState.Length);
        material.SetVectorArray("_CellState", CellState);
    }
}

/// <summary>Sample: two lists of 5,000; clicking a datum drags it into the first list, the right mouse button puts it down.</summary>
public class DragDropList : Component
{
    public float speed = 1;
    public TableViewPro? listA;
    public TableViewPro? listB;

    protected override void OnStart()
    {
        Fill(listA, 0);
        Fill(listB, 1);
    }

    private void Fill(TableViewPro? table, int listType)
    {
        foreach (var data in DemoDataSources.GetDataList(5000, listType))
        {
            // Both lists get the same handler, so clicking a datum of listB also starts a drag in
            // listA.
            data.callBack = OnStartDropData;
            table?.AppendData(data, 0, -1);
        }
    }

    public void OnStartDropData(DemoData data)
    {
        if (!listA.IsAlive()) return;
        // A drag still running is ended first, so a second click replaces the dragged datum.
        if (listA.IsDropDrag()) listA.EndDropDrag();
        listA.StartDropDrag(data, 0, -1);
    }

    protected override void OnUpdate()
    {
        if (!listA.IsAlive() || !Input.GetMouseButtonDown(1) || !listA.IsDropDrag()) return;
        listA.PutDrogDrag(null);
        // Has to follow the put-down; refreshed earlier, the cells would show the list with the
        // drag still running.
        listA.RefreshAllShownItem(false);
    }
}

/// <summary>Sample: 500 data whose table morphs into a horizontal list, a vertical list or a grid in one second.</summary>
public class LayoutExpand : Component
{
    public TableViewPro? tablePro;
    public RectTransform? horizontal;
    public RectTransform? vertical;
    public RectTransform? grid;

    protected override void OnStart()
    {
        if (!tablePro.IsAlive()) return;
        foreach (var data in DemoDataSources.GetDataList(500, 0)) tablePro.AppendData(data, 0, -1);
    }

    public void ChangeHorizontal() => Morph(TableViewArrangeType.LeftToRight, TableViewMoveDirection.Horizontal, horizontal);

    public void ChangeVertical() => Morph(TableViewArrangeType.TopToBottom, TableViewMoveDirection.Vertical, vertical);

    /// <summary>
    /// The grid arranges cells left to right but moves vertically, whereas in both list layouts the
    /// arrangement and the movement share an axis.
    /// </summary>
    public void ChangeGrid() => Morph(TableViewArrangeType.LeftToRight, TableViewMoveDirection.Vertical, grid);

    private void Morph(TableViewArrangeType arrange, TableViewMoveDirection dir, RectTransform? target)
    {
        if (!tablePro.IsAlive()) return;
        var own = tablePro.Transform as RectTransform;
        tablePro.StartLayoutAnim(arrange, dir, 1.0f, false, TweenEase.Linear, own, own, target);
    }
}

/// <summary>Sample: any key queues a new datum into an animation queue.</summary>
public class QueueAnimList : Component
{
    public AnimationQueue? queue;
    public Transform? start;
    public int index;
    public bool isPush;

    protected override void OnUpdate()
    {
        // Without a live queue the key press is dropped, not kept for later, and index does not
        // advance.
        if (!Input.AnyKeyDown || !queue.IsAlive()) return;
        isPush = false;
        queue.PushData(DemoDataSources.GenerateData(0), 0);
        index++;
    }
}

/// <summary>Sample: a grid of <see cref="dataCount"/> data, built again whenever its data count differs.</summary>
public class ScaleViewGrid : Component
{
    public TableViewPro? tablePro;
    public int dataCount = 10;
    public int templateCount = 1;

    /// <summary>
    /// Empties the table before appending, so repeated calls leave one generated list and not a sum
    /// of several. Template numbers are drawn at random, so two builds with the same count can
    /// differ.
    /// </summary>
    public void Create()
    {
        if (!tablePro.IsAlive()) return;
        var table = tablePro;
        table.SetEveryDataMapToTemplate();
        table.Clear(false, true, true);
        foreach (var data in DemoDataSources.GetDataList(dataCount, 0)) table.AppendData(data, SharedRandom.Range(0, templateCount), -1);
    }

    protected override void OnUpdate()
    {
        // With dataCount 10 and an empty table, the first update builds the grid; setting
        // dataCount to 25 later builds it again. A change of templateCount alone is not noticed
        // and needs a call to Create.
        if (tablePro.IsAlive() && dataCount != tablePro.DataCount) Create();
    }
}

/// <summary>Sample: a map built from a hand-made layout, one shared datum per placeholder.</summary>
public class ScaleViewMap : Component
{
    public TableViewPro? tablePro;
    public Transform? layerTrans;

    protected override void OnStart()
    {
        if (!tablePro.IsAlive()) return;
        DemoDataSources.GetDataList(ChildCount, 0);
        // Registered before the map is created, so the callback is in place when the map asks for
        // its data.
        tablePro.SetGetDataForMapCell(GetMapData);
        tablePro.CreateMapFromTemplate();
    }

    private int ChildCount => layerTrans.IsAlive() ? layerTrans.ChildCount : 0;

    /// <summary>
    /// Looks up by child index alone: rect and layer are ignored, so child 3 of any layer gets
    /// entry 3. An index past the list's end gives null.
    /// </summary>
    public IMapViewData? GetMapData(RectTransform rect, int layer, int child)
    {
        var list = DemoDataSources.GetDataList(ChildCount, 0);
        return child < list.Count ? list[child] : null;
    }
}

/// <summary>Sample: a grid of 50 numbered cells, filled again by its button.</summary>
public class TestGridTable : Component
{
    public TableViewPro? _tableViewPro;
    public Button? _button;

    protected override void OnStart()
    {
        OnButtonClick();
        if (_button.IsAlive()) _button.OnClick.AddListener(OnButtonClick);
    }

    public void OnButtonClick()
    {
        if (!_tableViewPro.IsAlive()) return;
        var table = _tableViewPro;
        // Without this, each click would add another 50 cells numbered 0 to 49.
        table.Clear(false, true, true);
        for (var i = 0; i < 50; i++) table.AppendData(new TestGridCell.Data { num = i }, 0, -1);
        table.Play(false);
    }
}

/// <summary>Sample: 15 rows of four numbers that sway sideways in a wave while the list is dragged.</summary>
public class TestGridTable2 : Component
{
    public TableViewPro? _tableViewPro;
    public Button? _button;
    public Transform? _content;
    public float _contentOffset;
    public TableViewProCell? _firstCell;
    public float _firstCellOffset;

    protected override void OnStart()
    {
        if (!_tableViewPro.IsAlive()) return;
        _content = _tableViewPro.Transform.Find("Viewport/Content");
        // Assigned, not added, so a handler set earlier is replaced.
        _tableViewPro.DragingAction = OnDrag;
        RefreshTableView();
        if (_button.IsAlive()) _button.OnClick.AddListener(OnButtonClick);
        StartRoutine(UpdateNextFrame());
    }

    /// <summary>
    /// Waits one frame so the first offsets come from the cells' positions after the start-up fill,
    /// not from those during OnStart.
    /// </summary>
    private IEnumerator UpdateNextFrame()
    {
        yield return null;
        UpdatePos();
    }

    public void OnButtonClick() => RefreshTableView();

    /// <summary>
    /// Refills the table and takes a new zero point for the wave. It does not move the rows itself:
    /// after a button click they get their offsets at the next drag.
    /// </summary>
    public void RefreshTableView()
    {
        if (!_tableViewPro.IsAlive()) return;
        var table = _tableViewPro;
        table.Clear(false, true, true);
        // Row 2, for example, holds 8, 9, 10 and 11; the last row ends at 59.
        for (var row = 0; row < 15; row++)
            table.AppendData(new TestGridCell2.Data { dataSrc = [row * 4, row * 4 + 1, row * 4 + 2, row * 4 + 3] }, 0, -1);
        table.RefreshAllShownItem(false);
        _firstCell = table.GetCell(0);
        // The first cell's world height at this moment. Scrolling does not update it, so the wave
        // stays fixed in world space and the rows travel through it.
        _firstCellOffset = _firstCell.IsAlive() ? _firstCell.Transform.Position.Y : 0;
    }

    public virtual void OnDrag() => UpdatePos();

    public void UpdatePos()
    {
        if (!_tableViewPro.IsAlive()) return;
        for (var i = 0; i < _tableViewPro.CellCount; i++)
        {
            if (_tableViewPro.GetCell(i) is TestGridCell2 cell) cell.SetOffset(GetOffSet(cell.Transform.Position.Y));
        }
    }

    /// <summary>
    /// Gives 0 to 40, equal above and below the zero point. At 0 units away the offset is 0, at 100
    /// it is |sin 1| * 40, about 33.7, at about 157 it peaks at 40, and the pattern repeats about
    /// every 314 units.
    /// </summary>
    public float GetOffSet(float yPos) => MathF.Abs(MathF.Sin((yPos - _firstCellOffset) * 0.01f)) * 40;
}

/// <summary>Sample: the table on its own object shows <see cref="dataCount"/> data of a list type.</summary>
public class DemoTable : Component
{
    public TableViewPro? table;
    public int dataCount;
    public int listType;

    protected override void OnStart()
    {
        // Overwrites any table assigned beforehand, with null if this object has none.
        table = SceneObject.GetComponent<TableViewPro>();
        if (!table.IsAlive()) return;
        // Appends without clearing, so data already in the table stay in front.
        foreach (var data in DemoDataSources.GetDataList(dataCount, listType)) table.AppendData(data, 0, -1);
    }
}
