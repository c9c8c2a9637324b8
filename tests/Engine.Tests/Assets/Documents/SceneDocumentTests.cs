/*
 * Tests how SceneDocument turns object hierarchies into JSON and back. MakeHierarchy builds a
 * template with a value in each kind of field; PathOf gives the writer an asset's path, and
 * Resolve gives the reader the asset for a path. The round trip test compares the whole copy, and
 * the others feed hand-written or damaged documents and check what is kept and what is logged.
 * Most faults cost only the field or component they sit in, while a document that is unreadable as
 * a whole gives null.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class SceneDocumentTests : AssetTest
{
    private readonly Texture2D _texture = new(2, 2) { Name = "tex" };
    private readonly Sprite _sprite;
    /// <summary>
    /// Serves both directions: Resolve looks up by path, PathOf searches by object.
    /// </summary>
    private readonly Dictionary<string, EngineObject> _assets = new();

    /// <summary>
    /// xUnit creates the class anew for each test, so the static Probe counters go back to zero
    /// here before the test body runs.
    /// </summary>
    public SceneDocumentTests()
    {
        Probe.Wakes = Probe.Starts = 0;
        _sprite = Sprite.Create(_texture);
        _assets["Assets/res/tex.png"] = _texture;
        _assets["Assets/res/icon.png"] = _sprite;
    }

    /// <summary>
    /// For an object that is not listed, FirstOrDefault yields an empty pair whose Key is null,
    /// which tells the writer that the object is no asset.
    /// </summary>
    private string? PathOf(EngineObject o) => _assets.FirstOrDefault(kv => kv.Value == o).Key;

    /// <summary>
    /// Ignores the requested type on purpose of the lookup being by path alone: a texture can come
    /// back for a Sprite field, and the reader itself has to reject it.
    /// </summary>
    private EngineObject? Resolve(string path, Type type) => _assets.GetValueOrDefault(path);

    /// <summary>root (Holder) / panel (rect, inactive, layer 5) / leaf (Probe).</summary>
    private SceneObject MakeHierarchy()
    {
        var root = SceneObject.CreateTemplate("root");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0.125f);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var panel = SceneObject.CreateTemplate("panel", rectTransform: true);
        var rt = (RectTransform)panel.Transform;
        rt.AnchorMin = new Vector2(0, 0.25f);
        rt.AnchorMax = new Vector2(1, 0.75f);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition3D = new Vector3(10, -20, 5);
        rt.SizeDelta = new Vector2(-4, 30);
        panel.Transform.SetParent(root.Transform, false);
        panel.SetActive(false);
        panel.Layer = 5;
        panel.Tag = "Panel";
        var leaf = SceneObject.CreateTemplate("leaf");
        leaf.Transform.SetParent(panel.Transform, false);

        var h = root.AddComponent<Holder>();
        var probe = leaf.AddComponent<Probe>();
        // Probe points up to Holder and Holder points down to Probe, so neither order of reading
        // the components could fill both references in one pass.
        probe.back = h;
        probe.label = "leaf probe";
        probe.Enabled = false;
        h.target = leaf;
        h.targetTransform = panel.Transform;
        h.probe = probe;
        h.self = h;
        h.texture = _texture;
        h.icon = _sprite;
        // The null entry checks that an empty reference keeps its place in a list.
        h.icons = [_sprite, null];
        h.anything = _texture;
        h.numbers = [1, -2, 3];
        h.names = ["a", "b"];
        h.mode = Mode.Fast;
        h.offset = new Vector3(0.1f, 0.2f, 0.3f);
        h.turn = new Quaternion(0, 0.7071068f, 0, 0.7071068f);
        h.tint = new Color(0.25f, 0.5f, 0.75f, 0.5f);
        h.area = new Rect(1, 2, 3, 4);
        // scratch gets a value other than its default, so the later check for 0 proves it was left
        // out.
        h.stats = new Stats { hp = 12, label = "boss", points = [new(1, 2)], scratch = 99 };
        h.range = new Range2 { min = -1, max = 1 };
        // Has no exact decimal form, so the text must carry enough digits to give back the same
        // double.
        h.ratio = 1.0 / 3;
        // JSON has no number for NaN, so this value needs a form of its own in the document.
        h.nan = float.NaN;
        // This and the next value lie beyond 2^53 in size; ulong.MaxValue would not survive a trip
        // through a double.
        h.big = long.MinValue;
        h.huge = ulong.MaxValue;
        h.letter = 'Z';
        h.flag = true;
        h.maybe = 4;
        h.kind = typeof(Probe);
        h.Secret = "s3cret";
        // Differs from the initial 7, so a saved value would show up in the copy.
        h.NotSaved = 100;
        h.callback = () => { };
        h.table["x"] = 1;
        return root;
    }

    [Fact]
    public void A_hierarchy_reads_back_from_its_document_with_references_into_the_copy_and_assets_by_path()
    {
        var original = MakeHierarchy();
        var json = SceneDocument.WriteTemplate(original, PathOf);
        var copy = SceneDocument.ReadTemplate(json, Resolve)!;

        Assert.Equal("", string.Join("\n", Errors));
        // A template belongs to no scene, and reading one must not put it into the active scene.
        Assert.Null(copy.Scene);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(original.Transform.LocalRotation, copy.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        var panel = copy.Transform.Find("panel")!.SceneObject;
        Assert.False(panel.ActiveSelf);
        Assert.Equal((5, "Panel"), (panel.Layer, panel.Tag));
        var rt = Assert.IsType<RectTransform>(panel.Transform);
        Assert.Equal((new Vector2(0, 0.25f), new Vector2(1, 0.75f), new Vector2(0, 1)), (rt.AnchorMin, rt.AnchorMax, rt.Pivot));
        Assert.Equal((new Vector3(10, -20, 5), new Vector2(-4, 30)), (rt.AnchoredPosition3D, rt.SizeDelta));
        var leaf = copy.Transform.Find("panel/leaf")!.SceneObject;

        var h = copy.GetComponent<Holder>()!;
        var probe = leaf.GetComponent<Probe>()!;
        // Same, not Equal: references must lead to the copy's own objects, not to those of the
        // original.
        Assert.Same(leaf, h.target);
        Assert.Same(panel.Transform, h.targetTransform);
        Assert.Same(probe, h.probe);
        Assert.Same(h, h.self);
        Assert.Same(h, probe.back);
        Assert.False(probe.Enabled);
        Assert.Equal("leaf probe", probe.label);
        // Assets are shared rather than copied: the path leads back to the very same instance.
        Assert.Same(_texture, h.texture);
        Assert.Same(_sprite, h.icon);
        Assert.Equal([_sprite, null], h.icons);
        Assert.Same(_texture, h.anything);
        Assert.Equal([1, -2, 3], h.numbers);
        Assert.Equal(["a", "b"], h.names);
        Assert.Equal(Mode.Fast, h.mode);
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), h.offset);
        Assert.Equal(new Quaternion(0, 0.7071068f, 0, 0.7071068f), h.turn);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 0.5f), h.tint);
        Assert.Equal(new Rect(1, 2, 3, 4), h.area);
        Assert.Equal((12, "boss", 0), (h.stats!.hp, h.stats.label, h.stats.scratch));
        Assert.Equal([new Vector2(1, 2)], h.stats.points);
        Assert.Equal((-1f, 1f), (h.range.min, h.range.max));
        Assert.Equal(1.0 / 3, h.ratio);
        Assert.True(float.IsNaN(h.nan));
        Assert.Equal((long.MinValue, ulong.MaxValue, 'Z', true, (int?)4), (h.big, h.huge, h.letter, h.flag, h.maybe));
        Assert.Equal("s3cret", h.Secret);
        Assert.Same(typeof(Probe), h.kind);
        // Private fields without the template mark, delegates and dictionaries are no saved state.
        Assert.Equal(7, h.NotSaved);
        Assert.Null(h.callback);
        Assert.Empty(h.table);
        Assert.DoesNotContain("_notSaved", json);
        Assert.DoesNotContain("scratch", json);
        // Nothing was woken: the copy is a template.
        Assert.Equal(0, Probe.Wakes);
        // The Type value must also survive instantiation, which copies the fields a second time
        // without the JSON.
        Assert.Same(typeof(Probe), EngineObject.Instantiate(copy).GetComponent<Holder>()!.kind);
    }

    [Fact]
    public void References_are_written_by_local_id_and_assets_by_path()
    {
        var json = SceneDocument.WriteTemplate(MakeHierarchy(), PathOf);
        using var doc = JsonDocument.Parse(json);
        // The steps follow MakeHierarchy: objects[0] is root, its first child is panel and that
        // one's first child is leaf. Holder is the first entry in root's component list.
        var root = doc.RootElement.GetProperty("objects")[0];
        var holder = root.GetProperty("components")[0];
        Assert.Equal(typeof(Holder).FullName, holder.GetProperty("type").GetString());
        var fields = holder.GetProperty("fields");
        var leafId = root.GetProperty("children")[0].GetProperty("children")[0].GetProperty("id").GetInt32();
        // A reference inside the hierarchy is an object holding "ref" with the target's id, where
        // an asset has "asset" with its path.
        Assert.Equal(leafId, fields.GetProperty("target").GetProperty("ref").GetInt32());
        Assert.Equal("Assets/res/icon.png", fields.GetProperty("icon").GetProperty("asset").GetString());
        Assert.Equal("Fast", fields.GetProperty("mode").GetString());
    }

    [Fact]
    public void A_reference_outside_the_hierarchy_that_is_no_asset_is_written_empty()
    {
        var root = SceneObject.CreateTemplate("r");
        // The target is a live scene object outside the template, and no path lookup is passed, so
        // the writer has neither an id nor a path for it.
        root.AddComponent<Holder>().target = new SceneObject("in the scene");
        var copy = SceneDocument.ReadTemplate(SceneDocument.WriteTemplate(root))!;
        Assert.Null(copy.GetComponent<Holder>()!.target);
        Assert.Contains(Warnings, w => w.Contains("in the scene"));
    }

    [Fact]
    public void An_unknown_component_type_is_logged_and_the_object_is_kept_without_it()
    {
        // In these raw strings a double closing brace ends an interpolated value, so the JSON's
        // own closing braces are kept apart by a space.
        var json = Template("thing",
            """{"type":"No.Such.Component","fields":{"x":1}}""",
            $$"""{"type":"{{typeof(Probe).FullName}}","fields":{"label":"kept"} }""",
            $$"""{"type":"{{typeof(Stats).FullName}}"}""");
        var so = SceneDocument.ReadTemplate(json)!;

        Assert.Equal("kept", so.GetComponent<Probe>()!.label);
        // The Probe and the object's transform; neither of the two rejected entries takes a place.
        Assert.Equal(2, so.Components.Count);
        Assert.Contains(Errors, e => e.Contains("'No.Such.Component'") && e.Contains("'thing'"));
        Assert.Contains(Errors, e => e.Contains(typeof(Stats).FullName!) && e.Contains("not a component"));
    }

    [Fact]
    public void A_name_component_type_or_field_name_that_is_no_valid_text_is_logged_and_the_rest_is_read()
    {
        // Escapes of lone surrogates: the bytes are UTF-8, the texts are no characters.
        var json = Template("th\\udc00ng",
            $$"""{"type":"{{typeof(Probe).FullName}}\udc00","fields":{"label":"lost"} }""",
            $$"""{"type":"{{typeof(Probe).FullName}}","fields":{"la\ud800bel":"lost", "label":"kept"} }""");

        var so = SceneDocument.ReadTemplate(json)!;

        // An unreadable name falls back to the same default as a missing one.
        Assert.Equal("New Object", so.Name);
        Assert.Equal("kept", so.GetComponent<Probe>()!.label);
        Assert.Contains(Errors, e => e.Contains("an object's name is not valid text"));
        Assert.Contains(Errors, e => e.Contains("a component type is not valid text"));
        Assert.Contains(Errors, e => e.Contains("a field name of") && e.Contains("is not valid text"));
    }

    [Fact]
    public void A_document_whose_bytes_are_no_UTF_8_gives_null_and_an_error()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(Template("thing", $$"""{"type":"{{typeof(Probe).FullName}}","fields":{"label":"Xx"} }"""));
        // The byte 0xFF cannot occur in UTF-8. IndexOf takes the first X, so the text ahead of the
        // label must hold none, or the damage would land elsewhere.
        bytes[Array.IndexOf(bytes, (byte)'X')] = 0xFF;

        Assert.Null(SceneDocument.ReadTemplate(bytes));
        Assert.Contains(Errors, e => e.Contains("is not valid UTF-8 text"));
    }

    [Fact]
    public void An_id_that_is_no_number_is_logged_and_the_object_and_its_components_are_read()
    {
        // The object's id is a JSON object and the component's is a string, so one error is due
        // for each, two in all.
        var json = $$"""{"objects":[{"id":{"x":1},"name":"thing","components":[{"id":"two","type":"{{typeof(Probe).FullName}}","fields":{"label":"kept"} }]}]}""";

        var so = SceneDocument.ReadTemplate(json)!;

        Assert.Equal("kept", so.GetComponent<Probe>()!.label);
        Assert.Equal(2, Errors.Count(e => e.Contains("has an id that is not a whole number")));
    }

    [Fact]
    public void A_bad_field_is_logged_and_the_other_fields_are_read()
    {
        // Ids number objects and components together: 2 is the Holder, so "self" resolves, while
        // 99 belongs to nothing.
        var json = Template("x", $$"""
            {"id":2,"type":"{{typeof(Holder).FullName}}","fields":{
              "numbers":"not a list","mode":"Sideways","kind":"No.Such.Type","target":{"ref":99},"nosuch":1,
              "big":12,"names":["n"],"self":{"ref":2},"probe":{"ref":1},"icon":{"asset":"Assets/res/tex.png"} } }
            """);
        var h = SceneDocument.ReadTemplate(json, Resolve)!.GetComponent<Holder>()!;

        Assert.Equal(12, h.big);
        Assert.Equal(["n"], h.names);
        Assert.Same(h, h.self);
        // Rejected fields keep the values their initializers gave them: an empty array, Mode.Off
        // and null.
        Assert.Empty(h.numbers);
        Assert.Equal(Mode.Off, h.mode);
        Assert.Null(h.target);
        Assert.Null(h.icon);
        Assert.Null(h.kind);
        // One error each for numbers, mode, kind, target, probe and icon. The unknown field
        // "nosuch" only gives a warning and is not counted.
        Assert.Equal(6, Errors.Count());
        Assert.Contains(Errors, e => e.Contains("'numbers'"));
        Assert.Contains(Errors, e => e.Contains("'kind'") && e.Contains("'No.Such.Type'"));
        Assert.Contains(Errors, e => e.Contains("'Sideways'"));
        Assert.Contains(Errors, e => e.Contains("id 99"));
        // Id 1 is the object: it has no probe component.
        Assert.Contains(Errors, e => e.Contains("'probe'") && e.Contains("no Probe"));
        Assert.Contains(Errors, e => e.Contains("'icon'") && e.Contains("Texture2D"));
        Assert.Contains(Warnings, w => w.Contains("'nosuch'"));
    }

    [Fact]
    public void A_missing_asset_leaves_the_reference_empty_with_a_warning()
    {
        // Well formed, but Resolve has no such path and returns null. That counts as a warning,
        // unlike an asset of the wrong type, which is an error.
        var json = Template("x", $$"""{"type":"{{typeof(Holder).FullName}}","fields":{"texture":{"asset":"Assets/res/gone.png"} } }""");
        var h = SceneDocument.ReadTemplate(json, Resolve)!.GetComponent<Holder>()!;
        Assert.Null(h.texture);
        Assert.Contains(Warnings, w => w.Contains("Assets/res/gone.png"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Rotations_may_be_written_as_Euler_degrees_and_missing_values_keep_their_defaults()
    {
        // Three numbers are read as degrees about x, y and z. The angle is compared to three
        // decimals because the conversion to a rotation and back rounds.
        var so = SceneDocument.ReadTemplate("""{"objects":[{"transform":{"rotation":[0,90,0]}}]}""")!;
        Assert.Equal(90f, so.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(("New Object", true, 0, "Untagged", Vector3.One), (so.Name, so.ActiveSelf, so.Layer, so.Tag, so.Transform.LocalScale));
    }

    /// <summary>
    /// A template needs exactly one root, so both two and none are refused. The last two cases fail
    /// earlier, on the missing list and on the JSON itself.
    /// </summary>
    [Theory]
    [InlineData("{\"objects\":[{\"name\":\"a\"},{\"name\":\"b\"}]}", "2 root objects")]
    [InlineData("{\"objects\":[]}", "0 root objects")]
    [InlineData("{\"things\":[]}", "no \"objects\" list")]
    [InlineData("{\"objects\":[{\"name\":", "not valid JSON")]
    public void Text_that_is_no_template_gives_null_and_an_error(string json, string message)
    {
        Assert.Null(SceneDocument.ReadTemplate(json));
        Assert.Contains(Errors, e => e.Contains(message));
    }

    [Fact]
    public void A_read_template_comes_to_life_when_instantiated()
    {
        var template = SceneDocument.ReadTemplate(Template("t", $$"""{"id":2,"type":"{{typeof(Probe).FullName}}","fields":{"label":"p"} }"""))!;
        // Running a frame first shows that the engine's update passes over a template too, not
        // just that reading leaves it asleep.
        Frames(1);
        Assert.Equal(0, Probe.Wakes);

        var instance = EngineObject.Instantiate(template);
        Frames(1);
        // One wake and one start: the instance gets both within a frame, and the template adds
        // nothing to the counts.
        Assert.Equal((1, 1), (Probe.Wakes, Probe.Starts));
        Assert.Equal("p", instance.GetComponent<Probe>()!.label);
        Assert.Same(SceneManager.ActiveScene, instance.Scene);
    }

    [Fact]
    public void A_scene_document_holds_several_roots()
    {
        var a = SceneObject.CreateTemplate("a");
        var b = SceneObject.CreateTemplate("b");
        // The reference crosses from one root to the other, so ids must be unique across the whole
        // document and not per root.
        a.AddComponent<Holder>().target = b;
        var roots = SceneDocument.ReadObjects(System.Text.Encoding.UTF8.GetBytes(SceneDocument.WriteObjects([a, b])))!;
        Assert.Equal(["a", "b"], roots.Select(r => r.Name));
        Assert.Same(roots[1], roots[0].GetComponent<Holder>()!.target);
    }
}
