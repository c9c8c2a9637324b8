/*
 * Checks effects that add a material to a character's renderers and animate one property, along
 * with the rim switch, the looping colour animation and the curve asset. Effect materials and
 * curves come from a test loader back end keyed by asset path, which the constructor installs
 * before each test. An added material takes the slot after the character's own, and its animated
 * values go into a property block for that slot rather than into the material. Tests therefore
 * look at two things: the renderers' material lists and the blocks read through the Block helper.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Host.Tests.resources;
using REzivod;

namespace Host.Tests.scene.rendering;

public sealed class MaterialEffectTests : HostTest
{
    private const string Flash = "Assets/res/fx/flash.mat";
    private readonly LoaderTestBackEnd _backEnd;
    private readonly Shader _character = new("Character", [new ShaderProperty("_ModType", ShaderPropertyType.Float), new ShaderProperty("_RimPower", ShaderPropertyType.Float), new ShaderProperty("_RimColor", ShaderPropertyType.Color)]);

    public MaterialEffectTests()
    {
        _backEnd = LoaderTestBackEnd.Install();
        // Loads finish inside the call that starts them, so tests can check the material lists
        // without running a frame first.
        _backEnd.AnswerAtOnce = true;
        _backEnd.Assets[Flash] = new Material { Name = "flash" };
    }

    /// <summary>A character with two skinned renderers of one own material each.</summary>
    private MaterialHelper Character()
    {
        var root = new SceneObject("hero");
        for (var i = 0; i < 2; i++)
        {
            var part = new SceneObject("part" + i);
            part.Transform.SetParent(root.Transform);
            part.AddComponent<SkinnedMeshRenderer>().SharedMaterials = [new Material(_character) { Name = "body" }];
        }
        var helper = root.AddComponent<MaterialHelper>();
        // The helper gets one frame to start before a test uses it.
        Frames(1);
        return helper;
    }

    /// <summary>
    /// Slot is the material index on the renderer: 0 is the body and 1 is the added effect
    /// material.
    /// </summary>
    private static float Block(Renderer r, int slot, string name)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block, slot);
        return block.GetFloat(name);
    }

    [Fact]
    public void A_line_effect_appends_once_fades_the_property_through_blocks_and_stays_until_removed()
    {
        var helper = Character();
        helper.AddMatLine(Flash, "_Alpha", 1, 0, 0.5f);
        // A second effect with the same path is ignored, in material and in values; otherwise the
        // block would show 5.
        helper.AddMatLine(Flash, "_Alpha", 5, 5, 5);
        var renderers = helper.renderers;
        // The loaded asset is named "flash", yet the added material carries the full path as its
        // name. Removal by path relies on that.
        Assert.All(renderers, r => Assert.Equal(["body", Flash], r.SharedMaterials.Select(m => m!.Name.Replace("(Clone)", ""))));
        // The first frame shows the start value, because the clock is still at 0. The second is
        // 0.25 of 0.5 seconds in and gives 0.5.
        Frames(1, 0.25f);
        Assert.Equal(1f, Block(renderers[0], 1, "_Alpha"));
        Frames(1, 0.25f);
        Assert.Equal(0.5f, Block(renderers[1], 1, "_Alpha"), 4);
        Frames(4, 0.25f);
        Assert.Equal(0f, Block(renderers[0], 1, "_Alpha"), 4);
        // The fade finished several frames ago, but a line effect leaves its material in place
        // until RemoveMaterial is called.
        Assert.Equal(2, renderers[0].SharedMaterials.Length);
        helper.RemoveMaterial(Flash);
        Assert.All(renderers, r => Assert.Single(r.SharedMaterials));
        Assert.False(helper.isInit);
    }

    [Fact]
    public void A_curve_effect_removes_its_material_at_the_end_and_no_time_gives_the_end_value()
    {
        var so = new SOCurve { Curve = AnimationCurve.Linear(0, 0, 1, 1) };
        _backEnd.Assets["Assets/res/fx/hit.asset"] = so;
        var helper = Character();
        helper.AddMatCurve(Flash, "_Alpha", 0, 1, 0.5f, "Assets/res/fx/hit.asset");
        Assert.Equal(Flash, helper.matChanging);
        // The three frames show the curve at 0, 0.25 and 0.5 seconds, so the material is still
        // there. The fourth is past the end and removes it.
        Frames(3, 0.25f);
        Assert.Equal(2, helper.renderers[0].SharedMaterials.Length);
        Frames(1, 0.25f);
        Assert.Single(helper.renderers[0].SharedMaterials);

        var other = Character();
        // With a duration of 0 the progress cannot be found by division; the end value 7 is
        // applied directly.
        other.AddMatLine(Flash, "_Alpha", 3, 7, 0);
        Frames(1);
        Assert.Equal(7f, Block(other.renderers[0], 1, "_Alpha"));
    }

    [Fact]
    public void A_forced_removal_takes_every_name_containing_the_path_but_keeps_the_mark()
    {
        var helper = Character();
        helper.AddMat(Flash);
        // The passed text is only a part of the full path. With true, a name that merely contains
        // it counts as a match.
        helper.ForceRemoveMaterial("flash", true);
        Assert.All(helper.renderers, r => Assert.Single(r.SharedMaterials));
        // The entry in dictMat survives a forced removal, so adding the same path again is taken
        // as already done and no material appears.
        helper.AddMat(Flash);
        Assert.All(helper.renderers, r => Assert.Single(r.SharedMaterials));
        Assert.True(helper.dictMat[Flash]);
    }

    /// <summary>
    /// The mode is a float that holds flag bits, and the rim flag has the value 2. Starting at 1,
    /// switching on gives 1 + 2 = 3 and switching off gives 1 again, so the other bit survives.
    /// </summary>
    [Fact]
    public void The_rim_switch_sets_and_clears_bit_two_of_the_mode()
    {
        var helper = Character();
        foreach (var list in helper.renderMts.Values) list[0]!.SetFloat("_ModType", 1);
        helper.SetRimEffect(true, Color.Red, 2.5f);
        var m = helper.renderMts.Values.First()[0]!;
        Assert.Equal(3f, m.GetFloat("_ModType"));
        Assert.Equal(2.5f, m.GetFloat("_RimPower"));
        helper.SetRimEffect(false, Color.Red, 0);
        Assert.Equal(1f, m.GetFloat("_ModType"));
        // Switching off touches only the flag; the power of 0 passed along is not written.
        Assert.Equal(2.5f, m.GetFloat("_RimPower"));
    }

    [Fact]
    public void Renderer_colours_loop_over_the_lerp_time_and_restart_the_shared_clock()
    {
        var obj = new SceneObject("fx", typeof(RectTransform));
        var renderer = obj.AddComponent<MeshRenderer>();
        var image = new SceneObject("img", typeof(RectTransform)).AddComponent<Image>();
        var lerp = obj.AddComponent<LerpHelper>();
        lerp.LerpTime = 2;
        lerp.RendererLerps = [new RendererLerp { prop = "_Tint", min = Color.Black, max = Color.White }];
        lerp.ScaleLerps = [new ScaleLerp { target = (RectTransform)obj.Transform }];
        lerp.ColorLerps = [new ColorLerp { image = image }];
        Frames(1, 0.5f);
        // This restarts the clock. Without it the next frame would be 1 second in and the tint
        // 0.5, not 0.25.
        lerp.SetupScaleAndColorLerp(1, 1);
        Frames(1, 0.5f);
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        // Half a second of the 2 second LerpTime is 0.25, while scale and image alpha run over 1
        // second and stand at 0.5.
        Assert.Equal(0.25f, block.GetColor("_Tint").R, 4);
        Assert.Equal(new Vector3(0.5f), obj.Transform.LocalScale);
        Assert.Equal(0.5f, image.Color.A, 4);
        Frames(3, 0.5f);
        renderer.GetPropertyBlock(block);
        Assert.Equal(1f, block.GetColor("_Tint").R, 4);
        // Past the lerp time the clock starts again from 0, and its next frame is half a second in.
        Frames(2, 0.5f);
        renderer.GetPropertyBlock(block);
        Assert.Equal(0.25f, block.GetColor("_Tint").R, 4);
        // The clock is shared, so the scale animation starts over with it.
        Assert.Equal(new Vector3(0.5f), obj.Transform.LocalScale);
    }

    [Fact]
    public void A_curve_asset_reads_its_keys_as_a_clip_curve_and_a_bad_curve_is_logged()
    {
        var so = Engine.Assets.DocumentReader.ReadDataAsset(
            System.Text.Encoding.UTF8.GetBytes("""{ "type": "REzivod.SOCurve", "fields": { "Curve": { "keys": [[0, 0], [0.2, 1], [1, 0]], "tangents": "linear" } } }"""),
            null, "hit.asset", "hit") as SOCurve;
        // With linear tangents both samples lie midway between two keys: 0.1 between 0 and 0.2 on
        // the way up, 0.6 between 0.2 and 1 on the way down.
        Assert.Equal(0.5f, so!.Curve!.Evaluate(0.1f), 4);
        Assert.Equal(0.5f, so.Curve.Evaluate(0.6f), 4);
        // A curve without keys must not become an empty curve: it stays null, and the error names
        // the asset file.
        var bad = Engine.Assets.DocumentReader.ReadDataAsset(
            System.Text.Encoding.UTF8.GetBytes("""{ "type": "REzivod.SOCurve", "fields": { "Curve": { "keys": [] } } }"""), null, "bad.asset", "bad") as SOCurve;
        Assert.Null(bad?.Curve);
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message.Contains("bad.asset"));
    }
}
