using Engine;

namespace ZvListView;

/// <summary>A cell decoration: of its icons "p_icon_mod_0" and "p_icon_mod_1" it shows the one of the cell's data index parity.</summary>
public class TableOrderBackGroundIcon : Component
{
    public Transform? _modIcon0;
    public Transform? _modIcon1;
    [NonSerialized] public TableViewProCell? _cell;

    protected override void OnWake()
    {
        _cell = SceneObject.GetComponent<TableViewProCell>();
        if (!_modIcon0.IsAlive()) _modIcon0 = Transform.FindDeepChild("p_icon_mod_0");
        if (!_modIcon1.IsAlive()) _modIcon1 = Transform.FindDeepChild("p_icon_mod_1");
    }

    /// <summary>Icon 0 for an even index, icon 1 for an odd one; a negative index (a looping copy) shows neither. Nothing without a cell.</summary>
    public void FeedData2(object? data)
    {
        if (!_cell.IsAlive()) return;
        var i = _cell.DataIndex;
        _modIcon0?.SceneObject.SetActive(i % 2 == 0);
        _modIcon1?.SceneObject.SetActive(i % 2 == 1);
    }
}
