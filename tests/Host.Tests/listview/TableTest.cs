using System.Numerics;
using Engine;
using Engine.UI;
using Host.Tests.ui;
using ZvListView;

namespace Host.Tests.listview;

/// <summary>
/// Tables built in code in play mode under an overlay canvas of 1280 × 720: a rect of the view's size with the
/// engine's scroll view, its viewport and content, and cell templates of fixed sizes (no enter animation unless asked).
/// </summary>
public abstract class TableTest : UIHostTest
{
    protected TableTest() => Application.IsPlaying = true;

    /// <summary>
    /// A table whose templates have the given sizes; <paramref name="configure"/> sets fields before it wakes.
    /// Templates get a "p_cell_group" with a 0.3 s clip when <paramref name="animated"/>; <paramref name="scrollType"/>
    /// is the scroll view's type (the engine's by default), <paramref name="cellType"/> the cells' (the base cell's).
    /// </summary>
    protected TableViewPro Table(TableViewMoveDirection direction, TableViewArrangeType arrange, Vector2 view, Vector2[] cells,
        Action<TableViewPro>? configure = null, bool animated = false, string name = "table", Type? scrollType = null, Type? cellType = null)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.SetActive(false);
        obj.Transform.SetParent(Canvas.Transform, false);
        var rect = (RectTransform)obj.Transform;
        rect.SizeDelta = view;
        obj.AddComponent<Image>();
        var scroll = (ScrollRect)obj.AddComponent(scrollType ?? typeof(ScrollRect));
        var viewport = Child(obj, "Viewport");
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.SizeDelta = Vector2.Zero;
        viewport.SceneObject.AddComponent<RectMask>();
        var content = Child(viewport.SceneObject, "Content");
        content.AnchorMin = content.AnchorMax = content.Pivot = StartCorner(arrange);
        content.SizeDelta = Vector2.Zero;
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        scroll.Inertia = false;
        var table = obj.AddComponent<TableViewPro>();
        table.direction = direction;
        table.arrangeType = arrange;
        table.cellAnimType = animated ? AnimType.Default : AnimType.None;
        table.cellTemplate = cells.Select((size, i) => (SceneObject?)Template(obj, "template" + i, size, StartCorner(arrange), animated, cellType)).ToArray();
        configure?.Invoke(table);
        obj.SetActive(true);
        return table;
    }

    protected TableViewPro VerticalList(int rows = 0, float viewHeight = 400, Action<TableViewPro>? configure = null, bool animated = false)
    {
        var table = Table(TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, new Vector2(300, viewHeight), [new Vector2(300, 40)], configure,
            animated);
        for (var i = 0; i < rows; i++) table.AppendData(Row(i));
        return table;
    }

    /// <summary>The datum of row <paramref name="i"/>: one object per row for the whole test.</summary>
    protected object Row(int i)
    {
        while (_rows.Count <= i) _rows.Add("row" + _rows.Count);
        return _rows[i];
    }

    private readonly List<object> _rows = new();

    protected static Vector2 StartCorner(TableViewArrangeType arrange) => arrange switch
    {
        TableViewArrangeType.BottomToTop => new Vector2(0, 0),
        TableViewArrangeType.RightToLeft => new Vector2(1, 1),
        _ => new Vector2(0, 1),
    };

    private static RectTransform Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, typeof(RectTransform));
        child.Transform.SetParent(parent.Transform, false);
        return (RectTransform)child.Transform;
    }

    private static SceneObject Template(SceneObject table, string name, Vector2 size, Vector2 corner, bool animated, Type? cellType)
    {
        var template = new SceneObject(name, typeof(RectTransform));
        template.Transform.SetParent(table.Transform, false);
        var rect = (RectTransform)template.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = corner;
        rect.SizeDelta = size;
        template.AddComponent(cellType ?? typeof(TableViewProCell));
        var cellSize = template.AddComponent<CellSizeComponent>();
        cellSize._FixWidht = size.X;
        cellSize._FixHeight = size.Y;
        if (!animated) return template;
        var group = new SceneObject(TableViewProCell.CellGroupName, typeof(RectTransform));
        group.Transform.SetParent(template.Transform, false);
        var clip = new AnimationClip("enter") { FrameRate = 30 };
        clip.SetCurve("", typeof(Transform), "localScale.x", new AnimationCurve(new Keyframe(0, 0.5f), new Keyframe(0.3f, 1)));
        group.AddComponent<Engine.Animation>().Clip = clip;
        return template;
    }

    protected static ScrollRect Scroll(TableViewPro table) => table.SceneObject.GetComponent<ScrollRect>()!;

    protected static RectTransform ContentOf(TableViewPro table) => Scroll(table).Content!;

    /// <summary>The shown cells in list order, as the table's public cell access gives them.</summary>
    protected static List<TableViewProCell> ShownCells(TableViewPro table) => Enumerable.Range(0, table.CellCount).Select(i => table.GetCell(i)!).ToList();

    /// <summary>The data the shown cells show, in list order.</summary>
    protected static object?[] Shown(TableViewPro table) => ShownCells(table).Select(c => c.__cellData).ToArray();

    protected static void MoveContent(TableViewPro table, float x, float y) => table.ScrollRect.GetContentTrans().SetAnchoredPos(new Vector2(x, y));
}
