using Engine;
using Engine.Rendering;

/// <summary>
/// Copies the property block of the renderer on its object to other renderers every frame; switches itself off
/// when its own renderer is missing or destroyed. Empty receiver entries are skipped. Main thread only.
/// </summary>
public class SyncMaterialProperties : Component
{
    // One scratch block for every instance.
    private static MaterialPropertyBlock? block;

    /// <summary>The receivers.</summary>
    public Renderer?[]? otherRenderers;

    private Renderer? render;

    protected override void OnStart() => render = GetComponent<Renderer>();

    protected override void OnUpdate()
    {
        if (!render.IsAlive())
        {
            Enabled = false;
            return;
        }
        block ??= new MaterialPropertyBlock();
        render.GetPropertyBlock(block);
        if (otherRenderers is null) return;
        foreach (var other in otherRenderers)
        {
            if (other.IsAlive()) other.SetPropertyBlock(block);
        }
    }

    internal static void ResetForTests() => block = null;
}
