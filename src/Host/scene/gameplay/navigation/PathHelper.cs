using Engine;

namespace REzivod;

/// <summary>A named path: the names of its positions and the event it raises.</summary>
[Serializable]
public struct PathStruct
{
    public string[] PosNames;
    public string EventName;
}

/// <summary>Path definitions set in the template, read by the scripts.</summary>
public sealed class PathHelper : Component
{
    public PathStruct[] Paths = [];
}
