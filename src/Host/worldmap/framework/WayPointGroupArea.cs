using Engine;

namespace DIzezadEdazevuzo;

/// <summary>A way point's group and area, set in scene templates; no behaviour.</summary>
public class WayPointGroupArea : Component
{
    public int group;
    public int area;
}
