using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace ZvListView;

/// <summary>
/// Sample: the same shared data in a horizontal list, a vertical list, a grid and a multi-template table, with
/// buttons that jump to, focus, insert and remove the datum at the index typed in the input field.
/// </summary>
public class BasicTable : Component
{
    public TableViewPro? horizontal;
    public TableViewPro? vertical;
    public TableViewPro? grid;
    public TableViewPro? multiCell;
    public int dataCount = 9;
    public InputField? input;
    public int cellRange;

    /// <summary>The tables that are set, in the order horizontal, vertical, grid, multi-cell.</summary>
    protected internal IEnumerable<TableViewPro> Tables()
    {
        foreach (var table in new[] { horizontal, vertical, grid, multiCell })
        {
            if (table.IsAlive()) yield return table;
        }
    }

    /// <summary>The input field's text as a whole number; 0 when it is none.</summary>
    protected virtual int Index => ParseIndex(input.IsAlive() ? input.Text : null);

    internal static int ParseIndex(string? text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;

    protected internal int TemplateFor(TableViewPro table) => ReferenceEquals(table, multiCell) ? SharedRandom.Range(0, cellRange) : 0;

    protected override void OnStart()
    {
        var data = DemoDataSources.GetDataList(dataCount, 0);
        foreach (var table in Tables())
        {
            foreach (var d in data) table.AppendData(d, TemplateFor(table), -1);
            table.Play(false);
        }
    }

    public void Goto()
    {
        foreach (var table in Tables()) table.SetDataVisable(Index, TableViewPro.MoveSpeed.Fast, null);
    }

    public void SetFocus()
    {
        foreach (var table in Tables()) table.SetDataFocus(Index, TableViewPro.MoveSpeed.Fast, null);
    }

    public void Insert()
    {
        var data = DemoDataSources.GenerateData(0);
        foreach (var table in Tables()) table.InsertData(Index, data, 0, -1, 0);
    }

    public void Remove()
    {
        foreach (var table in Tables()) table.RemAt(Index);
    }

    /// <summary><see cref="Insert"/> with the other cells gliding to their new places in 0.3 s.</summary>
    public void Insert2()
    {
        foreach (var table in Tables()) table.RecordStartDataPos(false);
        Insert();
        GlideToNewPlaces();
    }

    /// <summary><see cref="Remove"/> with the other cells gliding to their new places in 0.3 s.</summary>
    public void Remove2()
    {
        foreach (var table in Tables()) table.RecordStartDataPos(false);
        Remove();
        GlideToNewPlaces();
    }

    private void GlideToNewPlaces()
    {
        foreach (var table in Tables())
        {
            table.RefreshAllShownItem(false);
            table.PlayEndDataPosAnim(0.3f, TweenEase.Linear, false);
        }
    }
}

/// <summary>Sample: 15 data in runs of three, each run over a cover of template 1 on the lower content layer.</summary>
public class CoverBgTable : BasicTable
{
    protected override void OnStart()
    {
        dataCount = 15;
        AppendCoveredData(this);
        foreach (var table in Tables())
        {
            AddTableCover(table);
            table.Play(false);
        }
    }

    /// <summary>Two content layers; 15 data on layer 1, datum i in cover i / 3.</summary>
    internal static void AppendCoveredData(BasicTable sample)
    {
        foreach (var table in sample.Tables()) table.SetContentLayerCount(2);
        var data = DemoDataSources.GetDataList(15, 0);
        for (var i = 0; i < data.Count; i++) data[i].coverIndex = i / 3;
        foreach (var table in sample.Tables())
        {
            foreach (var d in data) table.AppendData(d, sample.TemplateFor(table), 1);
        }
    }

    /// <summary>Covers 0 to 4 of template 1 on content layer 0.</summary>
    public void AddTableCover(TableViewPro table)
    {
        for (var k = 0; k < 5; k++) table.AppendCover(k, 1, 0, null, false);
    }
}

/// <summary>Sample: the covered data of <see cref="CoverBgTable"/> without covers or enter animations; its buttons always use index 0.</summary>
public class ModIconBg : BasicTable
{
    protected override int Index => 0;

    protected override void OnStart() => CoverBgTable.AppendCoveredData(this);

    public void AddTableCover(TableViewPro table)
    {
        for (var k = 0; k < 5; k++) table.AppendCover(k, 1, 0, null, false);
    }
}
