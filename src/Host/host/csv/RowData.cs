using REzivod;

namespace csv;

/// <summary>A read-only view of one row of a <see cref="Table"/>; it shares the row with the table.</summary>
public class RowData
{
    private readonly Dictionary<string, string>? mRowData;

    public RowData(Dictionary<string, string>? rowData)
    {
        mRowData = rowData;
    }

    /// <summary>The cell; "" and an error when the field is missing.</summary>
    public string Select(string field)
    {
        if (mRowData != null && mRowData.TryGetValue(field, out var value)) return value;
        Log.Error("Column[{0}] don't exist in RowData", field);
        return "";
    }
}
