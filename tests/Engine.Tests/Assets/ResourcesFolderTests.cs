/*
 * Exercises Resources and SceneLoader against real files on disk. The constructor points the
 * application at folders under the test's root and writes a text, a picture, a template, a
 * material and a sound; a test adds its own files with Put and then loads by path. Repeated loads
 * share one object, so many checks compare identity and not content. Asynchronous loads advance as
 * Frames steps the engine, which makes the frame counts part of what is checked.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Assets;

/// <summary>Loads by path from the package's resources folder, and the package's own scenes.</summary>
public sealed class ResourcesFolderTests : AssetTest
{
    private static readonly string HolderType = typeof(Holder).FullName!;
    private static readonly string ProbeType = typeof(Probe).FullName!;

    public ResourcesFolderTests()
    {
        // Put writes below Application.ResourcesPath, so the folders have to be set before the
        // first file is written.
        Application.ConfigureFolders(Path.Combine(Root, "content"), Path.Combine(Root, "data"));
        // The counters are static and outlive a test, so each new instance of this class starts
        // them from zero.
        Probe.Wakes = Probe.Starts = 0;
        Put("cfg/items.json", """{"sword":1}""");
        Put("img/two.png", TestMedia.Png(2, 1, [255, 0, 0, 255, 0, 0, 255, 128]));
        // One path, img/two, fills both a texture and an icon field: the type of the field decides
        // what the file is loaded as. Asset names carry no extension here, as in Resources.Load.
        Put("ui/Panel.template", $$"""
            {"objects":[{"name":"Panel","components":[
              {"type":"{{HolderType}}","fields":{"texture":{"asset":"img/two"},"icon":{"asset":"img/two"},"anything":{"asset":"cfg/items"} } }]}]}
            """);
        Put("ui/ui.mat", """{"color":[1,0.5,0,1]}""");
        Put("sfx/click.wav", TestMedia.Wav16([0, 16384, -16384, 32767], 1, 4));
    }

    private static void Put(string path, string text) => Put(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing subfolders first, because WriteAllBytes does not, and replaces a file that
    /// is already there.
    /// </summary>
    private static void Put(string path, byte[] bytes)
    {
        var full = Path.Combine(Application.ResourcesPath, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    [Fact]
    public void Files_load_by_path_without_extension_as_their_extension_says_and_stay_the_same_objects()
    {
        // Asking for the base type leaves the choice to the extension: .json gives a TextAsset.
        var text = Assert.IsType<TextAsset>(Resources.Load("cfg/items", typeof(EngineObject)));
        Assert.Equal(("items", """{"sword":1}"""), (text.Name, text.Text));
        var texture = Resources.Load<Texture2D>("img/two")!;
        Assert.Equal((2, 1, "two"), (texture.Width, texture.Height, texture.Name));
        // Byte 255 becomes 1. The picture is one row high, so this does not settle whether row 0
        // is the top or the bottom.
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(0, 0));
        var sprite = Resources.Load<Sprite>("img/two")!;
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Color(1, 0.5f, 0, 1), Resources.Load<Material>("ui/ui")!.Color);
        Assert.Equal((1, 4, 4), (Resources.Load<AudioClip>("sfx/click")!.Channels, Resources.Load<AudioClip>("sfx/click")!.Frequency, Resources.Load<AudioClip>("sfx/click")!.Samples));

        // A template is its root, outside any scene; the assets it names come from the folder too.
        var panel = Resources.Load<SceneObject>("ui/Panel")!;
        Assert.Equal("Panel", panel.Name);
        Assert.Null(panel.Scene);
        // Asking the template's path for a component type gives the component on the same shared
        // root, not on a second copy.
        var holder = Resources.Load<Holder>("ui/Panel")!;
        Assert.Same(panel, holder.SceneObject);
        Assert.Same(texture, holder.texture);
        Assert.Same(sprite, holder.icon);
        Assert.Same(text, holder.anything);

        // The same objects again, whatever the spelling of the path.
        Assert.Same(text, Resources.Load<TextAsset>("CFG/Items"));
        // Case and the direction of the slashes do not matter when a path is matched.
        Assert.Same(texture, Resources.Load("img\\two", typeof(Texture2D)));
        Assert.Same(panel, Resources.Load<SceneObject>("ui/Panel"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Covers a path with its extension, a missing file, a type the file cannot give, dot segments,
    /// a rooted path, a wildcard, and empty and null. The path cfg/../cfg/items would resolve to a
    /// file that exists, so it is the dots that rule it out. A miss is an ordinary answer and logs
    /// no error.
    /// </summary>
    [Theory]
    [InlineData("cfg/items.json", typeof(TextAsset))]
    [InlineData("cfg/missing", typeof(TextAsset))]
    [InlineData("cfg/items", typeof(Texture2D))]
    [InlineData("ui/Panel", typeof(Sprite))]
    [InlineData("../content/Resources/cfg/items", typeof(TextAsset))]
    [InlineData("cfg/../cfg/items", typeof(TextAsset))]
    [InlineData("/cfg/items", typeof(TextAsset))]
    [InlineData("cfg/*", typeof(TextAsset))]
    [InlineData("", typeof(TextAsset))]
    [InlineData(null, typeof(TextAsset))]
    public void Paths_that_name_no_asset_of_the_type_give_null(string? path, Type type)
    {
        Assert.Null(Resources.Load(path!, type));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Files_that_share_a_path_are_told_apart_by_the_type_asked_for()
    {
        Put("ui/Panel.png", TestMedia.Png(1, 1, 0, 0, 0));

        // Both Panel.template and Panel.png fit the base type, and the texture is the one given; a
        // more exact type selects its own file.
        Assert.IsType<Texture2D>(Resources.Load("ui/Panel", typeof(EngineObject)));
        Assert.IsType<SceneObject>(Resources.Load("ui/Panel", typeof(SceneObject)));
        Assert.IsType<Texture2D>(Resources.Load("ui/Panel", typeof(Texture2D)));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_logged_and_gives_null()
    {
        Put("img/bad.png", [1, 2, 3]);
        // Two objects at the top level leave the template without a single root, which is what
        // makes it unreadable.
        Put("ui/Broken.template", """{"objects":[{"name":"A"},{"name":"B"}]}""");

        Assert.Null(Resources.Load<Texture2D>("img/bad"));
        Assert.Null(Resources.Load<SceneObject>("ui/Broken"));

        Assert.Contains(Errors, e => e.StartsWith("Texture 'img/bad.png' cannot be read", StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.Contains("ui/Broken.template", StringComparison.Ordinal));
    }

    [Fact]
    public void An_asynchronous_load_is_done_in_a_later_frame_and_reading_its_asset_earlier_loads_it_at_once()
    {
        var request = Resources.LoadAsync("cfg/items", typeof(TextAsset));
        var completed = 0;
        request.Completed += _ => completed++;
        // The call itself finishes nothing; the next frame sets IsDone, brings Progress to 1 and
        // raises Completed once.
        Assert.False(request.IsDone);

        Frames(1);

        Assert.Equal((true, 1f, 1), (request.IsDone, request.Progress, completed));
        Assert.Same(Resources.Load<TextAsset>("cfg/items"), request.Asset);

        var early = Resources.LoadAsync("ui/Panel", typeof(SceneObject));
        // Reading Asset completes the request on the spot, so IsDone is true although no frame has
        // run since.
        Assert.Same(Resources.Load<SceneObject>("ui/Panel"), early.Asset);
        Assert.True(early.IsDone);
        // A path that names nothing still returns a request, and only its asset is null.
        Assert.Null(Resources.LoadAsync("nothing", typeof(TextAsset)).Asset);
    }

    /// <summary>
    /// Without NoInlining the loaded object could stay in a register or stack slot of the test
    /// method, and the collector would then keep it alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndDrop(string path) => new(Resources.Load<EngineObject>(path));

    [Fact]
    public void Releasing_unused_assets_and_unloading_one_asset_cover_the_folder()
    {
        var held = Resources.Load<TextAsset>("cfg/items")!;
        var dropped = LoadAndDrop("ui/ui");

        Resources.UnloadUnusedAssets();
        Frames(1);

        // The material had only the weak reference, so it is collected once the frame has run;
        // held survives because the test uses it further down.
        Assert.False(dropped.IsAlive);
        Assert.Same(held, Resources.Load<TextAsset>("cfg/items"));
        Assert.NotNull(Resources.Load<Material>("ui/ui"));

        // Unloading one asset ends it even while the test still holds it: IsAlive turns false, and
        // the next load reads the file into a new object.
        Resources.UnloadAsset(held);
        Assert.False(held.IsAlive());
        var again = Resources.Load<TextAsset>("cfg/items")!;
        Assert.NotSame(held, again);
        Assert.Equal("""{"sword":1}""", again.Text);
    }

    [Fact]
    public void A_scene_document_of_the_folder_loads_by_its_path_or_its_name_and_unloads_by_its_path()
    {
        Put("scenes/Level.scene", $$"""
            {"objects":[{"name":"Ground","components":[{"type":"{{HolderType}}","fields":{"texture":{"asset":"img/two"} } }]},
                        {"name":"Sun","components":[{"type":"{{ProbeType}}"}]}]}
            """);
        SceneManager.CreateScene("Base");

        // The path is written in lower case while the file is Level.scene; GetScenePath below
        // gives back the file's own spelling.
        var op = SceneLoader.LoadSceneAsync("scenes/level", LoadSceneMode.Additive)!;
        Frames(1);
        // A scene document takes two frames. After the first, progress is half and no component
        // has woken; the second creates the objects and wakes them.
        Assert.Equal((false, 0.5f, 0), (op.IsDone, op.Progress, Probe.Wakes));
        Frames(1);

        Assert.True(op.IsDone);
        var scene = SceneManager.GetSceneByName("Level")!;
        Assert.Equal("scenes/Level", SceneLoader.GetScenePath(scene));
        Assert.Equal(["Ground", "Sun"], scene.GetRootObjects().Select(r => r.Name));
        Assert.Same(Resources.Load<Texture2D>("img/two"), SceneObject.Find("/Ground")!.GetComponent<Holder>()!.texture);
        Assert.Equal(1, Probe.Wakes);

        SceneLoader.UnloadSceneAsync("scenes/Level");
        Frames(1);
        Assert.Null(SceneManager.GetSceneByName("Level"));

        // By its name alone, found anywhere in the folder; single mode replaces the other scenes.
        SceneLoader.LoadSceneAsync("LEVEL");
        Frames(2);
        Assert.Equal("Level", SceneManager.ActiveScene.Name);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_registered_scene_is_built_in_the_next_frame_and_a_scene_nothing_has_gives_null()
    {
        SceneManager.CreateScene("Base");
        SceneManager.RegisterScene("Menu", _ => new SceneObject("Title"));

        // A registered scene has no document to read, so one frame is enough, but its callback
        // does not run within this call.
        var op = SceneLoader.LoadSceneAsync("Menu", LoadSceneMode.Additive)!;
        Assert.Null(SceneManager.GetSceneByName("Menu"));
        Frames(1);

        Assert.True(op.IsDone);
        Assert.Equal("Menu", SceneObject.Find("/Title")!.Scene!.Name);
        // An additive load leaves the active scene as it was.
        Assert.Equal("Base", SceneManager.ActiveScene.Name);

        // A .txt file at the same path does not count as a scene. Both calls return null at once,
        // and each logs one error that starts with the name as it was asked for.
        Put("scenes/Level.txt", "not a scene");
        Assert.Null(SceneLoader.LoadSceneAsync("Level"));
        Assert.Null(SceneLoader.LoadSceneAsync("scenes/Level"));
        Assert.Equal(2, Errors.Count(e => e.StartsWith("Scene 'Level", StringComparison.Ordinal) || e.StartsWith("Scene 'scenes/Level", StringComparison.Ordinal)));
    }
}
