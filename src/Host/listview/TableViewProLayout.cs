using Engine;

namespace ZvListView;

/// <summary>The layout companion of a table view: its flags tell the table to stretch data or spacing to the view.</summary>
public class TableViewProLayout : Component
{
}
