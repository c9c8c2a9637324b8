using Engine.Navigation;

namespace REzivod;

public static partial class LuaUtils
{
    /// <summary>The layers whose meshes the surface walks at its next build; not reachable from scripts.</summary>
    internal static void SetNavMeshSurfaceLayer(NavMeshSurface surface, int layerMask) => Require(surface, nameof(surface)).LayerMask = layerMask;
}
