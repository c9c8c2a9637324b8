/*
 * Checks ReachableMask, which renders a square of the world from above into a black and white PNG
 * of blocked and open ground, and the texture pool in RenderTargetManager. The constructor points
 * the application's folders below a temporary root and registers the shaders a bake needs; Scene
 * then builds the world and a configured baker. The tests alter the baker's fields, call
 * BakingMask or one of its steps, and read the picture back through ReadPng and Rows. Failures are
 * read from GetErrorMessage and, where they are logged, from Errors.
 */
using System.Numerics;
using com.zolvane.pcg.toolshelf.enbedded;
using com.zolvane.pcg.toolshelf.enbedded.RM;
using Engine;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;

namespace Host.Tests.worldmap.toolshelf;

public sealed class ReachableMaskTests : WorldMapTest
{
    /// <summary>
    /// xunit makes a new instance for each test case, so the GUID gives each case its own folder
    /// and no pictures are shared.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "mask-" + Guid.NewGuid().ToString("N"));

    public ReachableMaskTests()
    {
        // Must come before a bake: the default output goes to ReachableMaskTex under
        // Application.DataPath, and Dispose removes just what lies below _root.
        Application.ConfigureFolders(Path.Combine(_root, "content"), Path.Combine(_root, "data"));
        MaskShaders.Register();
    }

    public override void Dispose()
    {
        base.Dispose();
        // Recursive because bakes leave folders and pictures behind, and a plain delete fails on a
        // folder that isn't empty.
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Ground 12 wide and 16 deep from the origin on layer 0, a blocker over x 3..6, z 9..12 on layer 9, a baker above them.</summary>
    private (ReachableMask baker, SceneObject ground, SceneObject blocker) Scene()
    {
        var data = new TerrainData { HeightmapResolution = 17, Size = new Vector3(12, 1, 16) };
        var ground = Terrain.CreateTerrainGameObject(data);
        var blocker = Primitives.Create(PrimitiveType.Cube, "rock");
        blocker.Transform.Position = new Vector3(4.5f, 1, 10.5f);
        blocker.Transform.LocalScale = new Vector3(3, 2, 3);
        blocker.Layer = 9;
        // A child of the ground, so that a test can see the layers of descendants put back as well
        // as the root's.
        new SceneObject("leaf").Transform.SetParent(ground.Transform);
        var obj = new SceneObject("baker");
        obj.Transform.Position = new Vector3(8, 50, 8);
        var camera = obj.AddComponent<Camera>();
        // Near 1 and far 90 give a depth range of 89, inside the limit of 100 that PrepareParams
        // checks; from y 50 the ground still lies within it.
        camera.NearClipPlane = 1;
        camera.FarClipPlane = 90;
        var baker = obj.AddComponent<ReachableMask>();
        // A view of 16 around (8, 8) covers 0..16 on both axes, and at mask scale 1 a pixel is one
        // unit. Pixel (x, y) therefore shows the ground at (x, z), and columns 12 to 15 look past
        // the ground's edge.
        baker.viewSize = 16;
        baker.maskScale = 1;
        baker.layerSetting = [new LayerSetting { rootObject = ground.Transform, layer = 1 << 8, groupType = GroupType.BackgroundGroup }];
        return (baker, ground, blocker);
    }

    private static Texture2D ReadPng(string path)
    {
        // The 1 by 1 size is a placeholder; LoadImage gives the texture the size of the picture,
        // which the first bake test relies on.
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(File.ReadAllBytes(path)));
        return texture;
    }

    /// <summary>
    /// Turns one pixel row into text from x 0 upwards, '#' for white and '.' for black, so that an
    /// expected row can be read as a strip of the map at z = y.
    /// </summary>
    private static string Rows(Texture2D mask, int y) => string.Concat(Enumerable.Range(0, mask.Width).Select(x => mask.GetPixel(x, y).R > 0.5f ? '#' : '.'));

    [Fact]
    public void A_small_scene_bakes_to_its_mask_and_every_change_is_undone()
    {
        var (baker, ground, blocker) = Scene();
        // Queue 3000 is the transparent range. Listing the blocker in enforceOpaque makes the bake
        // draw it as opaque all the same, and the queue must read 3000 again afterwards.
        var rock = blocker.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { RenderQueue = 3000 };
        baker.enforceOpaque = [blocker.Transform];

        Assert.True(baker.BakingMask(), baker.GetErrorMessage());
        Assert.Equal("Successful", baker.GetErrorMessage());
        var mask = ReadPng(Path.Combine(Application.DataPath, "ReachableMaskTex", "MaskPic16.png"));
        Assert.Equal((16, 16), (mask.Width, mask.Height));
        // Blockers and ground past x 12 are white, reachable ground black; rows from z 0.
        Assert.Equal("............####", Rows(mask, 0));
        // The blocker covers z 9..12, which is rows 9 to 11, so row 10 cuts through it while row
        // 12 is already clear.
        Assert.Equal("...###......####", Rows(mask, 10));
        Assert.Equal("............####", Rows(mask, 12));

        // Layers, queues and the camera are back; the bits of the layer setting stay in the group.
        Assert.Equal([0, 0], new[] { ground.Layer, ground.Transform.GetChild(0).SceneObject.Layer });
        Assert.Equal(3000, rock.RenderQueue);
        Assert.Equal(1 << 8, baker.backgroundGroup.Value);
        Assert.False(baker.bakingCamera!.Enabled);
        Assert.Same(baker.objectsRT, baker.bakingCamera.TargetTexture);

        // The second bake writes the same file: outputName was empty and now holds MaskPic16.
        // Without the blocker in enforceOpaque, row 10 is simply the reverse of row 0.
        baker.blackColorIsBlocker = true;
        baker.enforceOpaque = [];
        Assert.True(baker.BakingMask());
        mask = ReadPng(Path.Combine(Application.DataPath, "ReachableMaskTex", "MaskPic16.png"));
        // Reversed colours; a transparent blocker left transparent writes no depth and is not seen.
        Assert.Equal("############....", Rows(mask, 10));
    }

    [Fact]
    public void A_scriptable_pipeline_bakes_from_the_end_of_camera_event()
    {
        var (baker, _, _) = Scene();
        GraphicsSettings.UseScriptableRenderPipeline = true;
        // A name set beforehand is kept, so the picture is srp.png and not the MaskPic name made
        // from the view size.
        baker.outputName = "srp";
        Assert.True(baker.BakingMask());
        Assert.False(baker.isBuiltInRP);
        Assert.Equal("...###......####", Rows(ReadPng(Path.Combine(Application.DataPath, "ReachableMaskTex", "srp.png")), 10));
    }

    [Fact]
    public void Layer_settings_are_checked_before_anything_changes()
    {
        var (baker, ground, _) = Scene();
        // The first entry has two layer bits as well (3 is 1 | 2), yet the error names element 1:
        // an entry without a root is passed over before its layer is looked at.
        baker.layerSetting =
        [
            new LayerSetting { rootObject = null, layer = 3 },
            new LayerSetting { rootObject = ground.Transform, layer = (1 << 8) | (1 << 9), groupType = GroupType.BackgroundGroup },
        ];
        Assert.False(baker.BakingMask());
        Assert.Equal("Error: Invalid 'layer'! Multi-selection are not supported! (at Element: 1)", baker.GetErrorMessage());
        Assert.Contains(baker.GetErrorMessage(), Errors);
        Assert.Equal(0, ground.Layer);

        // With no entries nothing fills the background group, so the check stops at an empty
        // group.
        baker.layerSetting = [];
        Assert.False(baker.BakingMask());
        Assert.Equal("Error: Invalid 'backgroundGroup', can't be 'Nothing' value!", baker.GetErrorMessage());
        // An empty mask has no index and gives -1; a mask of one bit gives the position of that
        // bit.
        Assert.Equal(-1, ReachableMask.GetLayerIndex(0));
        Assert.Equal(9, ReachableMask.GetLayerIndex(1 << 9));
    }

    /// <summary>
    /// The background group is bit 8, from Scene's layer setting, and is taken out of the blockers
    /// in both modes. Without the ignored group, bits 5 and 8 lose bit 8 and leave 1 &lt;&lt; 5.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 1 << 3, ~((1 << 3) | (1 << 8)))] // any layer of no group blocks
    [InlineData(false, (1 << 5) | (1 << 8), 0, 1 << 5)] // only the blocker group, less the background
    public void Blocker_masks_in_both_modes(bool usingIgnored, int blockers, int ignored, int expected)
    {
        var (baker, _, _) = Scene();
        baker.usingIgnoredGroup = usingIgnored;
        baker.blockerGroup = blockers;
        baker.ignoredGroup = ignored;
        Assert.True(baker.CheckLayerInfo());
        Assert.Equal(expected, baker.rtBlockerMask);
    }

    /// <summary>
    /// The side is view size times scale, and aligning raises it to the next power of two: 300 * 2
    /// = 600 becomes 1024, while 512 is one already and stays. The method applies no upper limit;
    /// 16385 aligned gives 32768, and PrepareParams is what refuses large images.
    /// </summary>
    [Theory]
    [InlineData(256, 2f, false, 512)]
    [InlineData(255, 2f, false, 510)]
    [InlineData(300, 2f, true, 1024)]
    [InlineData(256, 2f, true, 512)]
    [InlineData(4500, 2f, true, 16384)]
    [InlineData(16385, 1f, true, 32768)]
    [InlineData(16384, 1f, false, 16384)]
    public void Image_sides(int viewSize, float maskScale, bool align, int side) => Assert.Equal(side, ReachableMask.ImageSide(maskScale, viewSize, align));

    [Fact]
    public void Camera_set_up_failures()
    {
        var (baker, _, _) = Scene();
        baker.maskScale = 2;
        // The centre gives x and z, while the camera keeps its own height of 50. Half of 255 is
        // 127.5 and the orthographic size comes out as 128; the image side is 255 * 2 = 510.
        Assert.True(baker.PrepareParams(new Vector3(3, 0, 4), 255));
        var camera = baker.bakingCamera!;
        Assert.Equal((128f, true), (camera.OrthographicSize, camera.Orthographic));
        // Compared by distance, as a rotation worked out in floats need not give exactly -1 on y.
        Assert.True(Vector3.Distance(-Vector3.UnitY, camera.Transform.Forward) < 1e-5f);
        Assert.Equal(new Vector3(3, 50, 4), camera.Transform.Position);
        Assert.Equal((510, "MaskPic255"), (baker.resultRT!.Width, baker.outputName));

        baker.maskScale = 1;
        Assert.False(baker.PrepareParams(Vector3.Zero, 16385));
        Assert.Equal("Error: Output image size is too large!(CurrentSize: 16385, MaxSize: 16384)", baker.GetErrorMessage());
        // Exactly 100 passes.
        camera.FarClipPlane = 101;
        Assert.True(baker.PrepareParams(Vector3.Zero, 16));
        camera.FarClipPlane = 101.5f;
        Assert.False(baker.PrepareParams(Vector3.Zero, 16));
        Assert.Equal("Error: The distance from nearClipPlane to farClipPlane is too large!(don't > 100)", baker.GetErrorMessage());

        // A range that passes again, so that the next call gets as far as the shader lookup. With
        // the registrations gone and defShader null, there is nothing to find.
        camera.FarClipPlane = 90;
        Shader.ResetForTests();
        baker.defShader = null;
        Assert.False(baker.PrepareParams(Vector3.Zero, 16));
        Assert.Equal("Error: Can't find default shader!", baker.GetErrorMessage());
        // PrepareParams keeps its message for GetErrorMessage without logging it; the failed
        // BakingMask below does reach Errors.
        Assert.DoesNotContain("Error: Can't find default shader!", Errors);

        // The baker's own object carries no Terrain. The shaders are still missing here, but the
        // terrain block's error is the one looked for.
        baker.testTerrainBlock = baker.Transform;
        Assert.False(baker.BakingMask());
        Assert.Contains("Error: Can't get terrain component from 'testTerrainBlock' object!", Errors);
    }

    [Fact]
    public void A_terrain_block_sets_the_square_and_the_name()
    {
        var (baker, ground, _) = Scene();
        baker.testTerrainBlock = ground.Transform;
        // Overwritten by the bake: the terrain is 12 by 16, so the view becomes the longer side,
        // 16, centred on (6, 8).
        baker.viewSize = 10;
        Assert.True(baker.BakingMask());
        Assert.Equal((16, "trnblk_Terrain"), (baker.viewSize, baker.outputName));
        Assert.Equal(new Vector3(6, 50, 8), baker.bakingCamera!.Transform.Position);
        Assert.True(File.Exists(Path.Combine(Application.DataPath, "ReachableMaskTex", "trnblk_Terrain.png")));
    }

    [Fact]
    public void Debug_frames_bake_without_files_and_temporary_images_go_beside_the_result()
    {
        var (baker, _, _) = Scene();
        var folder = Path.Combine(_root, "out");
        baker.outputFolderPath = folder;
        baker.debugShowTempImage = true;
        Assert.True(baker.BakingMask());
        // Directory.GetFiles promises no order, so the names are sorted; in ordinal order '.'
        // comes before '_', which puts the result first.
        Assert.Equal(["MaskPic16.png", "MaskPic16_Obj.png", "MaskPic16_Trn.png"], Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal));

        // With the folder gone, its absence after the frames shows that nothing was written there.
        Directory.Delete(folder, true);
        baker.debugFrameRender = true;
        baker.debugShowTempImage = true;
        // The bake runs from the frames here, with no call to BakingMask, and it switches
        // debugShowTempImage off itself. Texel (15, 10) lies past the ground at x 12 and is white.
        Frames(2);
        Assert.False(Directory.Exists(folder));
        Assert.False(baker.debugShowTempImage);
        Assert.Equal(Color.White, baker.resultRT!.Texel(15, 10));
    }

    [Fact]
    public void Scripts_reach_the_pool_but_not_the_baker_that_writes_files()
    {
        using var lua = new Engine.Lua.LuaEnv();
        lua.Expose(typeof(ReachableMask).Assembly, "com");
        lua.Run("""
            local ns = CS.com.zolvane.pcg.toolshelf.enbedded
            baker = ns.ReachableMask
            pool = ns.RM.RenderTargetManager
            """);
        Assert.Null(lua.Global<object>("baker"));
        // The pool is found through the same ns table, so the null above doesn't come from a wrong
        // namespace path.
        Assert.NotNull(lua.Global<object>("pool"));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    public void Names_that_leave_the_folder_are_not_written(string name)
    {
        var (baker, _, _) = Scene();
        baker.outputFolderPath = Path.Combine(_root, "out");
        baker.SaveTextureToPngFile(new Texture2D(2, 2), name);
        Assert.Contains(Errors, e => e.Contains("is not a file name", StringComparison.Ordinal));
        // Searches from _root and not from "out", because "../escape" would land one level above
        // the output folder.
        Assert.Empty(Directory.GetFiles(_root, "*.png", SearchOption.AllDirectories));
        baker.SaveTextureToPngFile(new Texture2D(2, 2), "fine");
        Assert.True(File.Exists(Path.Combine(_root, "out", "fine.png")));
    }

    [Fact]
    public void Pool_gives_free_textures_back_and_drops_itself_when_emptied()
    {
        var first = RenderTargetManager.GetNewTexture(8, 8);
        var second = RenderTargetManager.GetNewTexture(8, 8);
        // The first texture is still in use, so an equal request has to create another; different
        // depth or format also rules out sharing.
        Assert.NotSame(first, second);
        Assert.NotSame(first, RenderTargetManager.GetNewTexture(8, 8, 0, RenderTextureFormat.ARGB32));
        RenderTargetManager.ReleaseAll();
        // The first free one of the same values, in order of creation.
        Assert.Same(first, RenderTargetManager.GetNewTexture(8, 8));
        Assert.Equal((24, 1), (first.Depth, first.AntiAliasing));

        var third = RenderTargetManager.GetNewTexture(8, 8, 0, RenderTextureFormat.ARGB32);
        // At this point first and third are in use and second is free. Destroying the unused ones
        // takes first once it is released, and the pool stays the same object because third is
        // still held.
        var pool = RenderTargetManager.GetInstance();
        RenderTargetManager.ReleaseTexture(first);
        RenderTargetManager.DestroyTexture(second);
        Assert.False(second.IsAlive());
        RenderTargetManager.DestroyAllUnusedTextures();
        Assert.False(first.IsAlive());
        Assert.True(third.IsAlive());
        Assert.Same(pool, RenderTargetManager.GetInstance());
        RenderTargetManager.ReleaseAll();
        RenderTargetManager.DestroyAllUnusedTextures();
        // Nothing was left in the pool, so it dropped itself and GetInstance makes a new one.
        Assert.NotSame(pool, RenderTargetManager.GetInstance());
    }
}

/// <summary>The baker's content shaders: blockers by replacement, the output's passes from depth and the background image.</summary>
internal static class MaskShaders
{
    public static void Register()
    {
        Shader.Register(new Shader("Standard", [new ShaderProperty("_Color", ShaderPropertyType.Color)]));
        Shader.Register(new Shader("Hidden/ReachableMask", [new ShaderProperty("_TerrDeptTex", ShaderPropertyType.Texture)], ["BLACK_IS_BLOCKER"], passCount: 2));
        ShaderPasses.Register("Hidden/ReachableMask", (in PassPixel p) =>
        {
            // Pass 0 marks drawn surfaces: a depth below 1 means something was met before the far
            // plane, and gives white.
            if (p.Pass == 0) return p.SampleAtTarget(Shader.GetGlobalTexture("_CameraDepthTexture")).R < 1 ? Color.White : Color.Black;
            // A pixel is blocked when the source image is white there or when the terrain image
            // shows no ground, which is how the columns past x 12 become blocked.
            var blocked = p.SampleSource().R > 0.5f || p.SampleAtTarget(p.Material!.GetTexture("_TerrDeptTex")).R <= 0.5f;
            // The comparison swaps the colours with the keyword: blocked is white without it and
            // black with it, and open ground is the opposite.
            return blocked == p.Material!.IsKeywordEnabled("BLACK_IS_BLOCKER") ? Color.Black : Color.White;
        });
    }
}
