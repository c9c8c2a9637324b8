/*
 * Covers the world HUD in three areas: materials shared per font and atlas, vertices that carry
 * the root's position to the shader, and elements that are moved by their transform instead. The
 * constructor prepares the camera and the manager first, and the helpers then add images, texts
 * and whole plates to the canvas. Most effects appear only when a frame runs, so tests change
 * state, call Frames(1) and then read renderers, counts or transforms. HUDScales and
 * InitScaleValue are static, so tests that depend on their values set them themselves.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui.worldhud;

/// <summary>
/// HUD elements on a canvas with a manager whose shader declares "_MainTex" and "_AtlasTex", the built-in font
/// as default font and a sprite of atlas A as default sprite; sprites of atlases A and B; a main camera.
/// </summary>
public sealed class WorldHudTests : UIHostTest
{
    private readonly WorldUIAssetManager _manager;
    private readonly Texture2D _atlasA = new(8, 8) { Name = "atlas A" };
    private readonly Texture2D _atlasB = new(8, 8) { Name = "atlas B" };
    private readonly Camera _camera;

    public WorldHudTests()
    {
        _camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _manager = new SceneObject("hud assets").AddComponent<WorldUIAssetManager>();
        _manager.worldUIShader = new Shader("Test/Hud",
        [
            new ShaderProperty(Shader.MainTextureProperty, ShaderPropertyType.Texture),
            new ShaderProperty(HudProgram.AtlasProperty, ShaderPropertyType.Texture),
        ]);
        // These defaults stand in when a material is requested with a null font or atlas, so such
        // a request shares its key with the built-in font and atlas A.
        _manager.defaultFont = Font.Builtin;
        _manager.defaultSpriteTexture = Sprite.Create(_atlasA);
    }

    /// <summary>
    /// Makes a new sprite at each call, so graphics that share a material do so by atlas texture
    /// and not by sprite instance.
    /// </summary>
    private Sprite SpriteOf(Texture2D atlas) => Sprite.Create(atlas, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));

    private WorldUIImage Image(Component parent, string name, Texture2D atlas)
    {
        var image = UIObjects.Add<WorldUIImage>(parent, name, new Vector2(20, 10));
        image.Sprite = SpriteOf(atlas);
        return image;
    }

    /// <summary>
    /// The name doubles as the displayed text. The batch image decides which atlas the text's
    /// material is keyed on.
    /// </summary>
    private WorldUIText Text(Component parent, string name, Image? batchImage)
    {
        var text = UIObjects.Add<WorldUIText>(parent, name, new Vector2(60, 20));
        text.Font = Font.Builtin;
        text.text = name;
        text.batchImage = batchImage;
        return text;
    }

    [Fact]
    public void Images_and_texts_of_one_font_and_atlas_share_one_counted_material_and_draw_as_one_batch()
    {
        var a = Image(Canvas, "a", _atlasA);
        var b = Image(Canvas, "b", _atlasA);
        var label = Text(Canvas, "label", a);
        Frames(1);

        var shared = a.Shared!;
        Assert.Same(shared, b.Shared);
        Assert.Same(shared, label.Shared);
        // One reference for each of the two images and the label, all on a single material.
        Assert.Equal((3, 1), (shared.refCount, _manager.MaterialCount));
        Assert.Same(shared.material, a.CanvasRenderer!.Material);
        Assert.Same(_atlasA, shared.material!.GetTexture(HudProgram.AtlasProperty));
        var glyphs = Font.Builtin.Material.GetTexture(Shader.MainTextureProperty);
        Assert.Same(glyphs, shared.material.GetTexture(Shader.MainTextureProperty));
        // The image draws with the glyph atlas as its texture, so all three are one batch.
        Assert.Same(glyphs, a.CanvasRenderer.Texture);
        Assert.Equal(1, Canvas.BatchCount);

        EngineObject.Destroy(a.SceneObject);
        EngineObject.Destroy(label.SceneObject);
        Frames(1);
        // Only b still uses the material, so it must stay alive; destroying b brings the count to
        // 0, which removes the entry and clears its material.
        Assert.Equal(1, shared.refCount);
        Assert.True(shared.material.IsAlive());
        EngineObject.Destroy(b.SceneObject);
        Frames(1);
        Assert.Equal((0, 0), (shared.refCount, _manager.MaterialCount));
        Assert.Null(shared.material);
    }

    [Fact]
    public void An_image_without_a_batch_text_batches_with_the_default_font_and_a_text_follows_its_batch_images_atlas()
    {
        var image = Image(Canvas, "image", _atlasA);
        var label = Text(Canvas, "label", image);
        Frames(1);
        var first = label.Shared!;
        // No text names a font for this image, so the manager's default font completes its key.
        Assert.Same(Font.Builtin, image.Shared!.key.font);

        image.Sprite = SpriteOf(_atlasB);
        // The atlas belongs to the image, so the label is marked dirty to have its material chosen
        // again from the image's new sprite.
        label.SetMaterialDirty();
        Frames(1);

        Assert.NotSame(first, label.Shared);
        Assert.Same(_atlasB, label.Shared!.key.atlasTex);
        Assert.Same(image.Shared, label.Shared);
        // Image and label have both moved to the atlas B key, so the atlas A material has lost its
        // last user and only one material remains.
        Assert.Equal(0, first.refCount);
        Assert.Equal(1, _manager.MaterialCount);
    }

    [Fact]
    public void Without_a_shader_graphics_draw_ordinarily_and_the_shader_is_logged()
    {
        // Cleared before the image exists, so that its first material request already finds no
        // shader.
        _manager.worldUIShader = null;
        var image = Image(Canvas, "image", _atlasA);
        Frames(1);

        Assert.Null(image.Shared);
        Assert.Equal(Graphic.DefaultGraphicMaterial, image.CanvasRenderer!.Material);
        Assert.Contains("WorldUIAssetManager Shader is Null", Logs.Entries.Where(e => e.type == LogType.Error).Select(e => e.message));
    }

    [Fact]
    public void An_unpaired_release_is_logged_and_leaves_the_newer_material_of_its_key_in_place()
    {
        // Null arguments select the defaults. This entry goes from 1 to 0 on the first release,
        // and the next request makes a new entry under the same key.
        var old = _manager.GetOrCreateOverrideMaterial(null, null)!;
        _manager.ReleaseOverrideMaterial(old);
        var newer = _manager.GetOrCreateOverrideMaterial(null, null)!;
        // The old entry is already at 0. Removing by key alone here would take away the newer
        // material, which is still in use.
        _manager.ReleaseOverrideMaterial(old);

        Assert.Contains("OverrideMaterial  error ref: 0", Logs.Entries.Select(e => e.message));
        // Naming the defaults explicitly finds the same entry and adds a reference, hence the
        // count of 2 below.
        Assert.Same(newer, _manager.GetOrCreateOverrideMaterial(Font.Builtin, _atlasA));
        Assert.Equal((2, 1), (newer.refCount, _manager.MaterialCount));
        Assert.True(newer.material.IsAlive());
    }

    [Fact]
    public void Vertices_carry_the_root_position_and_step_and_a_graphic_under_a_pointer_handler_rides_its_parents_transform()
    {
        // Step 2 selects the last entry, a scale of 3. The vertices carry the step, while a
        // transform carries the scale itself.
        WorldUIComp.HUDScales = [1, 1.5f, 3];
        var root = UIObjects.Add<WorldUIComp>(Canvas, "plate", new Vector2(100, 40));
        root.scaleIndex = 2;
        var image = Image(root, "back", _atlasA);
        var label = Text(root, "name", image);
        var button = Image(root, "button", _atlasA);
        // The button component makes this image a pointer handler, so it is placed by its
        // transform, and the icon below it moves along.
        button.SceneObject.AddComponent<Button>();
        var icon = Image(button, "icon", _atlasA);
        // Called by hand once the step and the children are in place, so that it runs with the
        // complete plate.
        root.Awake();
        root.SetFollowPosition(3, 4, 5);
        Frames(1);

        // Uv1 holds the root position in x, y and z and the scale step in w.
        var shader = new Vector4(3, 4, 5, 2);
        // Step 0 stands for a scale of 1 in this table, so the shader does not enlarge again what
        // the transform already scales by 3.
        var still = new Vector4(3, 4, 5, 0);
        // Uv2.x tells the two kinds of graphic apart: 1 for an image, 0 for text.
        Assert.Equal((shader, 1f), (image.CanvasRenderer!.GetVertex(0).Uv1, image.CanvasRenderer.GetVertex(0).Uv2.X));
        Assert.Equal((shader, 0f), (label.CanvasRenderer!.GetVertex(0).Uv1, label.CanvasRenderer.GetVertex(0).Uv2.X));
        Assert.Equal(still, button.CanvasRenderer!.GetVertex(0).Uv1);
        Assert.Equal(still, icon.CanvasRenderer!.GetVertex(0).Uv1);
        // Its parent button already turns and scales; handling the icon too would apply both
        // twice.
        Assert.False(icon.GetComponent<WorldUIItemComp>()!.NeedsTransformHandling);
        Assert.Equal(WorldUIComp.HUDScales, Shader.GetGlobalFloatArray(HudProgram.ScalesGlobal));

        // The button turns with the camera and takes the step's scale on its transform.
        _camera.Transform.EulerAngles = new Vector3(0, 30, 0);
        Frames(1);
        Assert.Equal(30, button.Transform.EulerAngles.Y, 3);
        Assert.Equal(new Vector3(3, 3, 3), button.Transform.LocalScale);
        Assert.Equal(Vector3.One, image.Transform.LocalScale);
    }

    [Fact]
    public void Moves_rebuild_the_meshes_only_once_they_add_up_to_a_hundredth()
    {
        var target = new SceneObject("target").Transform;
        var root = UIObjects.Add<WorldUIComp>(Canvas, "plate", new Vector2(100, 40));
        var image = Image(root, "back", _atlasA);
        root.Awake();
        // The offset of 1 in y is added to the target's position, which is why the vertices start
        // at 1.
        root.SetFollowTarget(target, 0, 1, 0);
        Frames(1);
        float RootY() => image.CanvasRenderer!.GetVertex(0).Uv1.Y;
        Assert.Equal(1, RootY());

        // Half a hundredth moves the root's transform at once but leaves the vertices at the
        // position they were last built with.
        target.Position = new Vector3(0, 0.005f, 0);
        Frames(1);
        Assert.Equal(1, RootY());
        Assert.Equal(1.005f, root.Transform.Position.Y, 5);

        // This step alone is only 0.0051, but the distance from the last built position is 0.0101,
        // so the limit applies to the sum and slow drift is not lost.
        target.Position = new Vector3(0, 0.0101f, 0);
        Frames(1);
        Assert.Equal(1.0101f, RootY(), 5);
    }

    [Fact]
    public void A_rebuild_writes_only_meshes_that_changed_and_keeps_no_more_a_vertex_than_the_shader_reads()
    {
        var root = UIObjects.Add<WorldUIComp>(Canvas, "plate", new Vector2(100, 40));
        var image = Image(root, "back", _atlasA);
        var label = Text(root, "name", image);
        root.Awake();
        root.SetFollowPosition(1, 2, 3);
        Frames(1);
        var renderers = new[] { image.CanvasRenderer!, label.CanvasRenderer! };
        // MeshVersion counts writes to a renderer, which makes a skipped write visible even when
        // the contents would be equal.
        var versions = renderers.Select(r => r.MeshVersion).ToArray();
        var positions = renderers.Select(r => r.GetVertex(1).Position).ToArray();

        // Rebuilt with the same root: nothing is written again.
        root.SetRoot(root);
        Frames(1);
        Assert.Equal(versions, renderers.Select(r => r.MeshVersion));

        root.SetFollowPosition(1, 5, 3);
        Frames(1);
        // One move costs one write per renderer.
        Assert.Equal(versions.Select(v => v + 1), renderers.Select(r => r.MeshVersion));
        Assert.All(renderers, r => Assert.Equal(new Vector4(1, 5, 3, 1), r.GetVertex(r.VertexCount - 1).Uv1));
        // The move lives in uv1 alone; the local vertex positions stay as they were.
        Assert.Equal(positions, renderers.Select(r => r.GetVertex(1).Position));
        // Position, uv0, colour, uv1 and uv2 at most.
        Assert.All(renderers, r => Assert.InRange(r.Vertices.BytesPerVertex, 1, 12 + 8 + 4 + 16 + 16));
    }

    /// <summary>
    /// Counts how often the mesh is generated from scratch, which the finished vertices cannot
    /// show.
    /// </summary>
    private sealed class CountingImage : WorldUIImage
    {
        public int Populates;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            Populates++;
            base.OnPopulateMesh(vh);
        }
    }

    /// <summary>
    /// Builds a plate with the same layout each time, so two of them can be compared vertex by
    /// vertex. The outline gives the label a further mesh modifier, whose output must also survive
    /// a move.
    /// </summary>
    private (WorldUIComp Root, CountingImage Image, WorldUIText Label) Plate(string name, Vector3 at)
    {
        var root = UIObjects.Add<WorldUIComp>(Canvas, name, new Vector2(100, 40));
        var image = UIObjects.Add<CountingImage>(root, "back", new Vector2(20, 10));
        image.Sprite = SpriteOf(_atlasA);
        var label = Text(root, "name", image);
        label.SceneObject.AddComponent<Outline>();
        root.Awake();
        root.SetFollowPosition(at.X, at.Y, at.Z);
        return (root, image, label);
    }

    private static void AssertSameMesh(CanvasRenderer expected, CanvasRenderer actual)
    {
        Assert.Equal(expected.Indices, actual.Indices);
        Assert.Equal(expected.VertexCount, actual.VertexCount);
        for (var i = 0; i < expected.VertexCount; i++) Assert.Equal(expected.GetVertex(i), actual.GetVertex(i));
    }

    [Fact]
    public void A_move_reruns_only_the_modifiers_and_gives_the_mesh_of_a_fresh_build_while_other_changes_populate_again()
    {
        var moved = Plate("moved", new Vector3(0, 1, 0));
        Frames(1);
        Assert.Equal(1, moved.Image.Populates);

        // Steps of 0.25 are well above the hundredth that triggers a rebuild, so five moves really
        // rebuild, yet the populate count stays at 1.
        for (var step = 1; step <= 5; step++)
        {
            moved.Root.SetFollowPosition(step * 0.25f, 1, 0);
            Frames(1);
        }
        Assert.Equal(1, moved.Image.Populates);
        Assert.Equal(new Vector4(1.25f, 1, 0, 1), moved.Image.CanvasRenderer!.GetVertex(0).Uv1);

        // A change the modifiers do not see populates again, and so does one in the same frame as a move.
        moved.Image.Color = Color.Red;
        Frames(1);
        Assert.Equal(2, moved.Image.Populates);
        moved.Label.text = "renamed";
        moved.Image.Sprite = SpriteOf(_atlasB);
        // Moving in the same frame as the sprite change must not let the cheaper path win: the
        // image populates once, from 2 to 3.
        moved.Root.SetFollowPosition(0.5f, 2, 0);
        Frames(1);
        Assert.Equal(3, moved.Image.Populates);
        moved.Image.RectTransform!.SizeDelta = new Vector2(30, 12);
        Frames(1);
        Assert.Equal(4, moved.Image.Populates);
        // After the size change took the count to 4, a plain move must again reuse the populated
        // mesh, now the new one.
        moved.Root.SetFollowPosition(0.75f, 2, 0);
        Frames(1);
        Assert.Equal(4, moved.Image.Populates);

        // Reaches the moved plate's final state in a single build. Equal meshes show that repeated
        // moves leave nothing behind, such as outline vertices added twice.
        var fresh = Plate("fresh", new Vector3(0.75f, 2, 0));
        fresh.Image.Color = Color.Red;
        fresh.Image.Sprite = SpriteOf(_atlasB);
        fresh.Image.RectTransform!.SizeDelta = new Vector2(30, 12);
        fresh.Label.text = "renamed";
        Frames(1);
        AssertSameMesh(fresh.Image.CanvasRenderer!, moved.Image.CanvasRenderer!);
        AssertSameMesh(fresh.Label.CanvasRenderer!, moved.Label.CanvasRenderer!);
        Assert.Equal(new Vector4(0.75f, 2, 0, 1), moved.Label.CanvasRenderer!.GetVertex(0).Uv1);

        // The public dirty call still populates.
        moved.Image.SetVerticesDirty();
        Frames(1);
        Assert.Equal(5, moved.Image.Populates);
    }

    [Fact]
    public void On_its_transform_an_element_faces_the_camera_at_its_scale_and_keeps_the_last_scale_under_a_flattened_parent()
    {
        WorldUIComp.HUDScales = [1, 2];
        var parent = new SceneObject("parent");
        var root = new SceneObject("plate", typeof(RectTransform)).AddComponent<WorldUIComp>();
        // Without the shader the element's own transform has to do the turning and scaling.
        root.handleInShader = false;
        root.Transform.SetParent(parent.Transform, false);
        _camera.Transform.EulerAngles = new Vector3(20, 0, 0);
        Frames(1);
        Assert.Equal(Vector3.Zero, root.Transform.LocalScale);

        WorldUIComp.InitScaleValue = 0.5f;
        parent.Transform.LocalScale = new Vector3(4, 4, 4);
        Frames(1);
        // The wanted world scale is 0.5 times the step's 2, which is 1; divided by the parent's 4
        // it gives 0.25.
        Assert.Equal(new Vector3(0.25f, 0.25f, 0.25f), root.Transform.LocalScale);
        Assert.Equal(20, root.Transform.EulerAngles.X, 3);

        // A parent scale of 0 on one axis cannot be divided out, so the last usable scale is kept.
        parent.Transform.LocalScale = new Vector3(0, 4, 4);
        Frames(1);
        Assert.Equal(new Vector3(0.25f, 0.25f, 0.25f), root.Transform.LocalScale);
        Assert.DoesNotContain(Logs.Entries, e => e.type == LogType.Exception);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 2f)]
    [InlineData(2, 1f)]
    [InlineData(-1, 1f)]
    public void A_scale_step_outside_the_table_scales_by_one(int index, float scale)
    {
        // Two entries make 0 and 1 the valid steps; 2 and -1 fall outside on either end. With no
        // table at all, valid steps give 1 as well.
        WorldUIComp.HUDScales = [1, 2];
        Assert.Equal(scale, WorldUIComp.GetScale(index));
        WorldUIComp.HUDScales = null;
        Assert.Equal(1f, WorldUIComp.GetScale(index));
    }

    [Fact]
    public void A_follower_turns_to_the_camera_and_moves_to_its_target_without_an_immediate_move()
    {
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(1, 2, 3);
        var follow = new SceneObject("follow").AddComponent<WorldUIFollow>();
        _camera.Transform.EulerAngles = new Vector3(0, 45, 0);
        follow.SetFollowTarget(target, 0, 1, 0);
        // Setting the target does not move the follower; the next frame places it at the target
        // plus the offset, (1, 2 + 1, 3).
        Assert.Equal(Vector3.Zero, follow.Transform.Position);
        Frames(1);

        Assert.Equal(new Vector3(1, 3, 3), follow.Transform.Position);
        Assert.Equal(45, follow.Transform.EulerAngles.Y, 3);
        // Clearing the target first leaves the fixed position as the only thing to follow.
        follow.ClearFollowTarget();
        follow.SetFollowPosition(7, 7, 7);
        Frames(1);
        Assert.Equal(new Vector3(7, 7, 7), follow.Transform.Position);
    }
}
