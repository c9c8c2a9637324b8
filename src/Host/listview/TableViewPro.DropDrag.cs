namespace ZvListView;

public partial class TableViewPro
{
    public void StartDropDrag(object drogTargetData, int templateIndex = 0, int contentLayer = -1)
    {
    }

    public void PutDrogDrag(Action<object?>? onDataPutDown = null)
    {
    }

    public void EndDropDrag()
    {
    }

    public bool IsDropDrag() => _drogTargetData is not null;
}
