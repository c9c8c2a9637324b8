namespace ZvListView;

/// <summary>Data that want to know whether the table's layout is expanded; the table sets it when it resizes all data for an expansion.</summary>
public class TableViewLayoutExpandData
{
    public bool IsLayoutExpand;
}
