/*
 * Attaches relay components to scene objects, gives them delegates that append a line to _calls,
 * then sets off the event and compares the recorded lines. Events come from direct calls, from
 * physics steps or from a simulated pointer. The test framework makes a new instance for each
 * test, so _calls starts empty, and a test with two phases clears it in between. Delegates have to
 * be assigned before the event, since nothing is replayed to them later.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using REzivod;
using TestSupport;

namespace Host.Tests.scene.gameplay;

public sealed class RelayTests : HostTest
{
    private readonly List<string> _calls = new();

    /// <summary>
    /// The contact tests count on one physics step per frame of this length: two steps give one
    /// Enter and one Stay.
    /// </summary>
    private static void Steps(int n) => Frames(n, 0.02f);

    /// <summary>An object created with the given id; the id counter goes on as before afterwards.</summary>
    private static SceneObject WithId(int id, string name)
    {
        // The setter hands back the counter it replaces. Restoring it in the finally block keeps
        // the forced id from shifting later ids even if the constructor throws.
        var before = EngineObject.SetNextInstanceIdForTests(id);
        try
        {
            return new SceneObject(name);
        }
        finally
        {
            EngineObject.SetNextInstanceIdForTests(before);
        }
    }

    [Theory]
    [InlineData(120, "120:hit")]
    [InlineData(-7, "-7:hit")]
    public void A_skill_event_sends_the_own_object_s_id_and_the_text_in_the_invariant_culture(int id, string payload)
    {
        var culture = CultureInfo.CurrentCulture;
        // Swedish culture data can write the minus as U+2212 instead of the ASCII hyphen, so an id
        // of -7 formatted in the current culture would not match "-7:hit". The finally block puts
        // the culture back for tests that run later on this thread.
        CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
        try
        {
            var relay = WithId(id, "hero").AddComponent<HostToLuaEventHandler>();
            relay.callback = (kind, text) => _calls.Add(kind + " " + text);
            relay.SkillCallback("hit");
            Assert.Equal(new[] { "Skill " + payload }, _calls);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Contacts_reach_the_relay_as_kinds_and_payloads_with_the_other_object_s_tag_and_id()
    {
        var relay = new SceneObject("hero").AddComponent<HostToLuaEventHandler>();
        relay.SceneObject.AddComponent<BoxCollider>();
        relay.SceneObject.AddComponent<Rigidbody>();
        relay.callback = (kind, text) => _calls.Add(kind + " " + text);
        var wall = WithId(-40, "wall");
        wall.Tag = "stone";
        // Centres 0.9 apart leave the default boxes overlapping, so contact begins in the first
        // step without any movement. The gate does the same on the other side as a trigger.
        wall.Transform.Position = new Vector3(0.9f, 0, 0);
        wall.AddComponent<BoxCollider>();
        var gate = WithId(-41, "gate");
        gate.Transform.Position = new Vector3(-0.9f, 0, 0);
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        Steps(2);
        // The two contacts end in different ways, one by deactivating the object and one by moving
        // it away, and both must yield an Exit.
        wall.SetActive(false);
        gate.Transform.Position = new Vector3(-9, 0, 0);
        Steps(1);
        var expected = new[]
        {
            "Collision Enter:stone:-40", "Trigger Enter:Untagged:-41",
            "Collision Stay:stone:-40", "Trigger Stay:Untagged:-41",
            "Collision Exit:stone:-40", "Trigger Exit:Untagged:-41",
        };
        // Both sides are sorted because the order of contacts within one step is not part of what
        // is checked.
        Assert.Equal(expected.Order(), _calls.Order());
    }

    [Fact]
    public void Triggers_are_filtered_by_the_layer_mask_and_collisions_are_not()
    {
        var relay = new SceneObject("hero").AddComponent<CollisionCallbackHandler>();
        relay.SceneObject.AddComponent<SphereCollider>();
        relay.SceneObject.AddComponent<Rigidbody>();
        relay.luaCallback = (name, c) => _calls.Add(name + " " + c.Collider.Name);
        relay.luaTriggerCallback = (name, c) => _calls.Add(name + " " + c.Name);
        var gate = new SceneObject("gate") { Layer = 9 };
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        var rock = new SceneObject("rock") { Layer = 9 };
        rock.Transform.Position = new Vector3(0, 0.9f, 0);
        rock.AddComponent<BoxCollider>();
        Steps(1);
        Assert.Equal(new[] { "OnCollisionEnter rock", "OnTriggerEnter gate" }, _calls.OrderBy(c => c));

        _calls.Clear();
        // Mask 1 holds bit 0 only, while layer 9 needs bit 9 (512). The gate's trigger therefore
        // falls silent, but the rock on the same layer is still reported because collisions skip
        // the mask.
        relay.SeLayerMask(1);
        Steps(1);
        Assert.Equal(new[] { "OnCollisionStay rock" }, _calls);
    }

    [Fact]
    public void A_controller_s_hits_reach_the_controller_callback()
    {
        new SceneObject("wall").AddComponent<BoxCollider>();
        var hero = new SceneObject("hero");
        hero.Transform.Position = new Vector3(-3, 0, 0);
        var controller = hero.AddComponent<CharacterController>();
        var relay = hero.AddComponent<CollisionCallbackHandler>();
        relay.ccLuaCallback = hit => _calls.Add("hit " + hit.Collider.Name);
        Steps(1);
        // The move would carry the hero from x -3 to 2, through the wall at 0. The hit is checked
        // with no step in between, so the callback has to run inside Move.
        controller.Move(new Vector3(5, 0, 0));
        Assert.Equal(new[] { "hit wall" }, _calls);
    }

    [Fact]
    public void A_simple_handler_relays_trigger_enter_and_exit_only()
    {
        var relay = new SceneObject("hero").AddComponent<SimpleCollisionHandler>();
        relay.SceneObject.AddComponent<SphereCollider>();
        relay.SceneObject.AddComponent<Rigidbody>();
        relay.luaTriggerCallback = (name, c) => _calls.Add(name + " " + c.Name);
        var gate = new SceneObject("gate");
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        // Over three steps the overlap lasts beyond its first step, yet no Stay line may turn up
        // in the list below.
        Steps(3);
        gate.Transform.Position = new Vector3(10, 0, 0);
        Steps(1);
        Assert.Equal(new[] { "OnTriggerEnter gate", "OnTriggerExit gate" }, _calls);
    }

    [Fact]
    public void A_click_that_ends_a_drag_is_neither_logged_nor_relayed_and_the_up_of_that_gesture_is()
    {
        Screen.SetSize(800, 600);
        new SceneObject("EventSystem", typeof(EventSystem));
        var eye = new SceneObject("eye");
        eye.AddComponent<Camera>();
        eye.AddComponent<PhysicsRaycaster>();
        var house = new SceneObject("house");
        house.Transform.Position = new Vector3(0, 0, 10);
        house.AddComponent<BoxCollider>().Size = new Vector3(8, 8, 1);
        // The sink makes the house a drag target. Without a drag handler under the pointer the
        // event system would have nothing to drag, and the second gesture could end as a plain
        // click.
        house.AddComponent<DragSink>();
        var relay = house.AddComponent<TouchEventHandler>();
        relay.luaCallback = (name, data) => _calls.Add(name);
        var pointer = new PointerDriver();
        Frames(1);

        pointer.MoveTo(400, 300).Click(400, 300);
        // Move events are left out because their number depends on how the driver steps the
        // pointer.
        Assert.Equal(new[] { "OnPointerDown", "OnPointerUp", "OnPointerClick" }, _calls.Where(c => c != "OnPointerMove"));
        // (400, 300) is the centre of the 800 by 600 screen, so the ray runs straight ahead and
        // meets the front face at z 10 - 0.5 = 9.5. The closing False says that no drag was going
        // on.
        Assert.Contains(Logs.Entries, e => e.message == "on click position (0.00, 0.00, 9.50) (0.00, 0.00) False");

        _calls.Clear();
        var logged = Logs.Entries.Count;
        pointer.Drag(400, 300, 430, 300, 5);
        Assert.Equal(new[] { "OnPointerDown", "OnPointerUp" }, _calls.Where(c => c != "OnPointerMove"));
        // One log line per relayed call, moves included, shows that the suppressed click left no
        // line in the log either.
        Assert.Equal(_calls.Count, Logs.Entries.Skip(logged).Count(e => e.message.StartsWith("on click position", StringComparison.Ordinal)));
        Assert.Contains(Logs.Entries.Skip(logged), e => e.message.EndsWith(" True", StringComparison.Ordinal));
    }

    [Fact]
    public void A_collider_callback_gives_its_transform_and_id()
    {
        var relay = new SceneObject("door").AddComponent<ColliderCallback>();
        // This ID is a free string set by the caller, not the engine's instance id that the other
        // relay sends.
        relay.ID = "d1";
        relay.enterCallback = (t, id) => _calls.Add("enter " + t.Name + " " + id);
        relay.exitCallback = (t, id) => _calls.Add("exit " + t.Name + " " + id);
        relay.OnEnterCollider();
        relay.OnExitCollider();
        Assert.Equal(new[] { "enter door d1", "exit door d1" }, _calls);
    }

    private sealed class DragSink : Component, IDragHandler
    {
        public void OnDrag(PointerEventData eventData) { }
    }
}
