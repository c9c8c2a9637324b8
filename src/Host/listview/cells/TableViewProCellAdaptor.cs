using System.Collections;
using Engine;

namespace ZvListView;

/// <summary>
/// A placeholder the table shows while a template's pool is empty and enter animations play: when the cell's turn
/// comes it spawns the real cell in its place, lets the table take it and recycle the placeholder, and starts the
/// real cell's enter animation. New copies are so made one at a time, as their animations begin.
/// </summary>
public class TableViewProCellAdaptor : TableViewProCell
{
    /// <summary>The real cell's template.</summary>
    [NonSerialized] public SceneObject? cacheTemplate;

    public override void PlayEnterAnim(bool isNeedWaitTime)
    {
        StopAllRoutines();
        StartRoutine(SwapForRealCell());
    }

    private IEnumerator SwapForRealCell()
    {
        var delay = (TableView.IsAlive() ? TableView.cellAnimDetlaTime : 0.09f) * GetIndexInCell();
        if (delay > 0) yield return new WaitSeconds(delay);
        if (!cacheTemplate.IsAlive() || !TableView.IsAlive()) yield break;
        var table = TableView;
        var data = __cellData;
        var obj = cacheTemplate.SpawnTableViewCell(Transform.Parent, data, true);
        obj.Transform.Position = Transform.Position;
        // A new copy of a template the table keeps inactive starts inactive: the real cell is shown as cells are.
        table.ActivateCell(obj, DataIndex);
        var start = data is null ? default : table.DataSrc.GetDataViewRect(data).Position;
        table.InitCreatedNewTableViewCell(obj, data, DataIndex, start, PercentFromStart, false);
        if (obj.GetComponent<TableViewProCell>() is not { } cell) yield break;
        table.ReplaceCellAdaptor(this, cell);
        cell.PlayEnterAnim(false);
    }
}
