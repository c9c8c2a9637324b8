using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvListView;

/// <summary>
/// The layout companion of a table view: after each refresh it aligns a content smaller than the viewport inside
/// it and switches scrolling off on the axes with room to spare; its flags tell the table to stretch data or
/// spacing to the view.
/// </summary>
/// <remarks>Main thread only. Nothing happens for tables without a canvas back-end or viewport.</remarks>
public class TableViewProLayout : Component
{
    public TextAnchor childAlignment = TextAnchor.MiddleCenter;
    public bool childControlsWidth;
    public bool childControlsHeight;
    public bool childForceExpand;
    public bool noneViewportSize;
    [NonSerialized] public TableViewPro? _tableView;

    protected override void OnWake()
    {
        _tableView = SceneObject.GetComponent<TableViewPro>();
        if (_tableView is not null) _tableView.OnRefreshDone += OnTableViewRefresh;
        OnTableViewRefresh(_tableView);
    }

    protected override void OnEnable() => OnTableViewRefresh(_tableView);

    /// <summary>Aligns a small content by <see cref="childAlignment"/> through the viewport's insets and turns scrolling off where it fits; else resets the insets and scrolling.</summary>
    public void OnTableViewRefresh(TableViewPro? table)
    {
        if (!table.IsAlive()) return;
        var scroll = table.ScrollRect;
        if (scroll is not (CanvasScrollRect or CanvasLayoutRect) || scroll.viewport is not RectTransform viewport) return;
        var view = scroll.GetViewRect();
        var content = scroll.GetContentTrans().GetRect();
        var a = MathF.Max(view.Width - content.Width, 0);
        var h = MathF.Max(view.Height - content.Height, 0);
        var dir = table.direction;
        var horizontalAxis = dir is TableViewMoveDirection.Horizontal or TableViewMoveDirection.Any;
        var verticalAxis = dir is TableViewMoveDirection.Vertical or TableViewMoveDirection.Any;
        var small = (horizontalAxis && a > 0) || (verticalAxis && h > 0);
        if (small)
        {
            scroll.horizontal = horizontalAxis && a == 0 && table.isCanMoving;
            scroll.vertical = verticalAxis && h == 0 && table.isCanMoving;
            var (left, top) = childAlignment switch
            {
                TextAnchor.UpperCenter => (a / 2, 0f),
                TextAnchor.UpperRight => (a, 0f),
                TextAnchor.MiddleLeft => (0f, h / 2),
                TextAnchor.MiddleCenter => (a / 2, h / 2),
                TextAnchor.MiddleRight => (a, h / 2),
                TextAnchor.LowerLeft => (0f, h),
                TextAnchor.LowerCenter => (a / 2, h),
                TextAnchor.LowerRight => (a, h),
                _ => (0f, 0f),
            };
            viewport.SetTop(top);
            viewport.SetLeft(left);
            return;
        }
        var map = table.arrangeType == TableViewArrangeType.Map;
        viewport.AnchoredPosition = Vector2.Zero;
        scroll.horizontal = (horizontalAxis || map) && table.isCanMoving;
        scroll.vertical = (verticalAxis || map) && table.isCanMoving;
        viewport.SetBottom(0);
        viewport.SetRight(0);
        viewport.SetTop(0);
        viewport.SetLeft(0);
    }
}
