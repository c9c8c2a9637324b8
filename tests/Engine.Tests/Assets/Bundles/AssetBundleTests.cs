/*
 * Exercises bundles from the outside: opening them, loading assets by name and type, resolving
 * references between bundles, and unloading. The constructor builds the sample content, so each
 * test starts with finished bundle files and opens what it needs. Asynchronous requests move on
 * when the test runs frames, or at once when their result is read. Failures show up as null
 * results and logged messages, which the tests read through Errors and Warnings. The order of
 * opening matters where one bundle names assets of another.
 */
using System.IO.Compression;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public sealed class AssetBundleTests : SampleContentTest
{
    /// <summary>
    /// The base constructor runs before this one, so the sample content is in place when the build
    /// starts.
    /// </summary>
    public AssetBundleTests() => Build();

    [Fact]
    public void An_open_bundle_finds_assets_by_path_file_name_or_short_name_ignoring_case()
    {
        var common = Open(Common);
        Assert.Equal(Common, common.Name);
        // In ordinal order of their paths.
        Assert.Equal(["Assets/res/common/Shared.template", TextPath, TexturePath], common.GetAllAssetNames());
        Assert.Empty(common.GetAllScenePaths());
        // The same asset by its full path, by that path in other case, by file name and by file
        // name without extension.
        foreach (var name in new[] { TextPath, "assets/RES/common/README.TXT", "readme.txt", "readme" })
        {
            Assert.True(common.Contains(name), name);
            Assert.Equal("hello bundles", common.LoadAsset<TextAsset>(name)!.Text);
        }
        Assert.False(common.Contains("Assets/res/common/other.txt"));
        // An unknown name gives null, not an exception.
        Assert.Null(common.LoadAsset("nothing", typeof(EngineObject)));
        // A second load gives the same object.
        Assert.Same(common.LoadAsset<TextAsset>(TextPath), common.LoadAsset<TextAsset>("readme"));
        Assert.Equal([common], AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Each row is a path, the type asked for and the exact type returned, where null means nothing
    /// fits. An image serves as texture or sprite, and as its texture when only the base type is
    /// asked for. A template serves as its scene object or as a component it carries: Shared has a
    /// Probe but no Holder.
    /// </summary>
    public static TheoryData<string, Type, Type?> Loads => new()
    {
        { TexturePath, typeof(Texture2D), typeof(Texture2D) },
        { TexturePath, typeof(Sprite), typeof(Sprite) },
        { TexturePath, typeof(EngineObject), typeof(Texture2D) },
        { TexturePath, typeof(TextAsset), null },
        { TextPath, typeof(TextAsset), typeof(TextAsset) },
        { TextPath, typeof(Sprite), null },
        { "Assets/res/common/Shared.template", typeof(SceneObject), typeof(SceneObject) },
        { "Assets/res/common/Shared.template", typeof(Probe), typeof(Probe) },
        { "Assets/res/common/Shared.template", typeof(Holder), null },
        { "Assets/res/common/Shared.template", typeof(EngineObject), typeof(SceneObject) },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Assets_load_as_the_type_asked_for(string path, Type type, Type? expected)
    {
        var asset = Open(Common).LoadAsset(path, type);
        Assert.Equal(expected, asset?.GetType());
    }

    [Fact]
    public void Images_load_as_textures_with_rows_from_the_bottom_and_as_sprites_over_them()
    {
        var common = Open(Common);
        var texture = common.LoadAsset<Texture2D>(TexturePath)!;
        Assert.Equal(("two", 2, 1), (texture.Name, texture.Width, texture.Height));
        // The image is one row of two pixels: opaque red, then blue with alpha 128.
        Assert.Equal([255, 0, 0, 255, 0, 0, 255, 128], texture.Pixels);
        var sprite = common.LoadAsset<Sprite>(TexturePath)!;
        // The sprite shares the texture object that was already loaded. It covers the whole image
        // and has its pivot in the middle.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal((new Rect(0, 0, 2, 1), new System.Numerics.Vector2(0.5f, 0.5f)), (sprite.Rect, sprite.Pivot));
        Assert.Same(sprite, common.LoadAsset<Sprite>("two"));
    }

    [Fact]
    public void Every_other_kind_loads_from_its_file()
    {
        // The atlas in the other bundle takes its texture from this one, so it has to be open
        // first.
        Open(Common);
        var ui = Open(Ui);
        Assert.Equal(new Color(1, 0.5f, 0, 1), ui.LoadAsset<Material>("ui.mat")!.Color);
        var atlas = ui.LoadAsset<SpriteAtlas>("icons")!;
        Assert.Equal(new Rect(1, 0, 1, 1), atlas.GetSprite("right")!.Rect);
        Assert.Equal(System.Numerics.Vector2.Zero, atlas.GetSprite("left")!.Pivot);
        // Index 0 is the common bundle, the first one opened. The atlas must use its texture
        // object, not a second copy.
        Assert.Same(AssetBundle.GetAllLoadedAssetBundles()[0].LoadAsset<Texture2D>(TexturePath), atlas.GetSprite("left")!.Texture);
        var clip = ui.LoadAsset<AudioClip>("click")!;
        // Four samples at a frequency of 4 last one second.
        Assert.Equal((1, 4, 1f), (clip.Channels, clip.Frequency, clip.Length));
        var font = ui.LoadAsset<Font>("body")!;
        Assert.Equal(("body", Font.DefaultFontSize, 6), (font.Name, font.FontSize, font.Data.Length));
        Assert.Contains("\"run\"", ui.LoadAsset<AnimationController>("hero")!.Data);
        var svc = ui.LoadAsset<ShaderVariantCollection>("Assets/res/ui/l_svc.shadervariants")!;
        Assert.Equal(3, svc.VariantCount);
        Assert.Equal(["A"], svc.Variants[0].Keywords);
    }

    [Fact]
    public void A_template_finds_assets_of_other_open_bundles_and_keeps_its_inner_references()
    {
        var common = Open(Common);
        var ui = Open(Ui);
        var panel = ui.LoadAsset<SceneObject>(PanelPath)!;
        // A loaded template belongs to no scene.
        Assert.Null(panel.Scene);
        Assert.Equal("Panel", panel.Name);
        var h = panel.GetComponent<Holder>()!;
        Assert.Same(common.LoadAsset<Texture2D>(TexturePath), h.texture);
        Assert.Same(common.LoadAsset<Sprite>(TexturePath), h.icon);
        // References inside the template lead to objects of the same loaded tree, in both
        // directions: the holder knows the child's probe, and the probe points back to that
        // holder.
        Assert.Same(panel.Transform.Find("Child")!.SceneObject.GetComponent<Probe>(), h.probe);
        Assert.Same(h, h.probe!.back);
        // Loading alone must not wake the components of a template.
        Assert.Equal(0, Probe.Wakes);
    }

    [Fact]
    public void Without_the_bundle_it_names_a_template_loads_with_empty_references()
    {
        // Only the second bundle is open. The reference into the closed one becomes null with a
        // warning that names the path, while references inside the template still work.
        var h = Open(Ui).LoadAsset<Holder>(PanelPath)!;
        Assert.Null(h.texture);
        Assert.NotNull(h.probe);
        Assert.Contains(Warnings, w => w.Contains(TexturePath));
    }

    [Fact]
    public void An_asynchronous_open_is_done_in_the_next_frame()
    {
        var request = AssetBundle.LoadFromFileAsync(BundlePath(Common));
        var completed = 0;
        request.Completed += _ => completed++;
        // Until a frame has run, the request reports no progress and the bundle is not among the
        // loaded ones.
        Assert.False(request.IsDone);
        Assert.Equal(0f, request.Progress);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        Frames(1);
        Assert.True(request.IsDone);
        Assert.Equal((1f, 1), (request.Progress, completed));
        Assert.Equal(Common, request.AssetBundle!.Name);
        // Further frames must neither raise Completed again nor open the file a second time.
        Frames(2);
        Assert.Equal(1, completed);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Reading_the_result_of_an_asynchronous_request_completes_it_at_once()
    {
        var open = AssetBundle.LoadFromFileAsync(BundlePath(Common));
        // Reading AssetBundle before a frame has run finishes the opening on the spot; reading
        // Asset below does the same for a load.
        var bundle = open.AssetBundle!;
        Assert.True(open.IsDone);
        var load = bundle.LoadAssetAsync<TextAsset>("readme");
        Assert.False(load.IsDone);
        Assert.Equal("hello bundles", ((TextAsset)load.Asset!).Text);
        Assert.True(load.IsDone);

        var late = 0;
        // A handler added after completion is called immediately, and the frames that follow must
        // not call it again.
        load.Completed += _ => late++;
        Assert.Equal(1, late);
        Frames(2);
        // The frames do not open the file again.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(1, late);
    }

    [Fact]
    public void An_asynchronous_asset_load_is_done_in_the_next_frame()
    {
        var common = Open(Common);
        var request = common.LoadAssetAsync(TexturePath, typeof(Sprite));
        Assert.False(request.IsDone);
        Frames(1);
        Assert.True(request.IsDone);
        Assert.Same(common.LoadAsset<Sprite>(TexturePath), request.Asset);
        // A name that is not found still completes the request; only the null asset tells that
        // nothing was loaded.
        var missing = common.LoadAssetAsync<TextAsset>("nope");
        Frames(1);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    /// <summary>
    /// The first value chooses the file the test makes, the second is a part of the error it must
    /// give.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "does not exist" },
        { "truncated", "truncated" },
        { "text", "not a bundle file" },
        { "zip without index", "no bundle index" },
        { "other format", "format 7" },
        { "bad index", "index cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Files_that_are_no_bundles_give_null_and_an_error_and_good_bundles_still_open(string kind, string message)
    {
        var path = Path.Combine(Root, kind + ".bundle");
        // "missing" has no case here, so no file is written for it.
        switch (kind)
        {
            case "truncated":
                var bytes = File.ReadAllBytes(BundlePath(Common));
                // A zip archive ends with a record of at least 22 bytes that leads to its
                // directory. Cutting off 30 bytes removes that record.
                File.WriteAllBytes(path, bytes[..(bytes.Length - 30)]);
                break;
            case "text":
                File.WriteAllText(path, "just text");
                break;
            case "zip without index":
            case "other format":
            case "bad index":
                using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
                {
                    // "other format" is readable JSON with a format number that is refused, "bad
                    // index" is JSON that breaks off, and the remaining kind gets no index at all.
                    var index = kind switch { "other format" => "{\"format\":7}", "bad index" => "{\"format\":", _ => null };
                    if (index is not null)
                    {
                        // The writer is disposed at the end of this block. It has to be, because
                        // an archive in Create mode refuses a new entry while an earlier one is
                        // still open.
                        using var w = new StreamWriter(zip.CreateEntry("index.json").Open());
                        w.Write(index);
                    }
                    zip.CreateEntry("assets/x.txt");
                }
                break;
        }

        Assert.Null(AssetBundle.LoadFromFile(path));
        // Exactly one error per attempt, naming both the file and the reason.
        var error = Assert.Single(Errors);
        Assert.Contains(path, error);
        Assert.Contains(message, error);

        // The asynchronous way fails alike: the request completes with null and logs one more
        // error, which makes two.
        var request = AssetBundle.LoadFromFileAsync(path);
        Frames(1);
        Assert.True(request.IsDone);
        Assert.Null(request.AssetBundle);
        Assert.Equal(2, Errors.Count());

        // A refused file must not get in the way of bundles opened after it.
        Assert.Equal("hello bundles", Open(Common).LoadAsset<TextAsset>("readme")!.Text);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.FilePath == path);
    }

    /// <summary>
    /// Builds an archive by hand in which two entries lie about their size, then measures that
    /// loading them fails without reserving the claimed memory. The index itself is valid, so the
    /// bundle opens and the failure comes only when each asset is loaded.
    /// </summary>
    [Fact]
    public void Entries_claiming_more_than_their_bytes_hold_give_null_and_an_error_before_anything_is_allocated()
    {
        var path = Path.Combine(Root, "lying.bundle");
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            var index = new BundleIndex
            {
                format = BundleIndex.CurrentFormat,
                assets = [new() { path = "a.txt", kind = AssetKind.Text, entry = "a" }, new() { path = "t.png", kind = AssetKind.Texture, entry = "t" }],
            };
            using (var s = zip.CreateEntry(BundleIndex.EntryName).Open()) s.Write(index.ToJson());
            // Compressed, so its unpacked size is a separate claim that can be changed without
            // touching the data.
            using (var s = zip.CreateEntry("a", CompressionLevel.Optimal).Open()) s.Write(new byte[1000]);
            // A texture of 2 x 2 whose header claims 20,000 x 20,000.
            var texture = AssetDecoder.EncodeTexture(2, 2, new byte[16]);
            // Width and height stand at bytes 4 and 8 of the encoded texture. The data remains 28
            // bytes long: a header of 12 and 2 × 2 × 4 for the pixels.
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(texture.AsSpan(4), 20_000);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(texture.AsSpan(8), 20_000);
            using (var s = zip.CreateEntry("t", CompressionLevel.NoCompression).Open()) s.Write(texture);
        }
        // The text entry's unpacked size, in its local header and in the directory, becomes 2 GB.
        var bytes = File.ReadAllBytes(path);
        // A zip archive states the unpacked size twice: 22 bytes into an entry's local header and
        // 24 bytes into its directory record. Both are changed so that they agree.
        PatchSize(bytes, [0x50, 0x4B, 0x03, 0x04], 22, "a");
        PatchSize(bytes, [0x50, 0x4B, 0x01, 0x02], 24, "a");
        File.WriteAllBytes(path, bytes);
        var bundle = AssetBundle.LoadFromFile(path)!;

        // Counts only what this thread allocates. The limit is 1 MiB, while the claims come to
        // about 2.1 billion bytes for the text and 20,000 × 20,000 × 4 = 1.6 billion for the
        // texture.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(bundle.LoadAsset<TextAsset>("a.txt"));
        Assert.Null(bundle.LoadAsset<Texture2D>("t.png"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Contains(Errors, e => e.Contains("'a.txt' cannot be read: it claims 2147483000 bytes"));
        Assert.Contains(Errors, e => e.Contains("claims 20000 x 20000 pixels, more than its 28 bytes hold"));

        // Overwrites four bytes, at the given distance from the signature, in each header of that
        // kind that carries the entry name. It changes the array in place.
        static void PatchSize(byte[] zip, byte[] signature, int at, string entryName)
        {
            // The bound keeps the fixed part of either header, at most 46 bytes, inside the array.
            for (var i = 0; i + 46 < zip.Length; i++)
            {
                if (!zip.AsSpan(i).StartsWith(signature)) continue;
                // The third signature byte tells the two headers apart: 3 is a local header, with
                // the name length at 26 and the name at 30; otherwise it is a directory record,
                // with them at 28 and 46.
                var nameAt = i + (signature[2] == 3 ? 30 : 46);
                var nameLength = BitConverter.ToUInt16(zip, i + (signature[2] == 3 ? 26 : 28));
                if (System.Text.Encoding.ASCII.GetString(zip, nameAt, nameLength) != entryName) continue;
                BitConverter.GetBytes(2147483000).CopyTo(zip, i + at);
            }
        }
    }

    [Fact]
    public void A_bundle_opens_at_an_offset_into_its_file()
    {
        var path = Path.Combine(Root, "prefixed.bin");
        // With 100 bytes in front, the bundle is found only when the same offset is given. An
        // offset where no bundle starts gives null.
        File.WriteAllBytes(path, [.. new byte[100], .. File.ReadAllBytes(BundlePath(Common))]);
        Assert.Equal("hello bundles", AssetBundle.LoadFromFile(path, 100)!.LoadAsset<TextAsset>("readme")!.Text);
        Assert.Null(AssetBundle.LoadFromFile(path, 100_000));
    }

    [Fact]
    public void Unloading_with_its_objects_destroys_what_was_loaded()
    {
        var common = Open(Common);
        var texture = common.LoadAsset<Texture2D>(TexturePath)!;
        var sprite = common.LoadAsset<Sprite>(TexturePath)!;
        var template = common.LoadAsset<SceneObject>("Shared")!;

        // True takes everything loaded from the bundle with it, and the bundle object as well.
        common.Unload(true);
        Assert.False(texture.IsAlive());
        Assert.False(sprite.IsAlive());
        Assert.False(template.IsAlive());
        Assert.False(common.IsAlive());
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // After unloading, LoadAsset gives null and logs an error, while Contains simply answers
        // false.
        Assert.Null(common.LoadAsset<TextAsset>("readme"));
        Assert.Contains(Errors, e => e.Contains("has been unloaded"));
        Assert.False(common.Contains("readme"));

        // The file opens again, with new objects.
        Assert.NotSame(texture, Open(Common).LoadAsset<Texture2D>(TexturePath));
    }

    [Fact]
    public void Unloading_without_its_objects_leaves_them_alive()
    {
        var common = Open(Common);
        var texture = common.LoadAsset<Texture2D>(TexturePath)!;
        // False lets go of the loaded objects for good: the later Unload(true) no longer reaches
        // the texture.
        common.Unload(false);
        Assert.True(texture.IsAlive());
        Assert.Equal(2, texture.Width);
        common.Unload(true);
        Assert.True(texture.IsAlive());
    }

    [Fact]
    public void Unloading_one_asset_destroys_it_and_the_next_load_reads_it_again()
    {
        var common = Open(Common);
        var text = common.LoadAsset<TextAsset>("readme")!;
        // Taken before the asset is destroyed, to show that the array keeps its content
        // afterwards.
        var bytes = text.Bytes;
        Resources.UnloadAsset(text);
        Assert.False(text.IsAlive());
        Assert.Equal("hello bundles"u8.ToArray(), bytes);
        // The destroyed object must not be handed out again, so the bundle reads the file anew and
        // returns a new object.
        var again = common.LoadAsset<TextAsset>("readme")!;
        Assert.NotSame(text, again);

        var template = common.LoadAsset<SceneObject>("Shared")!;
        // Scene objects are refused here: the template stays alive and an error is logged.
        Resources.UnloadAsset(template);
        Assert.True(template.IsAlive());
        Assert.Contains(Errors, e => e.Contains("not for scene objects"));
    }
}
