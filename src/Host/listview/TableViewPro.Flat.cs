using System.Numerics;
using Engine;

namespace ZvListView;

// Flat mode: stable cells are handed to a flat-cell container stretched over the content.
public partial class TableViewPro
{
    private FlatMode? _flat;

    /// <summary>Flat mode's container and switches.</summary>
    internal FlatMode Flat => _flat ??= new FlatMode(this);

    /// <summary>Allows or forbids flat mode; switching it off first gives every handed-over cell back.</summary>
    public void SetFlatMode(bool isEnable) => Flat.SetEnabled(isEnable);

    public bool IsFlatGoing() => Flat.IsGoing;

    /// <summary>Whether a flat-cell container is in use.</summary>
    public bool HasFlatCellTemplate() => Flat.Container is not null;

    /// <summary>Hands every shown cell to the container (taking <see cref="FlatTemplate"/> when none is in use); nothing with flat mode off or cells already handed over.</summary>
    public void FlatAllCell() => Flat.HandOverAll();

    /// <summary>Gives every shown cell back to the table; nothing without a container, with flat mode off or when nothing was handed over.</summary>
    public void FlatReverseAllCell() => Flat.GiveBackAll();

    /// <summary>Hands one cell to the container; nothing without one or with flat mode off.</summary>
    public void AddCellInFlatContent(TableViewProCell cell) => Flat.HandOver(cell);

    /// <summary>Gives one cell back; nothing without a container or with flat mode off.</summary>
    public void RemoveCellFromFlatContent(TableViewProCell cell) => Flat.GiveBack(cell);

    /// <summary>At creation: the template's container goes under the content, stretched over it.</summary>
    protected void AddFlatContent() => Flat.AddContainerToContent();

    /// <summary>One table's flat mode: the container in use, whether the mode is allowed and whether cells are handed over.</summary>
    internal sealed class FlatMode
    {
        private readonly TableViewPro _t;

        internal FlatMode(TableViewPro table) => _t = table;

        /// <summary>The container in use; null while none is.</summary>
        internal IFlatCellTemplate? Container { get; private set; }

        internal bool IsOn { get; private set; } = true;

        /// <summary>Cells are handed over.</summary>
        internal bool IsGoing { get; private set; }

        /// <summary>Another container (a host or test stand-in for the template's).</summary>
        internal void Use(IFlatCellTemplate? container) => Container = container;

        internal void SetEnabled(bool isEnable)
        {
            if (!isEnable && IsGoing) GiveBackAll();
            IsOn = isEnable;
        }

        internal void HandOverAll()
        {
            if (Container is null)
            {
                if (!_t.FlatTemplate.IsAlive()) return;
                Container = _t.FlatTemplate;
            }
            if (!IsOn || IsGoing) return;
            foreach (var cell in _t._shownCellList) Container.AddCellInFlatContent(cell);
            IsGoing = true;
        }

        internal void GiveBackAll()
        {
            if (Container is null || !IsOn || !IsGoing) return;
            foreach (var cell in _t._shownCellList) Container.RemoveCellFromFlatContent(cell);
            IsGoing = false;
        }

        internal void HandOver(TableViewProCell cell)
        {
            if (Container is null || !IsOn) return;
            Container.AddCellInFlatContent(cell);
            IsGoing = true;
        }

        internal void GiveBack(TableViewProCell cell)
        {
            if (Container is null || !IsOn) return;
            Container.RemoveCellFromFlatContent(cell);
        }

        internal void AddContainerToContent()
        {
            if (_t.FlatTemplate.IsAlive()) Container = _t.FlatTemplate;
            if (Container?.GetTransform() is not { } rect || _t.ContentTransform is not { } content) return;
            rect.SetParent(content, true);
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
    }
}
