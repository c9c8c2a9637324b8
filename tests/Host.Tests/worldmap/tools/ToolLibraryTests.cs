/*
 * Checks the general helpers of the tool library: paths, caches, random draws, matrices and
 * vectors, shader keywords, blits, lights, animation graphs and asset paths. Caches, material
 * groups, global keywords and the random seed keep state between calls, so the order of the calls
 * matters in those tests. The animation test fills the fields of its components first and then
 * lets a frame pass, because the graphs are built when the components start. The last test runs a
 * Lua script to see which of the helpers a script can reach.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Playables;
using Engine.Rendering;
using PowerUtilities;
using PowerUtilities.CRP;

namespace Host.Tests.worldmap.tools;

public sealed class ToolLibraryTests : WorldMapTest
{
    /// <summary>
    /// The sign is dropped before the fraction is taken: -2.75 gives 0.75, where v - floor(v) would
    /// give -2.75 + 3 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(2.75f, 0.75f)]
    [InlineData(-2.75f, 0.75f)]
    [InlineData(-1.25f, 0.25f)]
    [InlineData(3f, 0f)]
    public void Frac_is_the_fraction_of_the_absolute_value(float v, float frac) => Assert.Equal(frac, MathTools.Frac(v), 6);

    [Fact]
    public void Hierarchy_paths_run_from_below_the_root()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);

        // The given root is left out of the path, unless the path is asked of the root itself,
        // which answers with its own name.
        Assert.Equal("a|b|c", c.Transform.GetHierarchyPath(root.Transform, "|"));
        Assert.Equal("root", root.Transform.GetHierarchyPath(root.Transform));
        Assert.Equal("root/a/b/c", c.Transform.GetHierarchyPath());
        // A root given by name works the same way: the path starts below the parent called a, and
        // a itself answers a.
        Assert.Equal("b/c", c.Transform.GetHierarchyPath("a"));
        Assert.Equal("a", a.Transform.GetHierarchyPath("a"));
        // An empty root name gives an empty path, not the full one.
        Assert.Equal("", c.Transform.GetHierarchyPath(""));
        // An extension method can be called on null; this one answers with an empty path and does
        // not throw.
        Assert.Equal("", ((Transform?)null).GetHierarchyPath());
        // The second call finds the camera that the first one added.
        Assert.Same(a.GetOrAddComponent<Camera>(), a.GetOrAddComponent<Camera>());
    }

    [Fact]
    public void Cache_answers_a_destroyed_object_only_without_a_factory()
    {
        var cache = new ObjectCacheTool<Material>();
        // With neither an entry nor a factory there is nothing to return.
        Assert.Null(cache.Get("k", null));
        var first = cache.Get("k", () => new Material())!;
        // While the stored object is alive the factory is not used.
        Assert.Same(first, cache.Get("k", () => new Material()));
        EngineObject.DestroyImmediate(first);
        // The destroyed object itself comes back here, not null, so a caller without a factory has
        // to check that it is alive. With a factory it is replaced.
        Assert.Same(first, cache.Get("k", null));
        var fresh = cache.Get("k", () => new Material());
        Assert.NotSame(first, fresh);
        Assert.True(fresh.IsAlive());

        // The error shader must be registered first, since materials are looked up by shader name
        // and an unknown name throws.
        Shader.Register(new Shader("Hidden/InternalErrorShader", []));
        // Both ways to the error material lead to one shared instance.
        Assert.Same(RenderingTools.ErrorMaterial, MaterialCacheTool.GetMaterial("Hidden/InternalErrorShader"));
        Assert.Throws<InvalidOperationException>(() => MaterialCacheTool.GetMaterial("no such shader"));
    }

    [Fact]
    public void Shuffle_draws_distinct_items_in_seeded_order_and_refuses_more_than_the_list()
    {
        var list = Enumerable.Range(0, 10).ToList();
        // The same seed is set before each draw so that the results can be compared.
        SharedRandom.InitState(7);
        var all = list.Shuffle(10);
        // Drawing all ten gives every item once. This also needs the list itself to be still in
        // order, so the shuffle must not reorder its input.
        Assert.Equal(list, all.Order());
        SharedRandom.InitState(7);
        Assert.Equal(all, list.Shuffle(10));
        SharedRandom.InitState(7);
        // A draw of four equals the start of the draw of ten: the items come one at a time and the
        // count does not change the earlier picks.
        Assert.Equal(all.Take(4), list.Shuffle(4));
        Assert.Empty(list.Shuffle(0));
        // Items are not repeated, so eleven can't be drawn from ten, nor one from an empty list.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Shuffle(11));
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().Shuffle(1));

        // Each component is drawn within its own bounds; Y has the same lower and upper bound and
        // so must be exactly 5.
        var v = RandomTools.Range(new Vector3(1, 5, -2), new Vector3(2, 5, -1));
        Assert.InRange(v.X, 1, 2);
        Assert.Equal(5, v.Y);
    }

    [Fact]
    public void Matrices_are_given_row_by_row_in_the_column_convention()
    {
        // Translation in the last column: the engine keeps it in M41..M43.
        var m = MatrixEx.Matrix(2, 0, 0, 5, 0, 3, 0, 6, 0, 0, 4, 7, 0, 0, 0, 1);
        // Scale, then translation: 2 * 1 + 5 = 7, 3 * 1 + 6 = 9 and 4 * 1 + 7 = 11.
        Assert.Equal(new Vector3(7, 9, 11), Vector3.Transform(Vector3.One, m));
        Assert.Equal(new Vector3(2, 3, 4), m.ScaleWorldSpace());

        // A quarter turn about Y takes X to -Z and Z to X. The scale of 2 must not show in the
        // directions, which come back with length 1.
        var rotated = Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(1, 2, 3);
        AssertNear(new Vector3(0, 0, -1), rotated.RightVectorWorldSpace());
        AssertNear(Vector3.UnitY, rotated.UpVectorWorldSpace());
        AssertNear(Vector3.UnitX, rotated.ForwardVectorWorldSpace());
        // An all-zero matrix has no forward direction; the answer is zero, not the NaN that
        // dividing by a length of zero would give.
        Assert.Equal(Vector3.Zero, new Matrix4x4().ForwardVectorWorldSpace());

        // Matrix4x4 is a struct, and the call below changes this variable itself, not a copy.
        var grid = new Matrix4x4();
        grid.Matrix(new float[,] { { 1, 2 }, { 3, 4 }, { 5, 6 }, { 7, 8 } });
        // The number at [row, column] goes to the field with the two swapped, so row 0, column 1
        // is M21. Columns that the array lacks stay 0.
        Assert.Equal((1f, 2f, 0f), (grid.M11, grid.M21, grid.M31));
        // ArgumentException adds the parameter's name in brackets to its message, so the text is
        // cut before the bracket.
        Assert.Equal("nums length != 4", Assert.Throws<ArgumentException>(() => grid.Matrix(new float[3, 4])).Message.Split(" (")[0]);
        // Just the row count is checked up front; a fifth column runs past the matrix and fails on
        // its index.
        Assert.Throws<IndexOutOfRangeException>(() => grid.Matrix(new float[4, 5]));
        Assert.Equal("nums length != 16", Assert.Throws<ArgumentException>(() => MatrixEx.Matrix(1, 2)).Message.Split(" (")[0]);
    }

    /// <summary>
    /// Sine and cosine of a float quarter turn are not exactly 1 and 0, so the vectors may differ
    /// by a tiny distance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{expected} != {actual}");

    [Fact]
    public void Vectors_from_numbers()
    {
        // Numbers after the fourth are ignored and missing ones count as 0.
        Assert.Equal(new Vector4(1, 2, 3, 4), Vector4Ex.Vector4(1, 2, 3, 4, 5, 6));
        Assert.Equal(new Vector4(1, 0, 0, 0), Vector4Ex.Vector4(1));
        Assert.Equal(Vector4.Zero, Vector4Ex.Vector4());
        var v = new Vector4(9, 9, 9, 9);
        // Called on a vector, the numbers replace its leading components and the others keep their
        // 9. This form refuses a single number, which the static one accepts.
        Assert.Equal(new Vector4(1, 2, 9, 9), v.Vector4(1, 2));
        Assert.Throws<ArgumentException>(() => v.Vector4(1));
        // Component by component: 1 * 2, 2 * 3, 3 * 4, 4 * 5.
        Assert.Equal(new Vector4(2, 6, 12, 20), new Vector4(1, 2, 3, 4).Mul(new Vector4(2, 3, 4, 5)));
        // The bits are read as a float, not converted: 0x3F800000 is the IEEE 754 pattern of 1.
        Assert.Equal(1f, 0x3F800000.AsFloat());
    }

    [Fact]
    public void Groups_without_an_entry_are_default_and_on_until_asked_about()
    {
        // These first two answers depend on g having no entry yet, so they must come before the
        // question about being disabled.
        Assert.True(MaterialGroupTools.IsGroupOn("g"));
        Assert.Equal(0, MaterialGroupTools.GroupIndentLevel("g"));
        // Asking this creates an entry for g, and a new entry is off. That is why the next two
        // answers differ from those above: off instead of on, indent 1 instead of 0.
        Assert.False(MaterialGroupTools.IsGroupDisabled("g"));
        Assert.False(MaterialGroupTools.IsGroupOn("g"));
        Assert.Equal(1, MaterialGroupTools.GroupIndentLevel("g"));
        // A group with a check mark can be on and still count as disabled.
        MaterialGroupTools.SetState("h", true, hasCheckedMark: true);
        Assert.True(MaterialGroupTools.IsGroupDisabled("h"));
        // Sets the existing entries on and also lifts the disabled state of h.
        MaterialGroupTools.SetStateAll(true);
        Assert.True(MaterialGroupTools.IsGroupOn("g") && !MaterialGroupTools.IsGroupDisabled("h"));
        Assert.True(MaterialGroupTools.IsGroupOn("_"));
    }

    [Fact]
    public void Keywords_and_the_keywords_of_toggle_attributes()
    {
        // _A and _D must yield a keyword. _F has a space after the comma, _B has no comma, _C
        // carries another attribute and _E has none. In _A the Header attribute is passed over and
        // does not count as the first.
        var shader = new Shader("test/groups",
        [
            new ShaderProperty("_A", ShaderPropertyType.Float) { Attributes = ["Header(x)", "GroupToggle(Main,_KEY_A)"] },
            new ShaderProperty("_F", ShaderPropertyType.Float) { Attributes = ["GroupToggle(Main, _KEY_F)"] },
            new ShaderProperty("_B", ShaderPropertyType.Float) { Attributes = ["GroupToggle(Main)"] },
            new ShaderProperty("_C", ShaderPropertyType.Float) { Attributes = ["Toggle(,_KEY_C)"] },
            new ShaderProperty("_D", ShaderPropertyType.Float) { Attributes = ["GroupToggleLeft(G,_KEY_D)", "GroupToggle(G,_OTHER)"] },
            new ShaderProperty("_E", ShaderPropertyType.Float),
        ]);
        // ",(\w+)" needs the word right after the comma; only the first attribute of the type counts.
        Assert.Equal([("_A", "_KEY_A"), ("_D", "_KEY_D")], shader.GetShaderPropsHasKeyword());
        // Attribute names match from their start: GroupToggleLeft counts as GroupToggle above, but
        // GroupToggle does not count as Toggle here.
        Assert.Equal([("_C", "_KEY_C")], shader.GetShaderPropsHasKeyword("Toggle"));

        var mat = new Material(shader);
        // The empty keyword is skipped, so two remain.
        mat.SetKeywords(["_X", "", "_Y"], true);
        Assert.Equal(["_X", "_Y"], mat.ShaderKeywords.Order());
        mat.SetKeyword("_X", false);
        Assert.False(mat.IsKeywordEnabled("_X"));
        // Global keywords belong to no material, so this one is switched off again at the end.
        ShaderEx.SetKeywords(["_GLOBAL"], true);
        Assert.True(Shader.IsKeywordEnabled("_GLOBAL"));
        ShaderEx.SetKeywords(["_GLOBAL"], false);
        Assert.False(Shader.IsKeywordEnabled("_GLOBAL"));
    }

    [Fact]
    public void Blit_into_a_block_of_a_CPU_texture()
    {
        var src = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        src.SetPixels([Color.Red, Color.Green, Color.Blue, Color.White]);
        var dest = new Texture2D(4, 4);
        // The block starts at x = 1, y = 2 and is two by two; pixels outside it keep their value,
        // and no material means a plain copy.
        GraphicsEx.Blit(src, dest, null, 1, 2, 2, 2);
        Assert.Equal([Color.Red, Color.Green, Color.Blue, Color.White], dest.GetPixels(1, 2, 2, 2));
        Assert.Equal(default, dest.GetPixel(0, 0));
        Assert.Null(RenderTexture.Active);

        var grey = new Texture2D(1, 1);
        grey.SetPixel(0, 0, new Color(0.5f, 0, 0, 1));
        var precise = new Texture2D(1, 1, TextureFormat.R16, false, true);
        Shader.Register(new Shader("test/third", []));
        // Red 128 / 255 divided by 3 is about 0.16732. Rounded to 16 bits that is 10965 / 65535;
        // rounded to 8 bits on the way it would be 43 / 255, about 0.1686, and the test would
        // fail.
        ShaderPasses.Register("test/third", (in PassPixel p) => new Color(p.SampleSource().R / 3, 0, 0, 1));
        GraphicsEx.Blit(grey, precise, new Material(Shader.Find("test/third")!));
        // 16 bits survive the temporary target.
        Assert.Equal(MathF.Round(128 / 255f / 3 * 65535) / 65535, precise.GetPixel(0, 0).R, 6);
    }

    [Fact]
    public void Render_target_ids_compare_by_name_and_names_convert()
    {
        Assert.True(new RenderTargetIdentifier("_A").IsTargetIdEquals(Shader.PropertyToID("_A")));
        Assert.False(new RenderTargetIdentifier("_A").IsTargetIdEquals("_B"));
        // Only the name id counts: two textures compare equal.
        Assert.True(new RenderTargetIdentifier(new Texture2D(1, 1)).IsTargetIdEquals(new RenderTargetIdentifier(BuiltinRenderTextureType.CurrentActive)));

        // Null names leave the array as it was; the next call replaces it, since two names don't
        // fit one place.
        int[]? ids = [9];
        RenderingTools.RenderTargetNameToInt(null, ref ids);
        Assert.Equal([9], ids!);
        RenderingTools.RenderTargetNameToInt(["_A", "_B"], ref ids);
        Assert.Equal([Shader.PropertyToID("_A"), Shader.PropertyToID("_B")], ids!);
        // A null array is created by the call, and equal names must give equal tags.
        ShaderTagId[]? tags = null;
        RenderingTools.ShaderTagNameToId(["Forward", "Forward"], ref tags);
        Assert.Equal(tags![0], tags[1]);
        // A missing texture has to be created, one that already has the asked size has not.
        Assert.True(RenderingTools.IsNeedCreateTexture(null, 1, 1));
        Assert.False(RenderingTools.IsNeedCreateTexture(new Texture2D(2, 3), 2, 3));
        Assert.Equal(Shader.PropertyToID("_CameraDepthTexture"), PowerUtilities.ShaderPropertyIds._CameraDepthTexture);
    }

    /// <summary>
    /// In these cases the bake type decides: Mixed counts even with the IndirectOnly mode, Realtime
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(LightmapBakeType.Mixed, MixedLightingMode.IndirectOnly, true)]
    [InlineData(LightmapBakeType.Baked, MixedLightingMode.Shadowmask, true)]
    [InlineData(LightmapBakeType.Realtime, MixedLightingMode.Subtractive, false)]
    public void Shadow_mask_of_a_lights_baking_output(LightmapBakeType bake, MixedLightingMode mode, bool has)
    {
        var light = new SceneObject("sun").AddComponent<Light>();
        light.BakingOutput = new LightBakingOutput { LightmapBakeType = bake, MixedLightingMode = mode, OcclusionMaskChannel = 2 };
        // The channel is written in the Realtime case too, where the answer is false, so callers
        // must go by the return value and not by the channel.
        var channel = -1;
        Assert.Equal(has, light.HasShadowMask(ref channel));
        Assert.Equal(2, channel);
        // The tag is what makes this the main camera.
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.True(cam.IsMainCamera() && !cam.IsReflectionCamera());
    }

    [Fact]
    public void Test_components_build_their_graphs_when_they_start()
    {
        var obj = new SceneObject("actor");
        var animator = obj.AddComponent<Animator>();
        var tools = obj.AddComponent<TestPlayableTools>();
        // Clips, controller and weights must be in place before the frame passes, because that is
        // when the graphs are built from them.
        tools.clip1 = new AnimationClip { Name = "walk" };
        tools.controller = new AnimatorController();
        var mixer = obj.AddComponent<TestPlayMixer>();
        mixer.clips = [new AnimationClip { Name = "a" }, new AnimationClip { Name = "b" }];
        mixer.weights = [0.25f, 0.75f];
        Frames(1);

        var graph = tools.graph!;
        Assert.Equal(("test p", true), (graph.Name, graph.IsPlaying));
        Assert.Equal(("graph_output", animator), (tools.output!.Name, tools.output.Target));
        var top = tools.output.SourcePlayable!;
        // The top mixer has two inputs: a nested mixer at weight 0.01 and the animator controller
        // at 0.1.
        Assert.Equal((0.01f, 0.1f), (top.GetInputWeight(0), top.GetInputWeight(1)));
        Assert.Same(tools.clipPlay1, top.GetInput(0));
        Assert.Equal(2, tools.clipPlay1!.GetInputCount());
        Assert.Same(tools.controller, ((AnimatorControllerPlayable)top.GetInput(1)!).Controller);

        var blend = mixer.output!.SourcePlayable!;
        Assert.Equal(("Blend clips", "anim output"), (mixer.graph!.Name, mixer.output.Name));
        // Clips and weights are paired by index, so b must play at 0.75.
        Assert.Equal(["a", "b"], Enumerable.Range(0, 2).Select(i => ((AnimationClipPlayable)blend.GetInput(i)!).Clip!.Name));
        Assert.Equal(0.75f, blend.GetInputWeight(1));

        var mask = new AvatarMask();
        // Each layer is a clip, a weight and a mask; a null mask is allowed and stays null.
        var layers = PlayableTools.CreateLayerMixer(graph, (new AnimationClip(), 1f, null), (new AnimationClip(), 0.5f, mask));
        Assert.Equal(2, layers.GetInputCount());
        Assert.Equal((null, mask), (layers.GetLayerMask(0), layers.GetLayerMask(1)));
        Assert.Contains(typeof(AnimationMixerPlayable), ReflectionTools.GetTypesDerivedFrom<Playable>());
        // PlayableOutput shares the name but does not derive from Playable, so it must not be
        // listed.
        Assert.DoesNotContain(typeof(PlayableOutput), ReflectionTools.GetTypesDerivedFrom<Playable>());
    }

    [Fact]
    public void First_state_becomes_the_default_clip()
    {
        var anim = new SceneObject("a").AddComponent<Animation>();
        // With no clip added there is no state to use, and the answer is null.
        Assert.Null(anim.UseFirstState());
        var idle = new AnimationClip { Name = "idle" };
        anim.AddClip(idle, "idle");
        anim.AddClip(new AnimationClip { Name = "run" }, "run");
        // The clip added first wins, and it also becomes the component's default clip.
        Assert.Equal("idle", anim.UseFirstState()!.Name);
        Assert.Same(idle, anim.Clip);
    }

    /// <summary>
    /// A path with an extension counts as a file and gives its folder, one without counts as the
    /// folder itself. The extra parts are appended as they are, and an empty path stays empty.
    /// </summary>
    [Theory]
    [InlineData("Assets/a/b.png", "Assets/axy")] // no separator is put in
    [InlineData("Assets/a/b", "Assets/a/bxy")]
    [InlineData("", "")]
    public void Asset_folders(string path, string dir) => Assert.Equal(dir, PathTools.GetAssetDir(path, "x", "y"));

    [Fact]
    public void Asset_paths_below_the_data_folder()
    {
        // The leading Assets is cut off and the rest, which still starts with a slash, goes after
        // the data path and a slash, hence the two slashes.
        Assert.Equal(Application.DataPath + "//res/x.png", PathTools.GetAssetAbsPath("Assets/res/x.png"));
        Assert.Equal("Assets/res/x.png", PathTools.GetAssetPath("/home/p/Assets/res/x.png"));
        // A path with no Assets folder in it comes back unchanged.
        Assert.Equal("/tmp/x", PathTools.GetAssetPath("/tmp/x"));
    }

    [Fact]
    public void File_tools_are_out_of_the_scripts_reach()
    {
        using var lua = NewLua();
        // A hidden type or member reads as nil, which arrives here as null. The namespace is
        // tested before it is indexed, because indexing nil would stop the script with an error.
        lua.Run("""
            groups = CS.RuntimeAssetGroupHandler
            local ns = CS.DIzezadEdazevuzo.TerrainMoudule
            terrains = ns and ns.TerrainUtility
            folder = CS.PowerUtilities.PathTools.CreateAbsFolderPath
            dir = CS.PowerUtilities.PathTools.GetAssetDir
            png = CS.PowerUtilities.TerrainTools.ExtractAlphaMapToPNG
            blend = CS.PowerUtilities.TerrainTools.GetBlendSplatMap
            """);
        Assert.Null(lua.Global<object>("groups"));
        Assert.Null(lua.Global<object>("terrains"));
        Assert.Null(lua.Global<object>("folder"));
        Assert.Null(lua.Global<object>("png"));
        // These two belong to the same classes as the hidden members, which shows that hiding
        // works member by member and that the nulls above do not come from a class that can't be
        // found.
        Assert.NotNull(lua.Global<object>("dir"));
        Assert.NotNull(lua.Global<object>("blend"));
    }
}
