using Engine;
using Engine.UI;

namespace ZvListView;

/// <summary>The layout companion of a table view: its flags tell the table to stretch data or spacing to the view.</summary>
public class TableViewProLayout : Component
{
    public TextAnchor childAlignment = TextAnchor.MiddleCenter;
    public bool childControlsWidth;
    public bool childControlsHeight;
    public bool childForceExpand;
    public bool noneViewportSize;
    [NonSerialized] public TableViewPro? _tableView;

    public void OnTableViewRefresh(TableViewPro? table)
    {
    }
}
