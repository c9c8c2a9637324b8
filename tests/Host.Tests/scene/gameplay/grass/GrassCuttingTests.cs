/*
 * Exercises GrassContactCutting from the first contact until its pieces rest, plus the helper on
 * the cutting object that brings contacts about through physics. Clump builds the hierarchy, and
 * OnContact swaps the intact child for the cut one and fills fallingDatas, whose indices match the
 * cut pieces. Frames then take the entries through Bounce or Pour to End. Some tests write an
 * entry directly to begin at the state they need.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using REzivod;

namespace Host.Tests.scene.gameplay;

public sealed class GrassCuttingTests : HostTest
{
    private static GrassContactCutting Clump(params (string name, Vector3 at)[] pieces)
    {
        var clump = new SceneObject("clump");
        var intact = new SceneObject("intact");
        intact.Transform.SetParent(clump.Transform);
        // Child order counts: the tests read the intact variant as child 0 and the cut one as
        // child 1.
        var cutting = new SceneObject(GrassContactCutting.CuttingName);
        cutting.Transform.SetParent(clump.Transform);
        cutting.SetActive(false);
        foreach (var (name, at) in pieces)
        {
            var piece = new SceneObject(name);
            piece.Transform.SetParent(cutting.Transform);
            piece.Transform.Position = at;
        }
        return clump.AddComponent<GrassContactCutting>();
    }

    [Fact]
    public void A_contact_swaps_in_the_cut_variant_and_launches_pieces_slower_the_farther_they_are()
    {
        // Clump and sword both stand at the origin, so the distances are 2, 10 and 0. The expected
        // speeds fit 50 divided by the distance, 25 and 5; the piece at distance 0 has no
        // direction to fly in and must get zero speed.
        var clump = Clump(("a", new Vector3(2, 0, 0)), ("b", new Vector3(0, 0, 10)), ("c", Vector3.Zero));
        clump.OnContact(new SceneObject("sword"), null);
        Assert.True(clump.isCuttting);
        Assert.False(clump.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.True(clump.Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.Equal(25f, clump.fallingDatas![0].speed.Length(), 3);
        Assert.Equal(5f, clump.fallingDatas[1].speed.Length(), 3);
        Assert.Equal(Vector3.Zero, clump.fallingDatas[2].speed);
        // A clump that is already cut must not launch its pieces again, or the list would grow to
        // 6.
        clump.OnContact(new SceneObject("again"), null);
        Assert.Equal(3, clump.fallingDatas.Count);
    }

    [Fact]
    public void A_clump_without_a_cut_variant_ignores_contacts_and_a_script_callback_takes_them_over()
    {
        var bare = new SceneObject("bare").AddComponent<GrassContactCutting>();
        bare.OnContact(new SceneObject("sword"), null);
        Assert.False(bare.isCuttting);

        var clump = Clump(("a", Vector3.One));
        var seen = new List<SceneObject>();
        clump.OnContactLuaCallback = seen.Add;
        var sword = new SceneObject("sword");
        clump.OnContact(sword, null);
        // With the callback set the clump stays uncut, so a second contact is reported too instead
        // of being swallowed.
        clump.OnContact(sword, null);
        Assert.Equal([sword, sword], seen);
        Assert.False(clump.isCuttting);
        Assert.Null(clump.fallingDatas);
    }

    [Fact]
    public void Pieces_bounce_with_a_quarter_of_their_fall_until_it_is_under_half_a_unit_and_hide_a_second_after_rest()
    {
        // With gravity off, the speed a test sets is still the speed at impact, which keeps the
        // quarter exact.
        GrassContactCutting.Gravity = 0;
        var clump = Clump(("leaf", new Vector3(0, 0, 1)));
        clump.OnContact(new SceneObject("sword"), null);
        var piece = clump.cuttingChild!.GetChild(0);
        var updates = new List<(int, FallState)>();
        clump.OnUpdateLuaCallback = (i, s) => updates.Add((i, s));

        // Starts the piece 0.1 above the ground with the given fall, runs one frame and returns
        // the vertical speed after it. Even the slowest fall, 1.9, covers 0.19 in 0.1 s and so
        // reaches the ground.
        float Land(float fall)
        {
            piece.Position = new Vector3(0, 0.1f, 0);
            var d = clump.fallingDatas![0];
            d.speed = new Vector3(0, fall, 0);
            clump.fallingDatas[0] = d;
            Frames(1, 0.1f);
            return clump.fallingDatas[0].speed.Y;
        }

        Assert.Equal(2.5f, Land(-10), 4);
        Assert.Equal(FallState.Bounce, clump.fallingDatas![0].fallState);
        // A rebound of exactly 0.5 still counts as a bounce; a fall of 1.9 would give 0.475, which
        // ends it.
        Assert.Equal(0.5f, Land(-2), 4);
        Land(-1.9f);
        Assert.Equal(FallState.End, clump.fallingDatas[0].fallState);
        Assert.Equal(3, updates.Count);
        // 0.9 s after coming to rest the piece still shows and after 1.1 s it is hidden; staying
        // clear of 1 s keeps rounding out of the result.
        Frames(9, 0.1f);
        Assert.True(piece.SceneObject.ActiveSelf);
        Frames(2, 0.1f);
        Assert.False(piece.SceneObject.ActiveSelf);
        // 3 landings + 9 + 2 frames: the callback goes on after the piece has come to rest.
        Assert.Equal(14, updates.Count);
    }

    [Fact]
    public void A_root_piece_tips_over_at_its_pour_speed()
    {
        var clump = Clump((GrassContactCutting.RootName, new Vector3(1, 0, 0)));
        clump.OnContact(new SceneObject("sword"), null);
        var piece = clump.cuttingChild!.GetChild(0);
        var d = clump.fallingDatas![0];
        d.fallState = FallState.Pour;
        d.pourEuler = new Vector3(45, 0, 0);
        clump.fallingDatas[0] = d;
        piece.EulerAngles = Vector3.Zero;
        // The tilt of 45° takes five frames of 0.1 s, or 90° a second. After four frames pourTime
        // reads 0.5, the length of the whole tilt, not the 0.4 s passed.
        Frames(4, 0.1f);
        Assert.Equal(FallState.Pour, clump.fallingDatas[0].fallState);
        Assert.Equal(0.5f, clump.fallingDatas[0].pourTime, 4);
        Frames(1, 0.1f);
        Assert.Equal(FallState.End, clump.fallingDatas[0].fallState);
        Assert.Equal(45f, piece.EulerAngles.X, 3);
    }

    [Fact]
    public void The_cutting_object_cuts_a_clump_whose_piece_collider_it_hits()
    {
        var clump = Clump(("a", new Vector3(0, 0, 3)));
        var body = new SceneObject(GrassContactCutting.ColliderName);
        body.Transform.SetParent(clump.Transform);
        body.AddComponent<BoxCollider>();
        var sword = new SceneObject("sword");
        sword.AddComponent<BoxCollider>().IsTrigger = true;
        sword.AddComponent<Rigidbody>().IsKinematic = true;
        // Added after the collider and the body because it changes both at once: the trigger flag
        // goes off and the body is frozen.
        sword.AddComponent<GrassCuttingHelper>();
        Assert.False(sword.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(RigidbodyConstraints.FreezeAll, sword.GetComponent<Rigidbody>()!.Constraints);
        sword.Transform.Position = new Vector3(0.3f, 0, 0);
        Frames(3, 0.02f);
        Assert.True(clump.isCuttting);
    }
}
