/*
 * Checks how renderer and material tracks write shader properties while a timeline runs. A typical
 * test builds a shader with Glow, puts clips on a track, binds the track to a renderer or a
 * material through Director, jumps to a moment with At and reads the result back. Renderer clips
 * are read from per-slot property blocks through SlotFloat, material clips from the bound material
 * itself. Time is set by hand, so a clip's weight follows from its start, duration, ease and
 * overlap, and the expected values can be worked out on paper. The last two tests call the
 * property helpers directly, with no timeline.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Timeline;
using MaterialTrack;
using MT = MaterialTrack.MaterialTrack;

namespace Host.Tests.scene.timeline;

public sealed class MaterialTrackTests : HostTest
{
    /// <summary>
    /// Builds a new shader on each call, so a test whose materials must share one keeps it in a
    /// local. _Glow names no default and reads as 0, which the blend arithmetic below relies on;
    /// _Cut carries the limits 0 to 2 that the range test reads back.
    /// </summary>
    private static Shader Glow() => new("Scene/Glow",
    [
        new ShaderProperty("_Glow", ShaderPropertyType.Float),
        new ShaderProperty("_Tint", ShaderPropertyType.Color, Vector4.One),
        new ShaderProperty("_MainTex", ShaderPropertyType.Texture),
        new ShaderProperty("_Cut", ShaderPropertyType.Range) { RangeLimits = new Vector2(0, 2) },
    ]);

    /// <summary>
    /// The binding must suit the track: a renderer for RendererTrack, a material for MT. The
    /// director is returned without being played; At or Evaluate drives it.
    /// </summary>
    private static TimelineDirector Director(TrackAsset track, EngineObject binding)
    {
        var director = new SceneObject("cut").AddComponent<TimelineDirector>();
        director.PlayableAsset = new TimelineAsset { Tracks = { track } };
        director.SetGenericBinding(track, binding);
        return director;
    }

    /// <summary>
    /// Sets the time before evaluating, so the clips are weighed at exactly t and no frame has to
    /// pass.
    /// </summary>
    private static void At(TimelineDirector director, double t)
    {
        director.Time = t;
        director.Evaluate();
    }

    /// <summary>
    /// A float travels in the X component of the behaviour's vector; Y, Z and W stay 0.
    /// </summary>
    private static RendererBehaviour Float(string name, float value) => new() { propertyName = name, propertyType = ShaderPropertyType.Float, vector = new Vector4(value, 0, 0, 0) };

    private static MaterialBehaviour MatFloat(string name, float value) => new() { propertyName = name, propertyType = ShaderPropertyType.Float, vector = new Vector4(value, 0, 0, 0) };

    /// <summary>
    /// Reads through a fresh block, so a value left from another slot cannot leak in. A slot that
    /// no clip wrote gives 0, as the slot index test expects for slot 0.
    /// </summary>
    private static float SlotFloat(Renderer r, int slot, string name)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block, slot);
        return block.GetFloat(name);
    }

    /// <summary>
    /// With an ease-in of 1 the clip weighs 0.25 at time 0.25, so _Glow goes from 0 towards 1 and
    /// reads 0.25; at time 2 the ease is over and it reads 1. Stop has to remove the block, or the
    /// renderer would keep the timeline's look.
    /// </summary>
    [Fact]
    public void A_renderer_clip_at_a_quarter_weight_blends_a_slot_block_from_the_slots_value()
    {
        var shader = Glow();
        var renderer = new SceneObject("banner").AddComponent<MeshRenderer>();
        var shared = new Material(shader);
        renderer.SharedMaterials = [shared];
        var track = new RendererTrack();
        track.Clips.Add(new TimelineClip { Start = 0, Duration = 4, EaseInDuration = 1, Asset = new RendererClip { template = Float("_Glow", 1) } });
        var director = Director(track, renderer);

        At(director, 0.25);
        Assert.Equal(0.25f, SlotFloat(renderer, 0, "_Glow"), 1e-5f);
        Assert.Equal(0f, shared.GetFloat("_Glow")); // the shared material stays
        At(director, 2);
        Assert.Equal(1f, SlotFloat(renderer, 0, "_Glow"), 1e-5f);

        director.Stop();
        Assert.False(renderer.HasPropertyBlock());
    }

    [Fact]
    public void A_slot_index_beyond_the_slots_processes_every_slot()
    {
        var shader = Glow();
        var renderer = new SceneObject("banner").AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [new Material(shader), new Material(shader)];
        // Two materials give the slots 0 and 1, so index 2 matches neither and both slots are
        // written.
        var track = new RendererTrack { template = { materialIndex = 2 } };
        track.Clips.Add(new TimelineClip { Duration = 1, Asset = new RendererClip { template = Float("_Glow", 3) } });
        At(Director(track, renderer), 0.5);
        Assert.Equal(3f, SlotFloat(renderer, 0, "_Glow"));
        Assert.Equal(3f, SlotFloat(renderer, 1, "_Glow"));

        // Index 1 is a real slot, so this track writes 5 there and leaves slot 0 without a value.
        var one = new RendererTrack { template = { materialIndex = 1 } };
        one.Clips.Add(new TimelineClip { Duration = 1, Asset = new RendererClip { template = Float("_Glow", 5) } });
        var other = new SceneObject("b2").AddComponent<MeshRenderer>();
        other.SharedMaterials = [new Material(shader), new Material(shader)];
        At(Director(one, other), 0.5);
        Assert.Equal(0f, SlotFloat(other, 0, "_Glow"));
        Assert.Equal(5f, SlotFloat(other, 1, "_Glow"));
    }

    /// <summary>
    /// Unlike a renderer clip, this one writes into the bound material itself. The value 0.5
    /// therefore has to come back from a copy taken before the clip wrote 4.
    /// </summary>
    [Fact]
    public void A_full_material_clip_sets_its_value_and_the_graphs_end_restores_the_first_frames_copy()
    {
        var bound = new Material(Glow()) { Name = "banner" };
        bound.SetFloat("_Glow", 0.5f);
        var track = new MT();
        track.Clips.Add(new TimelineClip { Duration = 2, Asset = new MaterialClip { template = MatFloat("_Glow", 4) } });
        var director = Director(track, bound);

        At(director, 1);
        Assert.Equal(4f, bound.GetFloat("_Glow"));
        director.Stop();
        Assert.Equal(0.5f, bound.GetFloat("_Glow"));
    }

    /// <summary>
    /// The clips overlap from 1 to 2 and drive different properties, so neither has a partner value
    /// to blend with and the material's own value takes that place. At 1.25 this gives 0.875 for
    /// _Cut (from 2 towards 0.5) and 7 for _Glow (from 1 towards 9).
    /// </summary>
    [Fact]
    public void Overlapping_clips_of_different_properties_hand_over_through_the_current_values()
    {
        var bound = new Material(Glow());
        bound.SetFloat("_Glow", 1);
        bound.SetFloat("_Cut", 0.5f);
        var track = new MT();
        track.Clips.Add(new TimelineClip { Start = 0, Duration = 2, Asset = new MaterialClip { template = MatFloat("_Glow", 9) } });
        track.Clips.Add(new TimelineClip { Start = 1, Duration = 2, Asset = new MaterialClip { template = new MaterialBehaviour { propertyName = "_Cut", propertyType = ShaderPropertyType.Range, vector = new Vector4(2, 0, 0, 0) } } });
        var director = Director(track, bound);

        // At 1.25 the first clip weighs 0.75 (it blends out over the overlap).
        At(director, 1.25);
        // The second clip's property: from its own value towards the current one by the first's weight.
        Assert.Equal(2 + (0.5f - 2) * 0.75f, bound.GetFloat("_Cut"), 1e-4f);
        // The first clip's property: from the current value towards its own.
        Assert.Equal(1 + (9 - 1) * 0.75f, bound.GetFloat("_Glow"), 1e-4f);
    }

    /// <summary>
    /// At 1.5 both clips weigh 0.5, so _Glow is 10 + (2 - 10) * 0.5 = 6. The result goes to the
    /// bound material; dusk and night must still read 2 and 10, since they are inputs that other
    /// clips could share.
    /// </summary>
    [Fact]
    public void Material_mode_blends_whole_materials_without_touching_the_clips_materials()
    {
        var shader = Glow();
        var bound = new Material(shader);
        var dusk = new Material(shader) { Name = "dusk" };
        dusk.SetFloat("_Glow", 2);
        var night = new Material(shader) { Name = "night" };
        night.SetFloat("_Glow", 10);
        var track = new MT();
        track.Clips.Add(new TimelineClip { Start = 0, Duration = 2, Asset = new MaterialClip { template = new MaterialBehaviour { materialMode = true, material = dusk } } });
        track.Clips.Add(new TimelineClip { Start = 1, Duration = 2, Asset = new MaterialClip { template = new MaterialBehaviour { materialMode = true, material = night } } });
        var director = Director(track, bound);

        At(director, 1.5); // the first weighs 0.5
        // The clip was given no display name; after evaluation it carries the name of its
        // material.
        Assert.Equal("dusk", track.Clips[0].DisplayName);
        Assert.Equal(6f, bound.GetFloat("_Glow"), 1e-4f);
        Assert.Equal(2f, dusk.GetFloat("_Glow"));
        Assert.Equal(10f, night.GetFloat("_Glow"));
    }

    /// <summary>
    /// The label is read after one Evaluate, since the clips are created without one. A property
    /// name made of blanks counts as empty and drops the kind from the label.
    /// </summary>
    [Theory]
    [InlineData("_Tint", ShaderPropertyType.Color, "_Tint [Color]")]
    [InlineData("_MainTex", ShaderPropertyType.Texture, "_MainTex [Texture]")]
    [InlineData("  ", ShaderPropertyType.Float, "Empty")]
    public void Clips_are_labelled_by_property_and_kind(string name, ShaderPropertyType type, string label)
    {
        var track = new RendererTrack();
        track.Clips.Add(new TimelineClip { Duration = 1, Asset = new RendererClip { template = new RendererBehaviour { propertyName = name, propertyType = type } } });
        Director(track, new SceneObject("r").AddComponent<MeshRenderer>()).Evaluate();
        Assert.Equal(label, track.Clips[0].DisplayName);
    }

    /// <summary>
    /// The sizes differ on purpose, 2x2 and 4x4, so that a blend can be told from a switch by its
    /// width as well as its colour. SetPixels gets one colour per pixel, hence 4 and 16.
    /// </summary>
    private static (Texture2D Red, Texture2D Blue) Textures()
    {
        var red = new Texture2D(2, 2);
        red.SetPixels(Enumerable.Repeat(new Color(1, 0, 0, 1), 4).ToArray());
        var blue = new Texture2D(4, 4);
        blue.SetPixels(Enumerable.Repeat(new Color(0, 0, 1, 1), 16).ToArray());
        return (red, blue);
    }

    /// <summary>
    /// Red runs from 0 to 2 and blue from 1 to 3, so between 1 and 2 red's weight falls from 1 to
    /// 0: at 1.25 it is 0.75, at 1.75 it is 0.25.
    /// </summary>
    private static (MT Track, Material Bound) TextureTrack(Texture2D red, Texture2D blue)
    {
        var bound = new Material(Glow());
        var track = new MT();
        MaterialBehaviour Tex(Texture2D t) => new() { propertyName = "_MainTex", propertyType = ShaderPropertyType.Texture, texture = t };
        track.Clips.Add(new TimelineClip { Start = 0, Duration = 2, Asset = new MaterialClip { template = Tex(red) } });
        track.Clips.Add(new TimelineClip { Start = 1, Duration = 2, Asset = new MaterialClip { template = Tex(blue) } });
        return (track, bound);
    }

    [Fact]
    public void Without_the_blend_shader_one_warning_is_given_and_textures_switch_at_half_weight()
    {
        var (red, blue) = Textures();
        var (track, bound) = TextureTrack(red, blue);
        var director = Director(track, bound);

        At(director, 1.25); // the red clip weighs 0.75: blue towards red by 0.75
        Assert.Same(red, bound.GetTexture("_MainTex"));
        At(director, 1.75); // 0.25
        Assert.Same(blue, bound.GetTexture("_MainTex"));
        // Two evaluations have needed a blend by now, so a single entry shows that the warning is
        // not repeated per frame.
        Assert.Single(Logs.Entries, e => e.type == LogType.Warning);
    }

    [Fact]
    public void With_the_blend_shader_textures_blend_into_one_kept_target_per_mixer()
    {
        // The shader and its program are registered before the first evaluation. Without the
        // shader the mixer switches between the source textures, as the test above shows, and no
        // blended target would exist.
        Shader.Register(new Shader("Hidden/MaterialTrack/TextureBlend", [new ShaderProperty("_SideTex", ShaderPropertyType.Texture), new ShaderProperty("_Weight", ShaderPropertyType.Float)]));
        ExtensionMethods.RegisterTextureBlendProgram();
        var (red, blue) = Textures();
        var (track, bound) = TextureTrack(red, blue);
        var director = Director(track, bound);

        At(director, 1.5);  // half and half, half-way in size
        var blended = bound.GetTexture("_MainTex")!;
        // Half-way between widths 2 and 4 is 3, which neither source has.
        Assert.Equal(3, blended.Width);
        var c = blended.GetPixel(1, 1);
        Assert.Equal(0.5f, c.R, 0.02f);
        Assert.Equal(0.5f, c.B, 0.02f);

        // Red now weighs 0.4, and 4 + (2 - 4) * 0.4 = 3.2 still gives a width of 3, so the target
        // is reused instead of being allocated again.
        At(director, 1.6);
        Assert.Same(blended, bound.GetTexture("_MainTex")); // the same size: the same target
        var mixer = director.PlayableGraph.Nodes.Select(n => n.Behaviour).OfType<MaterialMixer>().Single();
        Assert.Equal(1, mixer.BlendTargetCount);
        director.Stop();
        // The mixer's target is gone after Stop and one frame step; the aliveness check therefore
        // follows the step.
        Frames(1);
        Assert.False(blended.IsAlive());
    }

    /// <summary>
    /// The _ST vector holds scale in X and Y and offset in Z and W. Setting just one half rewrites
    /// the whole vector with neutral values in the other: scale 7, 8 turns 2, 3, 4, 5 into 7, 8, 0,
    /// 0, and offset 1, 2 then gives 1, 1, 1, 2.
    /// </summary>
    [Fact]
    public void Texture_helpers_read_and_write_tiling_and_offset_through_the_st_vector()
    {
        var block = new MaterialPropertyBlock();
        block.SetTextureScaleOffset("_MainTex", new Vector4(2, 3, 4, 5));
        Assert.Equal(new Vector2(2, 3), block.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(4, 5), block.GetTextureOffset("_MainTex"));
        block.SetTextureScale("_MainTex", new Vector2(7, 8));
        Assert.Equal(new Vector4(7, 8, 0, 0), block.GetVector("_MainTex_ST"));
        block.SetTextureOffset("_MainTex", new Vector2(1, 2));
        Assert.Equal(new Vector4(1, 1, 1, 2), block.GetVector("_MainTex_ST"));
        // The name is matched whatever its case. The next check pins that "red" yields white, not
        // red.
        Assert.Equal(new Color(0.5f, 0.5f, 1, 1), ExtensionMethods.TextureDefaultNameToColor("BUMP"));
        Assert.Equal(new Color(1, 1, 1, 1), ExtensionMethods.TextureDefaultNameToColor("red"));
        // A property the shader does not have reports -1 instead of throwing.
        Assert.Equal(-1, Glow().GetPropertyTextureDimension("_None"));
        Assert.Equal(2, Glow().GetPropertyTextureDimension("_MainTex"));
        var texture = new Color(0, 1, 0, 1).ToTexture2D();
        Assert.False(texture.IsReadable);
    }

    [Fact]
    public void Reading_a_range_takes_its_limits_and_a_texture_its_default_colour()
    {
        var material = new Material(Glow());
        material.SetFloat("_Cut", 1.5f);
        var range = new RendererBehaviour { propertyName = "_Cut", propertyType = ShaderPropertyType.Range };
        range.ApplyFromMaterial(material);
        // The vector packs the value with its limits: 1.5 in X, then the minimum 0 and the maximum
        // 2 from the shader.
        Assert.Equal(new Vector4(1.5f, 0, 2, 0), range.vector);
        var tex = new RendererBehaviour { propertyName = "_MainTex", propertyType = ShaderPropertyType.Texture };
        tex.ApplyFromMaterial(material);
        Assert.Equal(new Vector4(1, 1, 1, 1), tex.vector);
        // A property the material lacks leaves the behaviour as it was, so the 7 survives.
        var missing = new RendererBehaviour { propertyName = "_Nope", vector = new Vector4(7, 0, 0, 0) };
        missing.ApplyFromMaterial(material);
        Assert.Equal(7f, missing.vector.X);
        // Blending needs agreement on the property and also on the texture target: the last pair
        // shares name and type but differs in target, and is refused.
        Assert.False(range.IsBlendableWith(tex));
        Assert.True(tex.IsBlendableWith(new RendererBehaviour { propertyName = "_MainTex", propertyType = ShaderPropertyType.Texture }));
        Assert.False(tex.IsBlendableWith(new RendererBehaviour { propertyName = "_MainTex", propertyType = ShaderPropertyType.Texture, textureTarget = RendererBehaviour.TextureTarget.TilingOffset }));
    }
}
