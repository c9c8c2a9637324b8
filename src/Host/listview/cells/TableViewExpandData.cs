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
}
