using System.Numerics;
using Engine.UI;

namespace ZvListView;

// Looping display, the pools' pre-fill and pointer routing.
public partial class TableViewPro
{
    protected bool IsTableViewProBusy() => false;

    protected bool IsCurCanLoopData() => false;

    protected Vector2 CalculteLoopContentSize() => CalculteContentSize();

    protected Vector2 GetDefaultStartCellPosInContentSpace() => Vector2.Zero;

    protected bool ShouldReSetPosition() => false;

    protected void PrefillPools()
    {
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    public void OnPointerClick(PointerEventData eventData)
    {
    }
}
