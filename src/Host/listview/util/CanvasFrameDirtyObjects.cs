using Engine;

namespace ZvListView;

/// <summary>A marker component without fields or behaviour.</summary>
public class CanvasFrameDirtyObjects : Component
{
}
