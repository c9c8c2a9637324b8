/*
 * Checks components that switch effects by quality or distance, hand particles over to their
 * trails, time an effect, draw a lightning bolt and follow a child object. The tests build small
 * scenes in code, set the component fields by hand, then call the method under test or advance the
 * loop with Frames from HostTest. Results are mostly read back from the objects the component
 * drives, such as renderers, emission modules and LOD groups. Order matters where a component
 * reacts to being enabled or to a frame: its fields are filled first and the toggle or frame comes
 * after.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using REzivod;

namespace Host.Tests.scene.rendering;

public sealed class EffectLodTests : HostTest
{
    /// <summary>
    /// Builds one entry with cachedComp left empty, so Show has to look up the drawer itself.
    /// </summary>
    private static EffectLod.EffectUnit Unit(SceneObject target, EffectLod.EnumEffectUnitType type, EffectLod.EnumEffectLevel level)
        => new() { target = target, targetType = type, level = level };

    /// <summary>
    /// Show(n) keeps a unit visible while its level is within n: 2 passes Low and Mid, 0 passes
    /// none, 3 passes all three.
    /// </summary>
    [Fact]
    public void Show_2_shows_the_low_and_mid_parts_and_hides_the_high_one_and_show_0_hides_them_all()
    {
        var spark = new SceneObject("spark");
        var glowRenderer = new SceneObject("glow").AddComponent<MeshRenderer>();
        var smoke = new SceneObject("smoke");
        var smokeRenderer = smoke.AddComponent<ParticleSystemRenderer>();
        var lod = new SceneObject("fx").AddComponent<EffectLod>();
        lod.units.Add(Unit(spark, EffectLod.EnumEffectUnitType.SceneObject, EffectLod.EnumEffectLevel.Low));
        lod.units.Add(Unit(glowRenderer.SceneObject, EffectLod.EnumEffectUnitType.MeshDrawer, EffectLod.EnumEffectLevel.Mid));
        lod.units.Add(Unit(smoke, EffectLod.EnumEffectUnitType.Particle, EffectLod.EnumEffectLevel.High));
        // This unit has no target, so the Show calls below also prove that such an entry is
        // skipped without throwing.
        lod.units.Add(new EffectLod.EffectUnit { targetType = EffectLod.EnumEffectUnitType.Light });

        lod.Show(2);
        // The High particle unit is hidden by disabling its renderer only; its object stays
        // active, which is why both flags are compared.
        Assert.Equal((true, true, false, true), (spark.ActiveSelf, glowRenderer.Enabled, smokeRenderer.Enabled, smoke.ActiveSelf));
        // The renderer found during Show is kept in the unit, ready for later calls.
        Assert.Same(smokeRenderer, lod.units[2].cachedComp);
        lod.Show(0);
        Assert.Equal((false, false, false), (spark.ActiveSelf, glowRenderer.Enabled, smokeRenderer.Enabled));
        lod.Show(3);
        Assert.Equal((true, true, true), (spark.ActiveSelf, glowRenderer.Enabled, smokeRenderer.Enabled));
    }

    [Fact]
    public void A_drawer_unit_whose_target_has_no_such_drawer_switches_the_whole_object()
    {
        var target = new SceneObject("bare");
        // The only drawer here is a trail, while the unit asks for a mesh drawer, so the lookup
        // has to fail.
        target.AddComponent<TrailRenderer>();
        var lod = new SceneObject("fx").AddComponent<EffectLod>();
        var unit = Unit(target, EffectLod.EnumEffectUnitType.MeshDrawer, EffectLod.EnumEffectLevel.High);
        // A cached drawer of another kind counts as missing.
        unit.cachedComp = target.GetComponent<TrailRenderer>();
        lod.units.Add(unit);
        // The unit is High and 1 admits only Low, so it must be hidden. With no mesh drawer to
        // disable, the object itself is deactivated.
        lod.Show(1);
        Assert.False(target.ActiveSelf);
        // The wrongly cached trail renderer must not be used as a substitute, so its own flag
        // stays on.
        Assert.True(target.GetComponent<TrailRenderer>()!.Enabled);
    }
}

public sealed class ForceLODTests : HostTest
{
    [Fact]
    public void The_level_follows_the_camera_distance_capped_by_the_worst_level_and_is_forced_once_per_change()
    {
        // The eye stays at the origin, so the z position of the house is the distance to the
        // camera. The tag is what makes this the main camera.
        var eye = new SceneObject("eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        var house = new SceneObject("house");
        house.Transform.Position = new Vector3(0, 0, 35);
        var force = house.AddComponent<ForceLOD>();
        var part = new SceneObject("part");
        // The group sits on a child, so the level has to reach groups below the object that
        // carries ForceLOD.
        part.Transform.SetParent(house.Transform);
        var group = part.AddComponent<LODGroup>();
        group.SetLODs(new[] { new LOD(0.5f, Array.Empty<Renderer?>()), new LOD(0.1f, Array.Empty<Renderer?>()), new LOD(0.01f, Array.Empty<Renderer?>()) });
        Frames(1);
        // At a distance of 35 the level is 1, and the first frame already passes it on to the
        // group.
        Assert.Equal((1f, 1), (force.baseLODIndex, group.ForcedLevel));

        // Clearing the forced level by hand exposes repeated forcing: the distance has not
        // changed, so two more frames must leave it at -1.
        group.ForceLOD(-1);
        Frames(2);
        Assert.Equal(-1, group.ForcedLevel);

        // Moving to a distance of 5 changes the level from 1 to 0, and that change forces the
        // group again.
        house.Transform.Position = new Vector3(0, 0, 5);
        Frames(1);
        Assert.Equal((0f, 0), (force.baseLODIndex, group.ForcedLevel));

        force.worstLod = -1;
        // With worstLod at -1 the requested 3 is stored as it is, but the group has three levels,
        // so the forced index ends at 2, the last one.
        force.ForceLod(3);
        Assert.Equal((3f, 2), (force.baseLODIndex, group.ForcedLevel));
    }
}

public sealed class ParticleTrailTransitionTests : HostTest
{
    [Fact]
    public void Disabling_after_the_transition_brings_back_layers_emission_trails_and_render_modes_and_logs_what_was_not_recorded()
    {
        var flash = new SceneObject("flash") { Layer = 3 };
        var sparks = new SceneObject("sparks").AddComponent<ParticleSystem>();
        var comet = new SceneObject("comet").AddComponent<ParticleSystem>();
        var cometRenderer = comet.SceneObject.AddComponent<ParticleSystemRenderer>();
        cometRenderer.RenderMode = ParticleSystemRenderMode.Stretch;
        // The lists are filled on a template, so the instance already holds them when it is
        // created.
        var template = SceneObject.CreateTemplate("fx");
        var t = template.AddComponent<ParticleTrailTransition>();
        // The null entry stands for an empty slot in the list; the instance must end up with flash
        // alone.
        t.psHide.AddRange(new[] { flash, null });
        t.psStopEmit.Add(sparks);
        t.psOnlyTrails.Add(comet);
        var transition = EngineObject.Instantiate(t);
        Assert.Single(transition.psHide);

        // Each list gets its own treatment: psHide objects move to the hidden layer, psStopEmit
        // systems stop emitting, and psOnlyTrails systems turn trails on and stop drawing
        // particles.
        transition.StopAndTransition();
        Assert.Equal(LayerMask.NameToLayer("hidden"), flash.Layer);
        Assert.Equal((false, true, ParticleSystemRenderMode.None), (sparks.Emission.Enabled, comet.Trails.Enabled, cometRenderer.RenderMode));

        // Added after the transition, this object has no recorded layer. Disabling must log an
        // error for it and still restore all the others.
        var late = new SceneObject("late");
        transition.psHide.Add(late);
        transition.Enabled = false;
        Assert.Equal((3, true, false, ParticleSystemRenderMode.Stretch), (flash.Layer, sparks.Emission.Enabled, comet.Trails.Enabled, cometRenderer.RenderMode));
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message == "late revert failed, layer 没有记录，需要手动回退状态");
    }
}

public sealed class EffectUtilTests : HostTest
{
    /// <summary>
    /// Creates a system on its own child object, so one effect root can hold several systems with
    /// different timing.
    /// </summary>
    private static ParticleSystem System(SceneObject parent, bool loop, float delay, float life, float duration, float rate)
    {
        var ps = new SceneObject("ps").AddComponent<ParticleSystem>();
        ps.Transform.SetParent(parent.Transform);
        ps.Main.Loop = loop;
        ps.Main.StartDelayMultiplier = delay;
        ps.Main.StartLifetimeMultiplier = life;
        ps.Main.Duration = duration;
        ps.Emission.RateOverTimeMultiplier = rate;
        return ps;
    }

    [Fact]
    public void The_duration_is_the_longest_system_s_and_minus_1_when_one_loops()
    {
        var fx = new SceneObject("fx");
        // A root without any particle system gives 0, not -1.
        Assert.Equal(0, EffectUtil.GetParticlesDuration(fx));
        // Its length is delay plus duration plus lifetime: 0.5 + 3 + 1 = 4.5.
        System(fx, false, 0.5f, 1, 3, 10);
        // Counted the same way this would be 1 + 9 + 2 = 12 and would win. The result stays 4.5,
        // so the emission duration is left out at a rate this close to zero.
        System(fx, false, 1, 2, 9, 0.005f);
        Assert.Equal(4.5f, EffectUtil.GetParticlesDuration(fx));
        var inactive = System(fx, true, 0, 1, 1, 1);
        // A looping system on an inactive object must not turn the result into -1.
        inactive.SceneObject.SetActive(false);
        Assert.Equal(4.5f, EffectUtil.GetParticlesDuration(fx));
        System(fx, true, 0, 1, 1, 1);
        Assert.Equal(-1, EffectUtil.GetParticlesDuration(fx));
    }

    [Fact]
    public void Simulate_runs_each_active_system_ahead_and_plays_it()
    {
        var fx = new SceneObject("fx");
        var ps = System(fx, true, 0, 5, 5, 10);
        // One second at 10 particles per second gives 10, and the lifetime of 5 seconds means none
        // has died by then.
        EffectUtil.Simulate(fx, 1, true, true, true);
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
    }
}

public sealed class LightningAndHelpersTests : HostTest
{
    [Fact]
    public void With_the_defaults_a_bolt_of_17_points_joins_the_two_ends_and_a_capsule_follows_it()
    {
        var from = new SceneObject("from").Transform;
        var to = new SceneObject("to").Transform;
        to.Position = new Vector3(0, 0, 10);
        var obj = new SceneObject("bolt");
        var line = obj.AddComponent<LineRenderer>();
        var lightning = obj.AddComponent<UVChainLightning>();
        lightning.start = from;
        lightning.target = to;
        lightning.yOffset = 1;
        var capsule = new SceneObject("hit").AddComponent<CapsuleCollider>();
        lightning.capsule = capsule;

        // After five frames the line still has its 2 points; the bolt appears within the next two.
        Frames(5);
        Assert.Equal(2, line.PositionCount);
        Frames(2);
        Assert.Equal(17, line.PositionCount);
        Assert.Equal(new Vector3(0, 1, 0), line.GetPosition(0));
        // Index 16 is the last of 17 points. Both ends are raised by yOffset, so they lie at y = 1
        // although the two transforms are at y = 0.
        Assert.Equal(new Vector3(0, 1, 10), line.GetPosition(16));
        // Direction 2 is the z axis, and the height of 10 is the distance between the ends. The
        // capsule sits halfway between them and faces from the target back to the start.
        Assert.Equal((2, 10f), (capsule.Direction, capsule.Height));
        Assert.Equal(new Vector3(0, 1, 5), capsule.Transform.Position);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, capsule.Transform.Forward) < 1e-4f);

        // The end points are fixed by their transforms, so a middle point is the one to watch.
        // With time scale 0, ten frames must not redraw it.
        var before = line.GetPosition(8);
        Time.TimeScale = 0;
        Frames(10);
        Assert.Equal(before, line.GetPosition(8));
    }

    /// <summary>
    /// The helper moves its object onto the child, but the child is parented to that object and
    /// moves along. Every frame therefore adds the child's offset of 1 again, giving x = 3 after
    /// three frames.
    /// </summary>
    [Fact]
    public void A_locate_helper_follows_its_first_named_child_and_so_keeps_drifting_by_the_child_s_offset()
    {
        var obj = new SceneObject("socket");
        var child = new SceneObject("hand");
        child.Transform.SetParent(obj.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var helper = obj.AddComponent<LocateHelper>();
        helper.TarNames = new[] { "missing", "hand" };
        // TarNames was set after the component was added, so the toggle runs the enable step again
        // with the names in place. The unknown first name is passed over.
        helper.Enabled = false;
        helper.Enabled = true;
        Frames(3);
        Assert.Equal(new Vector3(3, 0, 0), obj.Transform.Position);
    }
}
