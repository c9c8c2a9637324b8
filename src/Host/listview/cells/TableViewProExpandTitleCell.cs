using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvListView;

/// <summary>
/// The title row of an expandable row (<see cref="TableViewExpandData"/>): its buttons insert the row's children
/// after it and remove them again; the row's state lives in the datum, so a re-fed cell shows the right button.
/// </summary>
public class TableViewProExpandTitleCell : TableViewProCell
{
    public const string WrongDataType = "the data type is wrong";

    public Button? _buttonCollapsed;
    public Button? _buttonExpanded;

    /// <summary>The base feed; a datum that is not an expandable row is logged; else the button of its state shows.</summary>
    public override void FeedData(object? data)
    {
        base.FeedData(data);
        if (data is null) return;
        if (data is not TableViewExpandData row)
        {
            EngineLog.LogError(WrongDataType);
            return;
        }
        ShowButtons(row);
    }

    /// <summary>Inserts the children after the row, in their order, once.</summary>
    public virtual void OnButtonExpandClicked()
    {
        if (__cellData is not TableViewExpandData row)
        {
            EngineLog.LogError(WrongDataType);
            return;
        }
        if (row.IsExpanded || !TableView.IsAlive()) return;
        row.IsExpanded = true;
        var r = TableView.GetDataIndex(row);
        for (var k = row.rowData.Count - 1; k >= 0; k--)
        {
            var child = row.rowData[k];
            TableView.InsertData(r + 1, child, row.GetDataTemplateIndex(child), -1, 0);
        }
        ShowButtons(row);
    }

    /// <summary>Removes the children from the table, in their order.</summary>
    public virtual void OnButtonCollapseClicked()
    {
        if (__cellData is not TableViewExpandData row)
        {
            EngineLog.LogError(WrongDataType);
            return;
        }
        if (!row.IsExpanded || !TableView.IsAlive()) return;
        row.IsExpanded = false;
        foreach (var child in row.rowData) TableView.RemData(child);
        ShowButtons(row);
    }

    /// <summary>The size of the box around the children's rectangles; (0, 0) when collapsed, without children, or for another kind of datum (logged).</summary>
    public Vector2 GetExpandDataSize()
    {
        if (__cellData is not TableViewExpandData row)
        {
            EngineLog.LogError(WrongDataType);
            return Vector2.Zero;
        }
        // A row without children has no box: (0, 0), not an infinite one.
        if (!row.IsExpanded || row.rowData.Count == 0 || !TableView.IsAlive()) return Vector2.Zero;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var child in row.rowData)
        {
            var r = TableView.DataSrc.GetDataViewRect(child);
            min = Vector2.Min(min, r.Position);
            max = Vector2.Max(max, r.Position + r.Size);
        }
        return max - min;
    }

    private void ShowButtons(TableViewExpandData row)
    {
        if (_buttonExpanded.IsAlive()) _buttonExpanded.SceneObject.SetActive(row.IsExpanded);
        if (_buttonCollapsed.IsAlive()) _buttonCollapsed.SceneObject.SetActive(!row.IsExpanded);
    }
}
