using Engine;
using Engine.Assets;

namespace ZvListView;

/// <summary>A container that takes a table's stable cells and gives them back.</summary>
public interface IFlatCellTemplate
{
    void AddCellInFlatContent(TableViewProCell cell);

    void RemoveCellFromFlatContent(TableViewProCell cell);

    RectTransform? GetTransform();
}

/// <summary>The flat-cell container of a table's template: it accepts and releases cells without doing anything with them.</summary>
public class TableViewProCellFlatTemplate : Component, IFlatCellTemplate
{
    public void AddCellInFlatContent(TableViewProCell cell)
    {
    }

    public void RemoveCellFromFlatContent(TableViewProCell cell)
    {
    }

    /// <summary>The component's rect transform; null when its transform is a plain one.</summary>
    public RectTransform? GetTransform() => Transform as RectTransform;
}

/// <summary>One row of the flat-mode settings: a UI mediator's table and its ordered cell names.</summary>
[Serializable]
public class TableFlatCellData
{
    public string uiMediatorName = "";
    public string tableName = "";
    public string[] cellNameOrder = Array.Empty<string>();
}

/// <summary>Per UI mediator and table, an ordered list of cell names (a ".asset" data asset).</summary>
public class FlatCellSettingsAsset : DataAsset
{
    public static string? debugMediator;
    public static string? debugTableName;

    public TableFlatCellData[] tableViewPro = Array.Empty<TableFlatCellData>();

    /// <summary>
    /// The first row whose mediator name is part of <paramref name="mediator"/> and whose table name equals
    /// <paramref name="tableName"/> exactly; null without rows, for an empty argument or when none matches.
    /// </summary>
    public TableFlatCellData? GetTableFlatData(string? mediator, string? tableName)
    {
        if (tableViewPro is not { Length: > 0 } || string.IsNullOrEmpty(mediator) || string.IsNullOrEmpty(tableName)) return null;
        foreach (var row in tableViewPro)
        {
            if (row is null) continue;
            if (mediator.Contains(row.uiMediatorName ?? "", StringComparison.Ordinal) && string.Equals(tableName, row.tableName, StringComparison.Ordinal))
                return row;
        }
        return null;
    }

    internal static void ResetForTests()
    {
        debugMediator = null;
        debugTableName = null;
    }
}
