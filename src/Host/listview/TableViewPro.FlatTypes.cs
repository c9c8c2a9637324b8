using Engine;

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

    public RectTransform? GetTransform() => Transform as RectTransform;
}

/// <summary>Per UI mediator and table, an ordered list of cell names.</summary>
public class FlatCellSettingsAsset
{
}
