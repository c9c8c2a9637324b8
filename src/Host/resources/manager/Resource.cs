using Engine;

namespace Core;

/// <summary>Per-name reference record of the resources-folder back-end, recycled through its record pool.</summary>
public class Resource
{
    public int RefCount;
    public EResourceType ResType;
    public string Name = string.Empty;
    public EngineObject? Asset;

    public Resource()
    {
    }

    public void Clear()
    {
        RefCount = 0;
        ResType = EResourceType.Unknow;
        Name = string.Empty;
        Asset = null;
    }
}
