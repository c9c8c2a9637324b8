namespace ZvListView;

/// <summary>A row whose children are inserted after it while it is expanded.</summary>
public class TableViewExpandData
{
    public List<object> rowData;
    public bool IsExpanded;

    public TableViewExpandData()
    {
        rowData = new List<object>();
    }

    /// <summary>The template index of a child; 1 for every child here.</summary>
    public virtual int GetDataTemplateIndex(object data) => 1;

    /// <summary>Replaces a row's children inside a table: the old ones leave and the new ones follow the row while it is expanded; a null row is logged.</summary>
    public static void SetRowData<T>(T? cellData, TableViewPro tableView, List<object> newRowData) where T : TableViewExpandData
    {
        if (cellData is null)
        {
            Engine.EngineLog.LogError(TableViewProExpandTitleCell.WrongDataType);
            return;
        }
        if (cellData.IsExpanded)
        {
            foreach (var child in cellData.rowData) tableView.RemData(child);
        }
        cellData.rowData = new List<object>(newRowData);
        if (!cellData.IsExpanded) return;
        var i = tableView.GetDataIndex(cellData);
        for (var k = cellData.rowData.Count - 1; k >= 0; k--)
        {
            var child = cellData.rowData[k];
            tableView.InsertData(i + 1, child, cellData.GetDataTemplateIndex(child), -1, 0);
        }
    }
}
