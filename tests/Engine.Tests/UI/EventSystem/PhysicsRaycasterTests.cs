/*
 * Checks that a pointer hits scene colliders through a camera and that its events reach the
 * nearest one. The constructor builds the event system and one object holding both camera and
 * raycaster, so a test only adds boxes. Box hands its recorders the shared _trace list, which puts
 * events from different objects in one order, while Hits asks the event system for the names it
 * finds.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI.EventSystems;

public sealed class PhysicsRaycasterTests : EngineTest
{
    private readonly Camera _camera;
    private readonly PhysicsRaycaster _raycaster;
    private readonly PointerDriver _pointer = new();
    private readonly List<string> _trace = new();

    public PhysicsRaycasterTests()
    {
        // Both tests rely on this size: (400, 300) is its middle, so the ray runs through x = y =
        // 0, where Box puts its objects.
        Screen.SetSize(800, 600);
        new SceneObject("EventSystem", typeof(EventSystem));
        var eye = new SceneObject("Eye");
        _camera = eye.AddComponent<Camera>();
        _raycaster = eye.AddComponent<PhysicsRaycaster>();
    }

    private BoxCollider Box(string name, float z, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = new Vector3(0, 0, z);
        var recorder = obj.AddComponent<Recorder>();
        recorder.Label = name;
        recorder.Trace = _trace;
        return obj.AddComponent<BoxCollider>();
    }

    private List<string> Hits()
    {
        var results = new List<RaycastResult>();
        var data = new PointerEventData(EventSystem.Current) { Position = new Vector2(400, 300) };
        EventSystem.Current!.RaycastAll(data, results);
        return results.Select(r => r.SceneObject!.Name).ToList();
    }

    [Fact]
    public void Colliders_under_the_pointer_come_nearest_first_on_the_layers_the_camera_draws_and_the_mask_holds()
    {
        Box("far", 20, layer: 3);
        Box("near", 5);
        Box("mid", 10, layer: 4);
        Box("beyond", 2000);
        Frames(1);
        Assert.Equal(new[] { "near", "mid", "far" }, Hits());

        // Each mask drops one box: the camera's loses layer 4 (mid), the raycaster's layer 3
        // (far). A layer must be in both to be hit.
        _camera.CullingMask = ~(1 << 4);
        _raycaster.EventMask = ~(1 << 3);
        Assert.Equal(new[] { "near" }, Hits());

        var results = new List<RaycastResult>();
        _raycaster.Raycast(new PointerEventData(null) { Position = new Vector2(400, 300) }, results);
        var hit = Assert.Single(results);
        // A box at z = 5 has its front face at 4.5. Distance is counted from the near clip plane,
        // not from the camera's position.
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.WorldPosition);
        Assert.Equal(4.5f - _camera.NearClipPlane, hit.Distance, 1e-4f);
        Assert.Same(_camera, hit.Module!.EventCamera);
    }

    [Fact]
    public void A_click_reaches_the_nearest_object_and_a_moving_pointer_tells_the_object_it_is_over()
    {
        Box("back", 12);
        var front = Box("front", 6);
        front.SceneObject.AddComponent<MoveRecorder>().Trace = _trace;
        Frames(1);
        _pointer.MoveTo(400, 300).MoveTo(402, 300).Click(402, 300);
        Assert.Equal("front:enter front:move front:move front:down front:up front:click", string.Join(" ", _trace));
    }

    private sealed class MoveRecorder : Component, IPointerMoveHandler
    {
        public List<string> Trace = new();

        public void OnPointerMove(PointerEventData eventData) => Trace.Add(Name + ":move");
    }
}
