namespace Engine.UI;

/// <summary>What a component is to the canvas update, found once a component (its type never changes).</summary>
[Flags]
internal enum CanvasRole : byte
{
    None = 0,
    Known = 1,
    Graphic = 2,
    /// <summary>A canvas, canvas group or mask: it changes what the walk carries down.</summary>
    Placement = 4,
    MeshModifier = 8,
}

internal static class CanvasRoles
{
    public static CanvasRole Of(Component component)
    {
        var role = component.CanvasRole;
        if (role != CanvasRole.None) return role;
        role = CanvasRole.Known;
        if (component is Graphic) role |= CanvasRole.Graphic;
        if (component is Canvas or CanvasGroup or RectMask or Mask) role |= CanvasRole.Placement;
        if (component is IMeshModifier) role |= CanvasRole.MeshModifier;
        component.CanvasRole = role;
        return role;
    }
}
