namespace ZvListView;

public partial class TableViewPro
{
    public void SetFlatMode(bool isEnable)
    {
    }

    public bool IsFlatGoing() => _isFlatingGoing;

    /// <summary>Whether a flat-cell container is in use.</summary>
    public bool HasFlatCellTemplate() => _curFlatCellTemplate is not null;

    public void FlatAllCell()
    {
    }

    public void FlatReverseAllCell()
    {
    }

    public void AddCellInFlatContent(TableViewProCell cell)
    {
    }

    public void RemoveCellFromFlatContent(TableViewProCell cell)
    {
    }

    protected void AddFlatContent()
    {
    }
}
