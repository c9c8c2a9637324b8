using Engine;
using Engine.Lua;

namespace ZvListView;

/// <summary>
/// A cell whose datum (<see cref="IExpandData"/>) says whether its children are shown: fed an expanded datum whose
/// children are not in the table it inserts them after itself; fed a collapsed one whose children are there it removes them.
/// </summary>
public class TableViewProExpandCell : TableViewProCell
{
    /// <summary>Data of an expandable cell: host objects or script tables with these functions.</summary>
    public interface IExpandData
    {
        int GetChildCount();

        IExpandData GetChildAt(int index);

        int GetTemplateIndex();

        bool IsExpanded();

        void SetExpanded(bool isexpand);
    }

    private IExpandData? Expandable => ScriptObjects.As<IExpandData>(__cellData);

    public override void FeedData(object? data)
    {
        base.FeedData(data);
        if (Expandable is not { } expand) return;
        if (expand.IsExpanded() && !HasExpanded()) Expand();
        else if (!expand.IsExpanded() && HasExpanded()) Collapse();
    }

    /// <summary>Whether the datum has a child and the table holds its first one.</summary>
    public bool HasExpanded()
    {
        if (Expandable is not { } expand || !TableView.IsAlive() || expand.GetChildCount() <= 0) return false;
        return TableView.GetDataIndex(Unwrap(expand.GetChildAt(0))) >= 0;
    }

    /// <summary>Inserts the children after the datum, in their order, and marks it expanded.</summary>
    public virtual void Expand()
    {
        if (Expandable is not { } expand || !TableView.IsAlive()) return;
        var r = TableView.GetDataIndex(__cellData!);
        for (var k = expand.GetChildCount() - 1; k >= 0; k--)
        {
            var child = expand.GetChildAt(k);
            TableView.InsertData(r + 1, Unwrap(child), child.GetTemplateIndex(), -1, 0);
        }
        expand.SetExpanded(true);
    }

    /// <summary>Removes the children from the table and marks the datum collapsed.</summary>
    public virtual void Collapse()
    {
        if (Expandable is not { } expand || !TableView.IsAlive()) return;
        for (var k = 0; k < expand.GetChildCount(); k++) TableView.RemData(Unwrap(expand.GetChildAt(k)));
        expand.SetExpanded(false);
    }

    // A script table's child arrives as its proxy; the table holds the script table itself.
    private static object Unwrap(IExpandData data) => ScriptObjects.Unwrap(data)!;
}
