namespace ZvListView;

/// <summary>A table view that lays out the active children of its content as its data and cells, without virtualising.</summary>
public class TableLayoutGroup : TableViewPro
{
}
