using Engine;

/// <summary>Holds the default resources of the first start-up bundle.</summary>
public class DefaultRes : Component
{
    public EngineObject[] InitRes = [];
}
