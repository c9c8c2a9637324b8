using System.Numerics;

namespace ZvListView;

/// <summary>A map datum's position in data space.</summary>
public interface IMapViewData
{
    Vector2 GetPos();

    void SetPos(Vector2 pos);
}
