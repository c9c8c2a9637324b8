/*
 * Checks which contacts a fixed step reports, to whom and with what data, and how a character
 * controller moves against solid shapes. Each test places colliders, attaches Listener components
 * and compares what they recorded with a worked-out layout. Listeners made through Listen share
 * one trace, so the order of messages across objects is checked too. Contact messages come from
 * running steps, while controller hits arrive during the call to Move.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class ContactsTests : PhysicsTest
{
    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so the trace starts empty without
    /// a reset.
    /// </summary>
    private readonly List<string> _trace = new();

    private Listener Listen(Component on)
    {
        var l = on.SceneObject.AddComponent<Listener>();
        l.Trace = _trace;
        return l;
    }

    private static Rigidbody Body(Collider c, bool kinematic = false)
    {
        var body = c.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        return body;
    }

    /// <summary>Fixed steps of 0.02 s: one frame each.</summary>
    private static void Steps(int n) => Frames(n, 0.02f);

    /// <summary>
    /// The ball reaches 0.5 around its centre and the gate spans x = -0.5 to 0.5. At -3 they are
    /// apart, at -0.8 they overlap by 0.2, and at 3 they are apart again. A kinematic body on one
    /// side is enough for trigger messages.
    /// </summary>
    [Fact]
    public void A_body_passing_through_a_trigger_enters_stays_and_exits_on_both_sides()
    {
        var gate = Box(new Vector3(0, 0, 0), "gate");
        gate.IsTrigger = true;
        var ball = Make(ShapeKind.Sphere, new Vector3(-3, 0, 0), "ball");
        Body(ball, kinematic: true);
        Listen(gate);
        Listen(ball);
        Steps(1);
        Assert.Empty(_trace);

        ball.Transform.Position = new Vector3(-0.8f, 0, 0);
        // The first step finds a new overlap and gives enter; the second finds it still there and
        // gives stay.
        Steps(2);
        ball.Transform.Position = new Vector3(3, 0, 0);
        Steps(1);
        Assert.Equal("gate:trigger enter ball|ball:trigger enter gate|gate:trigger stay ball|ball:trigger stay gate|gate:trigger exit ball|ball:trigger exit gate",
            string.Join("|", _trace));
    }

    /// <summary>
    /// The crate starts at x = 0.4 and overlaps the wall by 0.1 in both rows. The wall has no body,
    /// so a kinematic crate leaves the pair without a moving side and no message is due.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Solid_colliders_collide_only_when_a_side_has_a_moving_body(bool kinematic, bool collides)
    {
        var wall = Box(new Vector3(0, 0, 0), "wall");
        var crate = Box(new Vector3(0.9f, 0, 0), "crate");
        Body(crate, kinematic);
        Listen(wall);
        Steps(1);
        Assert.Equal(collides ? new[] { "wall:collision enter crate" } : Array.Empty<string>(), _trace);
    }

    [Fact]
    public void A_collision_tells_the_other_side_s_collider_body_object_and_where_they_meet()
    {
        var wall = Box(new Vector3(0, 0, 0), "wall");
        wall.SceneObject.Tag = "stone";
        // Body and listener sit on the parent and the collider on its child, so the record must
        // tell the touched collider (part) from the object that owns the body (holder).
        var holder = new SceneObject("holder");
        var part = Box(new Vector3(0.9f, 0, 0), "part");
        part.Transform.SetParent(holder.Transform);
        var body = holder.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(-2, 0, 0);
        var seen = new List<Collision>();
        holder.AddComponent<Listener>().Collisions = seen;
        wall.SceneObject.AddComponent<Listener>().Collisions = seen;
        Steps(1);

        Assert.Equal(2, seen.Count);
        var onBody = seen.Single(c => c.Collider == wall);
        Assert.Same(wall.SceneObject, onBody.SceneObject);
        Assert.Null(onBody.Rigidbody);
        // The other side's velocity minus the receiver's own: 0 - (-2) = 2.
        Assert.Equal(new Vector3(2, 0, 0), onBody.RelativeVelocity);
        var onWall = seen.Single(c => c.Collider == part);
        Assert.Same(holder, onWall.SceneObject);
        Assert.Same(body, onWall.Rigidbody);
        Assert.Equal(1, onWall.ContactCount);
        // Midway between the part's face at 0.4 and the wall's at 0.5. Moving the body by 2 × 0.02
        // = 0.04 before the contact was taken would give 0.43 instead.
        AssertClose(new Vector3(0.45f, 0, 0), onWall.GetContact(0).Point);
        // From the other side towards this one.
        AssertClose(-Vector3.UnitX, onWall.GetContact(0).Normal);
    }

    /// <summary>
    /// Turned by 45°, each box reaches 0.707 along X and Z, so at 1.15 the world boxes overlap by
    /// about 0.26. Along the diagonal the centres are 1.63 apart and each face reaches only 0.5,
    /// which leaves a gap. At 0.6 the centres are 0.85 apart, less than 1, and the shapes meet.
    /// </summary>
    [Fact]
    public void Turned_boxes_whose_world_boxes_overlap_but_whose_shapes_do_not_make_no_contact()
    {
        var a = Box(new Vector3(0, 0, 0), "a");
        a.Transform.EulerAngles = new Vector3(0, 45, 0);
        var b = Box(new Vector3(1.15f, 0, 1.15f), "b");
        b.Transform.EulerAngles = new Vector3(0, 45, 0);
        Body(b);
        Listen(a);
        Steps(1);
        Assert.Empty(_trace);
        b.Transform.Position = new Vector3(0.6f, 0, 0.6f);
        Steps(1);
        Assert.Equal(new[] { "a:collision enter b" }, _trace);
    }

    /// <summary>
    /// The gate ends at x = -0.3, so it overlaps first (from -0.5) but not second (from 0). First
    /// and second overlap by half a unit, and a contact between them would show in the trace
    /// through the listener on first.
    /// </summary>
    [Fact]
    public void Colliders_of_one_body_never_touch_and_a_disabled_collider_ends_its_contacts()
    {
        var root = new SceneObject("root");
        var first = Box(Vector3.Zero, "first");
        var second = Box(new Vector3(0.5f, 0, 0), "second");
        first.Transform.SetParent(root.Transform);
        second.Transform.SetParent(root.Transform);
        root.AddComponent<Rigidbody>();
        var gate = Box(new Vector3(-0.8f, 0, 0), "gate");
        gate.IsTrigger = true;
        Listen(gate);
        Listen(first);
        Steps(1);
        Assert.Equal(new[] { "first:trigger enter gate", "gate:trigger enter first" }, _trace);
        _trace.Clear();
        // The exit is due at the next step and goes to both sides, the disabled collider's
        // listener included.
        first.Enabled = false;
        Steps(1);
        Assert.Equal(new[] { "first:trigger exit gate", "gate:trigger exit first" }, _trace);
    }

    [Fact]
    public void A_controller_stops_short_of_a_wall_slides_along_it_and_lands_on_the_ground()
    {
        Box(new Vector3(0, -0.5f, 0), "ground").Transform.LocalScale = new Vector3(20, 1, 20);
        Box(new Vector3(2, 1, 0), "wall").Transform.LocalScale = new Vector3(1, 2, 20);
        var obj = new SceneObject("hero");
        obj.Transform.Position = new Vector3(0, 1.5f, 0);
        var controller = obj.AddComponent<CharacterController>();
        var hits = new List<ControllerColliderHit>();
        obj.AddComponent<Listener>().Hits = hits;
        Steps(1);

        Assert.Equal(CollisionFlags.Sides, controller.Move(new Vector3(3, 0, 2)));
        var wallHit = Assert.Single(hits);
        Assert.Equal("wall", wallHit.Collider.Name);
        AssertClose(Vector3.Normalize(new Vector3(3, 0, 2)), wallHit.MoveDirection);
        AssertClose(new Vector3(-1, 0, 0), wallHit.Normal);
        // The wall's near face is at x = 1.5 and the controller reaches 0.5 from its centre, so it
        // would touch at x = 1. It must stop before that, by no more than the skin width plus
        // rounding.
        Assert.InRange(obj.Transform.Position.X, 1 - controller.SkinWidth - 1e-3f, 1 - 1e-3f);
        Assert.True(obj.Transform.Position.Z > 1.9f, $"slid to {obj.Transform.Position}");

        hits.Clear();
        Assert.Equal(CollisionFlags.Below, controller.Move(new Vector3(0, -5, 0)));
        Assert.True(controller.IsGrounded);
        Assert.Equal(1 + controller.SkinWidth, obj.Transform.Position.Y, 1e-3f);
        Assert.Equal("ground", Assert.Single(hits).Collider.Name);
    }

    /// <summary>
    /// Trace has a list of its own by default, so a listener that only collects records needs no
    /// shared trace. Collisions and Hits stay null, and are skipped, unless a test sets them.
    /// </summary>
    private sealed class Listener : Component, ITriggerHandler, ICollisionHandler, IControllerColliderHitHandler
    {
        public List<string> Trace = new();
        public List<Collision>? Collisions;
        public List<ControllerColliderHit>? Hits;

        public void OnTriggerEnter(Collider other) => Trace.Add($"{Name}:trigger enter {other.Name}");
        public void OnTriggerStay(Collider other) => Trace.Add($"{Name}:trigger stay {other.Name}");
        public void OnTriggerExit(Collider other) => Trace.Add($"{Name}:trigger exit {other.Name}");

        public void OnCollisionEnter(Collision collision)
        {
            Trace.Add($"{Name}:collision enter {collision.Collider.Name}");
            Collisions?.Add(collision);
        }

        public void OnControllerColliderHit(ControllerColliderHit hit) => Hits?.Add(hit);
    }
}
