namespace REzivod;

/// <summary>Grid coordinates and a layer carried by a scene object.</summary>
public sealed class SceneGridInfo : Engine.Component
{
    public int x;
    public int z;
    public int layer;

    public void set_coord(int x, int z)
    {
        this.x = x;
        this.z = z;
    }

    public void set_layer(int layer) => this.layer = layer;
}
