namespace ZvListView;

/// <summary>Something that measures a cell's size again on request.</summary>
public interface ICellSize
{
    void CalculateSize();
}
