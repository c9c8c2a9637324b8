/*
 * Runs the material property updater and its helpers inside a small UI scene and checks what ends
 * up in materials and property blocks. Each test builds graphics or renderers, adds
 * UIMaterialPropUpdaterTemplate, and runs frames, since changed fields are only looked for after a
 * frame has passed. Graphics are expected to get a private material copy, while renderers keep the
 * shared material and receive the values through a MaterialPropertyBlock. The later tests cover
 * SyncMaterialProperties, which hands one renderer's block to others, and the FindIndex, ForEach
 * and UpdateComponentsMaterial helpers.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using PowerUtilities;

namespace Host.Tests.ui.materialprops;

public sealed class MaterialPropUpdaterTests : UIHostTest
{
    /// <summary>
    /// _Color starts white and is the property the updater's color field ends up in. _Other has no
    /// field tested here, so it shows whether unrelated values survive.
    /// </summary>
    private readonly Shader _tinted = new("Test/_tinted",
    [
        new ShaderProperty("_Color", ShaderPropertyType.Color, Vector4.One),
        new ShaderProperty("_Other", ShaderPropertyType.Float),
    ]);

    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Green = new(0, 1, 0, 1);

    private Material Shared(string name, Color color) => new(_tinted) { Name = name, Color = color };

    private Image Image(string name, Material material)
    {
        var image = Add<Image>(name, new Vector2(10, 10));
        image.Material = material;
        return image;
    }

    [Fact]
    public void A_graphic_alone_gives_its_values_and_its_source_and_gets_a_private_copy_that_follows_the_field()
    {
        var shared = Shared("glow", Red);
        var image = Image("image", shared);
        // No graphs are assigned, so after the first frame the updater must have found the Image
        // on its own object and read red from that image's material.
        var updater = image.SceneObject.AddComponent<UIMaterialPropUpdaterTemplate>();
        Frames(1);

        Assert.Equal([image], updater.graphs);
        Assert.Equal(Red, updater.color);
        Assert.Equal([shared], updater.SavedMaterials);
        var own = image.Material;
        Assert.Equal("glow(Clone)", own.Name);

        // Only the copy may turn green. A red shared material proves that other users of the same
        // asset are untouched.
        updater.color = Green;
        Frames(1);
        Assert.Equal((Green, Red), (own.Color, shared.Color));
        // The renderer must still hold the very copy made in the first frame, so a changed value
        // may not lead to a new material.
        Assert.Same(own, image.CanvasRenderer!.Material);
    }

    [Fact]
    public void An_instance_of_a_template_with_saved_sources_keeps_its_values_and_copies_from_the_source()
    {
        Application.Platform = PlatformKind.WindowsEditor;
        var shared = Shared("glow", Red);
        var template = SceneObject.CreateTemplate("template", rectTransform: true);
        var image = template.AddComponent<Image>();
        image.Material = shared;
        var updater = template.AddComponent<UIMaterialPropUpdaterTemplate>();
        updater.Reset();
        // What the template keeps: the source material on the graphic, a tuned colour and the saved list.
        Assert.Equal("glow(Clone)", image.Material.Name);
        // Reset has already swapped in a copy, so the source is put back by hand. The instance
        // then starts with the shared material on its graphic but a saved list and a tuned colour
        // from the template.
        image.Material = shared;
        updater.color = Green;

        var copy = EngineObject.Instantiate(template, Canvas.Transform);
        Frames(1);

        var copied = copy.GetComponent<UIMaterialPropUpdaterTemplate>()!;
        var own = copy.GetComponent<Image>()!.Material;
        // Green shows that the saved list stops the first frame from reading the source's red over
        // the tuned colour.
        Assert.Equal(Green, copied.color);
        Assert.NotSame(shared, own);
        Assert.Equal(("glow(Clone)", Green, Red), (own.Name, own.Color, shared.Color));
    }

    [Fact]
    public void A_material_already_named_as_a_copy_is_kept_and_a_saved_list_shorter_than_the_graphics_counts_as_empty()
    {
        // The name already ends in "(Clone)", so the updater must take this material as a private
        // copy and not copy it again.
        var first = Image("first", Shared("a(Clone)", Red));
        var second = Image("second", Shared("b", Red));
        var kept = first.Material;
        var updater = first.SceneObject.AddComponent<UIMaterialPropUpdaterTemplate>();
        Application.Platform = PlatformKind.WindowsEditor;
        // Reset runs with one graphic and saves one source, then the array grows to two. The saved
        // list is now one entry short, and pairing it with the graphics by index would run past
        // its end.
        updater.graphs = [first];
        updater.Reset();
        updater.graphs = [first, second];
        updater.color = Green;
        Frames(1);

        Assert.Same(kept, first.Material);
        Assert.Equal("b(Clone)", second.Material.Name);
        Assert.Equal((Green, Green), (first.Material.Color, second.Material.Color));
        // Checked through the log, where an exception raised during a frame would show up even
        // though the test itself goes on.
        Assert.DoesNotContain(Logs.Entries, e => e.type == LogType.Exception);
    }

    [Fact]
    public void Renderers_keep_their_shared_material_and_get_the_fields_merged_into_their_block()
    {
        var shared = Shared("mesh", Red);
        var renderer = new SceneObject("mesh").AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var existing = new MaterialPropertyBlock();
        // Set before the updater exists, so the 5 can only survive if the updater reads the
        // renderer's block and adds to it instead of replacing it.
        existing.SetFloat("_Other", 5);
        renderer.SetPropertyBlock(existing);
        var updater = renderer.SceneObject.AddComponent<UIMaterialPropUpdaterTemplate>();
        Frames(1);
        // Assigned after a first frame, so the green has to come from an ordinary later update and
        // not from start-up.
        updater.color = Green;
        Frames(1);

        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Equal((Green, 5f), (block.GetColor("_Color"), block.GetFloat("_Other")));
        Assert.Same(shared, renderer.SharedMaterial);
        Assert.Equal(Red, shared.Color);
    }

    [Fact]
    public void With_one_of_two_updaters_destroyed_the_other_goes_on_with_a_new_shared_block()
    {
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        var updaterA = a.SceneObject.AddComponent<UIMaterialPropUpdaterTemplate>();
        var updaterB = b.SceneObject.AddComponent<UIMaterialPropUpdaterTemplate>();
        Frames(1);
        // The frame after Destroy lets the first updater's teardown finish before the second one
        // writes again. If that teardown took the shared block away for good, the green would
        // never reach renderer b.
        EngineObject.Destroy(updaterA);
        Frames(1);
        updaterB.color = Green;
        Frames(1);

        var block = new MaterialPropertyBlock();
        b.GetPropertyBlock(block);
        Assert.Equal(Green, block.GetColor("_Color"));
    }

    [Fact]
    public void Without_graphics_or_renderers_an_updater_switches_itself_off()
    {
        // The object has neither a graphic nor a renderer, so there is nothing to drive, and the
        // updater must end up disabled with an empty saved list.
        var updater = new SceneObject("plain").AddComponent<UIMaterialPropUpdaterTemplate>();
        Frames(2);
        Assert.False(updater.Enabled);
        Assert.Empty(updater.SavedMaterials);
    }

    [Fact]
    public void Sync_copies_its_renderers_block_to_the_others_skipping_empty_entries_and_stops_without_a_renderer()
    {
        var source = new SceneObject("source").AddComponent<MeshRenderer>();
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Green);
        source.SetPropertyBlock(block);
        var receiver = new SceneObject("receiver").AddComponent<MeshRenderer>();
        var sync = source.SceneObject.AddComponent<SyncMaterialProperties>();
        // The null entry comes first, so a loop that stopped or threw on it would never reach the
        // receiver.
        sync.otherRenderers = [null, receiver];
        // This object has no renderer to read a block from, so its component has to switch itself
        // off while the other one stays enabled.
        var orphan = new SceneObject("orphan").AddComponent<SyncMaterialProperties>();
        Frames(2);

        var got = new MaterialPropertyBlock();
        receiver.GetPropertyBlock(got);
        Assert.Equal(Green, got.GetColor("_Color"));
        Assert.True(sync.Enabled);
        Assert.False(orphan.Enabled);
        Assert.DoesNotContain(Logs.Entries, e => e.type == LogType.Exception);
    }

    /// <summary>A sequence that counts how often its enumerator was disposed.</summary>
    private sealed class Counted(params int[] items) : IEnumerable<int>
    {
        /// <summary>
        /// Raised in the iterator's finally block, which runs once per enumerator: either when the
        /// items run out or when a started enumerator is disposed early. An enumerator that was
        /// never advanced would not count.
        /// </summary>
        public int Disposed;

        public IEnumerator<int> GetEnumerator()
        {
            try
            {
                foreach (var i in items) yield return i;
            }
            finally
            {
                Disposed++;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>
    /// In the second case the search stops at index 2 with another 3 still unread, so there the
    /// count rises only if FindIndex disposes the enumerator itself.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 3, -1)]
    [InlineData(new[] { 1, 2, 3, 3 }, 3, 2)]
    [InlineData(new[] { 1, 2 }, 3, -1)]
    public void FindIndex_gives_the_first_match_from_zero_and_disposes_the_enumerator(int[] items, int wanted, int expected)
    {
        var q = new Counted(items);
        Assert.Equal(expected, q.FindIndex(x => x == wanted));
        Assert.Equal(1, q.Disposed);
        Assert.Equal(-1, q.FindIndex(null));
    }

    [Fact]
    public void ForEach_visits_in_order_with_indexes_and_does_nothing_without_an_action()
    {
        var seen = new List<(int, int)>();
        new Counted(5, 6).ForEach((x, i) => seen.Add((x, i)));
        // The cast picks the overload without an index, because a bare null would fit both.
        new Counted(7).ForEach((Action<int>?)null);
        var images = new[] { Add<Image>("a", Vector2.One), Add<Image>("b", Vector2.One) };
        // Images are recorded as 0 for "a" and 1 for "b", so the expected (0, 0), (1, 1) proves
        // both order and index. The null array on the next line must add no (-1, -1).
        MaterialPropCodeGenTools.UpdateComponentsMaterial(images, (img, i) => seen.Add((img.Name == "b" ? 1 : 0, i)));
        MaterialPropCodeGenTools.UpdateComponentsMaterial<Image>(null, (_, _) => seen.Add((-1, -1)));

        Assert.Equal([(5, 0), (6, 1), (0, 0), (1, 1)], seen);
    }
}
