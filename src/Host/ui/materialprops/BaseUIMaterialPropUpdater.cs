using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace PowerUtilities;

/// <summary>
/// Drives shader properties from fields: at start each graphic gets a private copy of its source material, and
/// every frame the fields go into those copies and into the property blocks of the renderers. The source
/// materials are saved once (in the template) so that instances copy from them, never from an earlier copy.
/// Main thread only.
/// </summary>
public abstract class BaseUIMaterialPropUpdater : Component
{
    private const string CloneMark = "Clone";

    // One scratch block for every updater, cleared and refilled for each renderer in turn.
    private static MaterialPropertyBlock? rendererBlock;

    /// <summary>The graphics whose materials are driven; the object's own graphic when left empty.</summary>
    public Graphic?[]? graphs;

    /// <summary>The graphics' source materials, one per entry of <see cref="graphs"/>; kept in the template.</summary>
    [TemplateField] private List<Material?> graphSharedMaterialList = new();

    /// <summary>The renderers whose property blocks are driven; the object's own renderer when left empty.</summary>
    public Renderer?[]? renderers;

    /// <summary>Copies every mirrored property of <paramref name="mat"/> into the fields; nothing for a missing or destroyed material.</summary>
    public abstract void ReadFirstMaterial(Material? mat);

    /// <summary>Writes every field into <paramref name="mat"/>; nothing for a missing or destroyed material.</summary>
    public abstract void UpdateMaterial(Material? mat);

    /// <summary>Writes every field into <paramref name="block"/>; nothing for a missing block.</summary>
    public abstract void UpdateBlock(MaterialPropertyBlock? block);

    /// <summary>The saved source materials (a view for host code and tests).</summary>
    internal IReadOnlyList<Material?> SavedMaterials => graphSharedMaterialList;

    protected override void OnStart() => StartSteps();

    protected override void OnUpdate()
    {
        rendererBlock ??= new MaterialPropertyBlock();
        if (graphs is not null)
        {
            foreach (var graphic in graphs)
            {
                if (graphic.IsAlive()) UpdateMaterial(graphic.MaterialForRendering);
            }
        }
        if (renderers is null) return;
        foreach (var renderer in renderers)
        {
            if (!renderer.IsAlive()) continue;
            rendererBlock.Clear();
            renderer.GetPropertyBlock(rendererBlock);
            UpdateBlock(rendererBlock);
            renderer.SetPropertyBlock(rendererBlock);
        }
    }

    protected override void OnDestroy() => rendererBlock = null;

    /// <summary>
    /// The editor's reset command: forgets the saved materials and, inside the editor, runs the start steps
    /// again, so the current materials become the sources.
    /// </summary>
    [Engine.Lua.ScriptHidden]
    public void Reset()
    {
        graphSharedMaterialList.Clear();
        if (Application.IsEditor) StartSteps();
    }

    private void StartSteps()
    {
        if ((graphs is null || graphs.Length == 0) && GetComponent<Graphic>() is { } graphic) graphs = [graphic];
        if ((renderers is null || renderers.Length == 0) && GetComponent<Renderer>() is { } renderer) renderers = [renderer];
        Enabled = renderers is { Length: > 0 } || graphs is { Length: > 0 };

        var saved = graphSharedMaterialList.Count;
        if (Enabled && saved == 0 && FirstMaterial() is { } first) ReadFirstMaterial(first);
        if (graphs is null) return;
        if (saved == 0)
        {
            foreach (var g in graphs) graphSharedMaterialList.Add(g.IsAlive() ? g.Material : null);
        }
        for (var k = 0; k < graphs.Length; k++)
        {
            var g = graphs[k];
            if (!g.IsAlive()) continue;
            // A template whose graphics grew after its materials were saved: the graphic's own material is the source.
            var source = k < graphSharedMaterialList.Count && graphSharedMaterialList[k].IsAlive() ? graphSharedMaterialList[k] : g.Material;
            if (!source.IsAlive() || g.Material.Name.Contains(CloneMark, StringComparison.Ordinal)) continue;
            g.Material = Instantiate(source);
        }
    }

    private Material? FirstMaterial()
    {
        if (renderers is { Length: > 0 }) return renderers[0].IsAlive() ? renderers[0]!.SharedMaterial : null;
        return graphs is { Length: > 0 } && graphs[0].IsAlive() ? graphs[0]!.MaterialForRendering : null;
    }

    internal static void ResetForTests() => rendererBlock = null;
}
