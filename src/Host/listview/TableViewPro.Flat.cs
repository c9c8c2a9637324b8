using System.Numerics;
using Engine;

namespace ZvListView;

// Flat mode: stable cells are handed to a flat-cell container stretched over the content.
public partial class TableViewPro
{
    /// <summary>Allows or forbids flat mode; switching it off first gives every handed-over cell back.</summary>
    public void SetFlatMode(bool isEnable)
    {
        if (!isEnable && _isFlatingGoing) FlatReverseAllCell();
        _isFlatModeOn = isEnable;
    }

    public bool IsFlatGoing() => _isFlatingGoing;

    /// <summary>Whether a flat-cell container is in use.</summary>
    public bool HasFlatCellTemplate() => _curFlatCellTemplate is not null;

    /// <summary>Hands every shown cell to the container (taking <see cref="FlatTemplate"/> when none is in use); nothing with flat mode off or cells already handed over.</summary>
    public void FlatAllCell()
    {
        if (_curFlatCellTemplate is null)
        {
            if (!FlatTemplate.IsAlive()) return;
            _curFlatCellTemplate = FlatTemplate;
        }
        if (!_isFlatModeOn || _isFlatingGoing) return;
        foreach (var cell in _shownCellList) _curFlatCellTemplate!.AddCellInFlatContent(cell);
        _isFlatingGoing = true;
    }

    /// <summary>Gives every shown cell back to the table; nothing without a container, with flat mode off or when nothing was handed over.</summary>
    public void FlatReverseAllCell()
    {
        if (_curFlatCellTemplate is null || !_isFlatModeOn || !_isFlatingGoing) return;
        foreach (var cell in _shownCellList) _curFlatCellTemplate.RemoveCellFromFlatContent(cell);
        _isFlatingGoing = false;
    }

    /// <summary>Hands one cell to the container; nothing without one or with flat mode off.</summary>
    public void AddCellInFlatContent(TableViewProCell cell)
    {
        if (_curFlatCellTemplate is null || !_isFlatModeOn) return;
        _curFlatCellTemplate.AddCellInFlatContent(cell);
        _isFlatingGoing = true;
    }

    /// <summary>Gives one cell back; nothing without a container or with flat mode off.</summary>
    public void RemoveCellFromFlatContent(TableViewProCell cell)
    {
        if (_curFlatCellTemplate is null || !_isFlatModeOn) return;
        _curFlatCellTemplate.RemoveCellFromFlatContent(cell);
    }

    /// <summary>At creation: the template's container goes under the content, stretched over it.</summary>
    protected void AddFlatContent()
    {
        if (FlatTemplate.IsAlive()) _curFlatCellTemplate = FlatTemplate;
        if (_curFlatCellTemplate?.GetTransform() is not { } rect || ContentTransform is not { } content) return;
        rect.SetParent(content, true);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}
