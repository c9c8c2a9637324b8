/*
 * Covers how a character's parts, bones and clip events are wired together at run time. The binder
 * tests build a skeleton and parts with like-named bones of their own, let a frame run the
 * start-up binding, and then read from the renderers whose transforms they use. The BoneHelper
 * tests contrast the entry array with the look-up table and carry poses from one skeleton to
 * another. The last class plays a clip and follows its events to the callbacks.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using REzivod;

namespace Host.Tests.scene.gameplay;

/// <summary>
/// One character: a shared skeleton "Armature" (Hips, Spine, Head, and two bones named "Hand", the later one in
/// the depth-first look-up directly under Hips), a binder with template slot 2 holding part P, and parts built on their own bones.
/// </summary>
public sealed class BoneBinderTests : HostTest
{
    private readonly SceneObject _character;
    private readonly Transform _armature;
    private readonly BoneBinder _binder;
    private readonly Material _skin;

    public BoneBinderTests()
    {
        _skin = new Material { Name = "body_skin_01" };
        _character = new SceneObject("character");
        _armature = Bone("Armature", _character.Transform);
        // A scale other than one makes it visible that a part put in by SetPart takes over the
        // root's scale.
        _armature.LocalScale = new Vector3(2, 2, 2);
        var hips = Bone("Hips", _armature);
        var spine = Bone("Spine", hips);
        Bone("Head", spine);
        // Sibling order decides the look-up: creating this Hand before Spine would make the Hand
        // under Spine the later one and change the expected owners.
        Bone("Hand", hips);
        Bone("Hand", spine);
        var body = new SceneObject("binder");
        body.Transform.SetParent(_character.Transform);
        _binder = body.AddComponent<BoneBinder>();
        _binder.root = _armature;
        // Tail has no counterpart in the skeleton and gives the missing-bone case. The slot is
        // filled before the first frame because the start-up binding works on the list then.
        _binder.parts.Add(new BonePartStruct { body_index = 2, node = Part("P", _skin, "Hips", "Hand", "Tail").Transform });
    }

    private static Transform Bone(string name, Transform parent)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        return t;
    }

    /// <summary>A part with one skinned renderer whose bones are its own new transforms of those names.</summary>
    private SceneObject Part(string name, Material? material, params string[] bones)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(_character.Transform, false);
        var renderer = part.AddComponent<SkinnedMeshRenderer>();
        // The bones start out under the part itself, as in P/Hips, so a different parent in Owners
        // proves that the renderer was bound again.
        renderer.Bones = bones.Select(b => (Transform?)Bone(b, part.Transform)).ToArray();
        renderer.SharedMaterials = new[] { material };
        return part;
    }

    private static string[] Owners(SceneObject part) => Owners(part.GetComponent<SkinnedMeshRenderer>()!);

    /// <summary>
    /// Writes a bone as parent/name, which tells the two Hands apart. A null left in the bone array
    /// would throw here.
    /// </summary>
    private static string[] Owners(SkinnedMeshRenderer renderer) => renderer.Bones.Select(b => b!.Parent!.Name + "/" + b.Name).ToArray();

    [Fact]
    public void Start_up_binding_points_parts_at_the_skeleton_later_names_winning_and_reports_missing_bones()
    {
        var p = _binder.parts[0].node!.SceneObject;
        Frames(1);
        // Three bones went in and two come out: the unmatched Tail is dropped from the array, not
        // left as null.
        Assert.Equal(new[] { "Armature/Hips", "Hips/Hand" }, Owners(p));
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message == "Can not find Tailin Armature");
        Assert.Same(p.Transform, _binder.parts[0].orgNode);
        // body_skin_01 is cut at its last underscore; cutting at the first would give body.
        Assert.Equal("body_skin", Assert.Single(_binder.skin_mats).pre_str);
    }

    [Fact]
    public void Swapping_slot_2_deactivates_the_starting_part_and_removing_it_brings_that_part_back()
    {
        Frames(1);
        var p = _binder.GetPart(2)!.SceneObject;
        var q = Part("Q", new Material { Name = "body_skin_red" }, "Head");
        // The starting part is the slot's orgNode, so destroyGo does not destroy it: it is
        // switched off and can come back. SetPart returns what the slot held before, here p's
        // transform.
        Assert.Same(p.Transform, _binder.SetPart(2, q.Transform, destroyGo: true, nodeRef: "q"));
        Assert.False(p.ActiveSelf);
        Assert.Equal(new[] { "Spine/Head" }, Owners(q));
        Assert.Equal(new Vector3(2, 2, 2), q.Transform.LocalScale);
        // body_skin_red shares the prefix body_skin with the material collected at start-up and is
        // replaced by it.
        _binder.BindMaterials(q.Transform);
        Assert.Same(_skin, q.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial);

        _binder.RemovePart(2, destroyGo: true);
        Frames(1);
        Assert.False(q.IsAlive());
        Assert.True(p.ActiveSelf);
        Assert.Same(p.Transform, _binder.GetPart(2));
        Assert.Equal(new[] { "Armature/Hips", "Hips/Hand" }, Owners(p));
    }

    [Fact]
    public void A_slot_added_by_script_is_cleared_for_good_giving_the_part_its_own_bones_back()
    {
        Frames(1);
        var lod = _character.AddComponent<ForceLOD>();
        // The start value has to differ from -1, so that the -1 read after SetPart shows the
        // reset.
        lod.baseLODIndex = 2;
        var cape = Part("cape", null, "Spine");
        var capeRenderer = cape.GetComponent<SkinnedMeshRenderer>()!;
        // Slot 5 is not in the template, so there is no earlier part to return now and none to
        // restore when it is cleared.
        Assert.Null(_binder.SetPart(5, cape.Transform, destroyGo: true, nodeRef: "cape-ref"));
        Assert.Equal(new[] { "Hips/Spine" }, Owners(cape));
        Assert.Equal(-1f, lod.baseLODIndex);

        // This slot was filled with a nodeRef, so that reference comes back, where slot 2's
        // starting part came back as a transform.
        Assert.Equal("cape-ref", _binder.SetPart(5, null, destroyGo: true, nodeRef: null));
        // Read before the next frame, while the renderer still exists: the cape gets its own bones
        // back although it is about to be destroyed.
        Assert.Equal(new[] { "cape/Spine" }, Owners(capeRenderer));
        Frames(1);
        Assert.False(cape.IsAlive());
        Assert.Null(_binder.GetPart(5));
        // Removing a slot that is already gone does nothing; the template's slot 2 is the one
        // entry left.
        _binder.RemovePart(5, destroyGo: true);
        Assert.Single(_binder.parts);
    }

    [Fact]
    public void A_skin_material_without_an_underscore_keeps_its_whole_name_as_the_prefix()
    {
        _binder.parts.Add(new BonePartStruct { body_index = 3, node = Part("R", new Material { Name = "skin" }, "Hips").Transform });
        Frames(1);
        Assert.Equal(new[] { "body_skin", "skin" }, _binder.skin_mats.Select(m => m.pre_str));
    }
}

public sealed class BoneHelperTests : HostTest
{
    [Fact]
    public void The_editor_look_up_reads_the_entries_and_the_table_needs_an_enable()
    {
        var hand = new SceneObject("hand").Transform;
        var other = new SceneObject("other").Transform;
        var template = SceneObject.CreateTemplate("rig");
        var helper = template.AddComponent<BoneHelper>();
        // Two entries share a name to tell the look-ups apart: the scan of the entries returns the
        // first, the table keeps the last.
        helper.Bones = new[] { new BoneStruct { Name = "R_Hand", Bone = hand }, new BoneStruct { Name = "R_Hand", Bone = other } };
        Assert.Same(hand, helper.GetBoneInEditor("R_Hand"));
        Assert.Null(helper.GetBone("R_Hand"));

        var live = EngineObject.Instantiate(template).GetComponent<BoneHelper>()!;
        Assert.Same(other, live.GetBone("R_Hand"));
        // SetBone changes the entry and leaves the table as it was, so the two look-ups now
        // disagree.
        live.SetBone("R_Hand", null);
        Assert.Same(other, live.GetBone("R_Hand"));
        Assert.Null(live.GetBoneInEditor("R_Hand"));
    }

    [Fact]
    public void Bone_poses_copy_by_path_and_paste_onto_another_skeleton_making_missing_bones()
    {
        var source = new SceneObject("source");
        var arm = new SceneObject("arm").Transform;
        arm.SetParent(source.Transform, false);
        var hand = new SceneObject("hand").Transform;
        hand.SetParent(arm, false);
        hand.LocalPosition = new Vector3(0, 1, 0);
        hand.LocalEulerAngles = new Vector3(0, 90, 0);
        source.AddComponent<BoneHelper>().Bones = new[] { new BoneStruct { Name = "Hand", Bone = hand } };
        var clone = source.AddComponent<BoneHelperClone>();
        clone.Root = source.Transform;
        clone.CopyBoneData();
        // The path starts below Root and leaves out the root's own name, so it also fits a
        // skeleton whose root is named differently.
        Assert.Equal("arm/hand", Assert.Single(clone.Bones).Path);

        var target = new SceneObject("target");
        // The target has an arm but no hand, so pasting must create the hand before it can pose
        // it.
        new SceneObject("arm").Transform.SetParent(target.Transform, false);
        var paste = target.AddComponent<BoneHelperClone>();
        paste.PasteBoneData();
        Assert.Contains(Logs.Entries, e => e.message == "Need Root!");
        paste.Root = target.Transform;
        paste.Bones = clone.Bones;
        paste.PasteBoneData();
        // The test adds no BoneHelper to the target itself, so finding one with a filled entry is
        // part of the result.
        var made = target.GetComponent<BoneHelper>()!.Bones[0].Bone!;
        Assert.Equal("arm/hand", made.Parent!.Name + "/" + made.Name);
        Assert.Equal(new Vector3(0, 1, 0), made.LocalPosition);
        Assert.Equal(90, made.LocalEulerAngles.Y, 1e-3f);
    }
}

public sealed class AnimationRelayTests : HostTest
{
    [Fact]
    public void Clip_events_reach_the_animation_callback_with_their_clip_and_text_and_the_viewer_fires_its_trigger()
    {
        var clip = new AnimationClip("attack") { WrapMode = WrapMode.Once };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 0.5f, 1));
        // FunctionName picks the receiver among the hero's components: strCallback reaches
        // AnimationCallback, SkillCallback reaches HostToLuaEventHandler.
        clip.AddEvent(new AnimationEvent { Time = 0.25f, FunctionName = "strCallback", StringParameter = "hit" });
        clip.AddEvent(new AnimationEvent { Time = 0.3f, FunctionName = "SkillCallback", StringParameter = "slash" });
        var controller = new Engine.Assets.AnimationController("c", """{"defaultState": "Idle", "transitions": [{"to": "Attack", "trigger": "go"}]}""");
        controller.States.Add(new Engine.Assets.AnimatorState("Idle", null, 1, true));
        controller.States.Add(new Engine.Assets.AnimatorState("Attack", clip, 1, false));
        var hero = new SceneObject("hero");
        var animator = hero.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        var relay = hero.AddComponent<AnimationCallback>();
        var heard = new List<string>();
        relay.luaCallback = (c, text) => heard.Add(c!.Name + " " + text);
        var skill = hero.AddComponent<HostToLuaEventHandler>();
        skill.callback = (kind, payload) => heard.Add(kind + " " + payload);
        var viewer = hero.AddComponent<AnimViewer>();
        viewer.anim = animator;
        viewer.trigger = "go";
        viewer.PlayAnim();
        // 20 × 0.05 s is 1 s, enough for the trigger to start the 0.5 s clip and for both events
        // to pass; played once, it delivers them a single time.
        Frames(20, 0.05f);
        Assert.Equal(new[] { "attack hit", $"Skill {hero.GetInstanceID()}:slash" }, heard);

        EngineObject.Destroy(relay);
        Frames(1);
        Assert.Null(relay.luaCallback);
    }
}
