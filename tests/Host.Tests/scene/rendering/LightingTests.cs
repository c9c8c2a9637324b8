/*
 * Checks components that feed lighting and post-processing: depth of field, bloom, fog masks,
 * lightmaps, camera effects and a colour filter. Small helpers build the shared pieces, namely a
 * fog material, a tagged main camera and a wall for rays to hit. The tests then set fields or
 * properties, run frames where the component works over time, and read the result from the volume
 * profile, the material or the renderer. Some results live in static settings such as
 * LightmapSettings and RenderPipelineAsset, so those tests set or check the starting state before
 * relying on it.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;
using Engine.Rendering.PostProcessing;
using REzivod;

namespace Host.Tests.scene.rendering;

public sealed class LightingTests : HostTest
{
    /// <summary>
    /// Declares the properties that the fog tests read back by name: two mask textures and the
    /// blend factor between them.
    /// </summary>
    private static Material FogMaterial() => new(new Shader("Fog",
    [
        new ShaderProperty("_Alpha", ShaderPropertyType.Float), new ShaderProperty("_lerpMask", ShaderPropertyType.Float),
        new ShaderProperty("_MaskTex", ShaderPropertyType.Texture), new ShaderProperty("_MaskTex1", ShaderPropertyType.Texture),
    ]));

    private static Camera MainCamera()
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// The box is 1 thick and its position is its centre, so adding 0.5 puts the near face exactly
    /// at the given distance.
    /// </summary>
    private static void Wall(float distance)
    {
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 1);
        wall.Transform.Position = new Vector3(0, 0, distance + 0.5f);
    }

    /// <summary>
    /// The focus is the chosen distance times 1.1. A wall at 35 gives 38.5; one at 5 lies under the
    /// minimum of 20 and gives 22; with no wall the distance falls back to 500 and gives 550.
    /// </summary>
    [Theory]
    [InlineData(35f, 38.5f)]
    [InlineData(0f, 550f)]
    [InlineData(5f, 22f)]
    public void Focus_is_the_farthest_hit_past_the_minimum_plus_a_tenth(float wallAt, float focus)
    {
        var camera = MainCamera();
        // Rays start on the near plane.
        if (wallAt > 0) Wall(wallAt + camera.NearClipPlane);
        var profile = new VolumeProfile();
        var dofSettings = profile.Add<DepthOfField>();
        new SceneObject("post").AddComponent<Volume>().Profile = profile;
        var dof = new SceneObject("dof").AddComponent<DOFControll>();
        // One ray with its default values is enough here, because the wall is 100 units wide and
        // high.
        dof.testRays.Add(new DOFControll.RayData());
        Frames(2);
        Assert.Equal(focus, dof.realDistance, 3);
        Assert.Equal(focus, dofSettings.GaussianStart, 3);
        // The override flag has to be set as well as the value, since a volume parameter without
        // it does not take part in blending.
        Assert.True(dofSettings.GaussianStartOverridden);
    }

    /// <summary>
    /// The limit is exclusive: 0.01 itself still counts as off.
    /// </summary>
    [Theory]
    [InlineData(0.01f, false)]
    [InlineData(0.011f, true)]
    public void Bloom_switches_on_just_above_a_hundredth(float value, bool on)
    {
        var obj = new SceneObject("post");
        var profile = new VolumeProfile();
        var bloom = profile.Add<Bloom>();
        // Starting from the opposite state makes sure that the setter really wrote the flag.
        bloom.Active = !on;
        obj.AddComponent<Volume>().Profile = profile;
        var utils = obj.AddComponent<PostProgressUtils>();
        // The setter acts at once; no frame runs between this line and the checks.
        utils.bloom = value;
        Assert.Equal(on, bloom.Active);
        Assert.Equal(value, utils.bloom);

        // Without a Volume on the object there is nothing to write to, so the value is dropped and
        // reads back as 0.
        var bare = new SceneObject("bare").AddComponent<PostProgressUtils>();
        bare.dark = 3;
        Assert.Equal(0f, bare.dark);
    }

    /// <summary>
    /// The whole part of the index picks the first mask and the next one follows it, both held to
    /// the last entry. The factor is the index minus the first mask's position: 1.25 gives 1, 2 and
    /// 0.25, while 5 with three masks gives 2, 2 and 5 - 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 1, 2, 0.25f)]
    [InlineData(5f, 2, 2, 3f)]
    public void Fog_masks_settle_on_the_two_masks_around_the_index(float index, int a, int b, float factor)
    {
        var masks = new[] { new Texture2D(1, 1), new Texture2D(1, 1), new Texture2D(1, 1) };
        var obj = new SceneObject("fog");
        obj.AddComponent<MeshRenderer>().SharedMaterial = FogMaterial();
        var fog = obj.AddComponent<FogMaskControl>();
        fog.maskList = masks;
        fog.maskIndex = index;
        fog.alpha = 1;
        // The index is approached over time, so enough frames must pass for the blend to settle.
        Frames(60);
        var m = fog.fogMaterial!;
        Assert.Same(masks[a], m.GetTexture("_MaskTex"));
        Assert.Same(masks[b], m.GetTexture("_MaskTex1"));
        Assert.Equal(factor, m.GetFloat("_lerpMask"), 2);
        // A change as small as 0.005 leaves the factor where it was, to two decimals.
        fog.maskIndex += 0.005f;
        Frames(1);
        Assert.Equal(factor, m.GetFloat("_lerpMask"), 2);
    }

    [Fact]
    public void Fog_blends_at_its_speed_and_does_nothing_without_masks()
    {
        var obj = new SceneObject("fog");
        obj.AddComponent<MeshRenderer>().SharedMaterial = FogMaterial();
        var fog = obj.AddComponent<FogMaskControl>();
        fog.maskIndex = 2;
        // There are no masks yet, so the frame must not move lastMaskIndex towards 2.
        Frames(1, 0.1f);
        Assert.Equal(0f, fog.lastMaskIndex, 4);
        fog.maskList = [new Texture2D(1, 1)];
        // ForceUpdate skips the blend and jumps straight to the index. Index 2 with a single mask
        // is held to entry 0.
        fog.ForceUpdate();
        Assert.Equal(2f, fog.lastMaskIndex);
        Assert.Same(fog.maskList[0], fog.fogMaterial!.GetTexture("_MaskTex"));
    }

    [Fact]
    public void Two_templates_sharing_lightmaps_add_them_once_and_point_at_the_same_entries()
    {
        var shared = new Texture2D(1, 1);
        var own = new Texture2D(1, 1);
        // One foreign entry already occupies index 0, so appended lightmaps start at 1 and local
        // indices cannot be used unchanged.
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = new Texture2D(1, 1) }];
        int Load(params Texture2D[] colors)
        {
            var obj = new SceneObject("tpl");
            var renderer = obj.AddComponent<MeshRenderer>();
            var helper = obj.AddComponent<LightmapHelper>();
            helper.lightmapColors = colors;
            // The renderer refers to the last of the template's own colours; SetLightmap has to
            // translate that local index into a global one.
            helper.rendererInfos = [new LightmapHelper.RendererInfo { renderer = renderer, lightmapIndex = colors.Length - 1, lightmapOffsetScale = new Vector4(2, 2, 0, 0) }];
            helper.SetLightmap();
            Assert.Equal(new Vector4(2, 2, 0, 0), renderer.LightmapScaleOffset);
            return renderer.LightmapIndex;
        }
        // The first call appends shared at 1. The second appends own at 2 but finds shared again
        // at 1, so its local index 1 also becomes 1, and the list ends with 3 entries instead of
        // 4.
        Assert.Equal(1, Load(shared));
        Assert.Equal(1, Load(own, shared));
        Assert.Equal(3, LightmapSettings.Lightmaps.Length);
    }

    [Fact]
    public void The_effect_copies_start_one_delay_apart_at_the_camera()
    {
        var camera = MainCamera();
        camera.Transform.Position = new Vector3(1, 2, 3);
        var parent = new SceneObject("fx root");
        var template = new SceneObject("fx");
        template.Transform.SetParent(parent.Transform);
        var control = new SceneObject("fx control").AddComponent<CameraFXControll>();
        control.templateGo = template;
        control.number = 3;
        control.delayTime = 0.5f;
        // A lifetime of 10 seconds outlasts the 1.5 seconds simulated here, so the count can only
        // grow.
        control.lifeTime = 10;
        var active = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            Frames(1, 0.25f);
            active.Add(control.fxes.Count(f => f.fxTrans!.SceneObject.ActiveSelf));
        }
        // Frames are 0.25 seconds and starts are 0.5 apart, so one more copy appears every second
        // frame.
        Assert.Equal([1, 1, 2, 2, 3, 3], active);
        // The template only serves as the source of the copies and is itself switched off.
        Assert.False(template.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), control.fxes[2].fxTrans!.Position);
    }

    [Fact]
    public void The_colour_filter_switches_with_the_component_and_stops_after_the_shadow_flag_without_cameras()
    {
        var profile = new VolumeProfile();
        var filter = profile.Add<ColorFilterEffect>();
        new SceneObject("post").AddComponent<Volume>().Profile = profile;
        var control = new SceneObject("filter").AddComponent<CustomPostControll>();
        // With no camera in the scene, the static shadow flag and the filter are still switched
        // on, but the state stays Idle.
        Assert.True(RenderPipelineAsset.SkipRoleShadow);
        Assert.True(filter.IsEffective);
        Assert.Equal(State.Idle, control.curState);
        control.Enabled = false;
        Assert.False(RenderPipelineAsset.SkipRoleShadow);
        Assert.False(filter.IsEffective);

        var main = MainCamera();
        var role = new SceneObject("role cam").AddComponent<Camera>();
        // The role camera is found through the main camera's stack, so it must be added before the
        // component is enabled again.
        main.Stack.Add(role);
        control.Enabled = true;
        Assert.Equal(State.Play, control.curState);
        Assert.Same(role, control.roleCamera);
        Assert.False(main.GetPipelineData().ForceResolveToScreen);
        Assert.True(role.GetPipelineData().RenderPostProcessing);
        control.color = Color.Red;
        // The colour is passed on to the filter by a frame, not by assigning the field.
        Frames(1);
        Assert.Equal(Color.Red, filter.ColorFilter.Value);
        control.Enabled = false;
        // Disabling also switches off the role camera's object and gives the main camera back its
        // direct resolve to the screen.
        Assert.False(role.SceneObject.ActiveSelf);
        Assert.True(main.GetPipelineData().ForceResolveToScreen);
    }
}
