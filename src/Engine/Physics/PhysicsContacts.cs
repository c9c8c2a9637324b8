/*
 * Turns overlaps between colliders into enter, stay and exit calls on handler components. Step
 * finds the touching pairs around each moving collider, compares them with the pairs of the step
 * before and queues the differences as events. Only when the queue is complete does Dispatch send
 * them, so handlers run after the walk over the world's colliders has ended. The two pair tables
 * swap roles each step, and the candidate, event and receiver lists are static and reused, each
 * emptied after use.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Contacts, worked out after every fixed step from the colliders' shapes as they stand: pairs that begin to
/// touch get enter, pairs that go on touching stay and pairs that part (or whose collider left while both live)
/// exit. A pair with a trigger in it is a trigger contact when either side has a body or is a character
/// controller; two solid colliders make a collision when either has a non-kinematic body. Colliders of one body
/// never touch each other. Main thread only.
/// </summary>
internal static class PhysicsContacts
{
    private enum Phase { Enter, Stay, Exit }

    /// <summary>
    /// A pair in the order Order gives it, so both ways of finding the pair lead to one entry.
    /// </summary>
    private readonly record struct Key(Collider First, Collider Second);

    private readonly record struct Event(Collider A, Collider B, bool Trigger, Phase Phase);

    /// <summary>
    /// The value tells whether the pair counted as a trigger contact when it was found.
    /// </summary>
    private static Dictionary<Key, bool> s_current = new();
    private static Dictionary<Key, bool> s_previous = new();
    private static readonly List<Collider> s_candidates = new();
    private static readonly List<Event> s_events = new();
    private static readonly List<Component> s_receivers = new();

    /// <summary>Bodies and controllers that are enabled: with none and no pair from before, a step costs nothing.</summary>
    internal static int Movers;

    public static void Step()
    {
        // Pairs left from the last step keep this one running even without movers, so that their
        // exits can still go out.
        if (Movers == 0 && s_current.Count == 0) return;
        PhysicsWorld.Prepare();
        (s_current, s_previous) = (s_previous, s_current);
        // After the swap this table holds the pairs of two steps ago, which are no longer needed.
        s_current.Clear();
        var all = PhysicsWorld.All;
        for (var i = 0; i < all.Count; i++)
        {
            var a = all[i];
            // Only movers search, since a pair without a body or controller on either side never
            // qualifies.
            if (!IsMover(a)) continue;
            s_candidates.Clear();
            var visitor = new Gather { Found = s_candidates };
            PhysicsWorld.Overlap(a.WorldMin, a.WorldMax, ref visitor);
            foreach (var b in s_candidates)
            {
                if (ReferenceEquals(a, b) || b.IsDestroyed) continue;
                var key = Order(a, b);
                // Two movers find each other twice; the lookup comes first, so a pair already
                // recorded skips the shape test.
                if (s_current.ContainsKey(key) || !Qualifies(a, b, out var trigger) || !ContactTests.Touch(a, b)) continue;
                s_current[key] = trigger;
            }
        }
        s_candidates.Clear();
        foreach (var (key, trigger) in s_current)
        {
            // A pair whose trigger flag changed is not a stay. If a touching solid pair becomes a
            // trigger pair, it gets a trigger enter here and a collision exit from the loop below.
            var stays = s_previous.TryGetValue(key, out var was) && was == trigger;
            s_events.Add(new Event(key.First, key.Second, trigger, stays ? Phase.Stay : Phase.Enter));
        }
        foreach (var (key, trigger) in s_previous)
        {
            if (s_current.TryGetValue(key, out var now) && now == trigger) continue;
            // A pair with a destroyed collider is dropped without an exit.
            if (key.First.IsAlive() && key.Second.IsAlive()) s_events.Add(new Event(key.First, key.Second, trigger, Phase.Exit));
        }
        try
        {
            foreach (var e in s_events) Dispatch(e);
        }
        finally
        {
            // Emptied even when a dispatch throws, or the next step would send the same events
            // again.
            s_events.Clear();
        }
    }

    private static bool IsMover(Collider c) => c is CharacterController || c.AttachedRigidbody is not null;

    private static bool Qualifies(Collider a, Collider b, out bool trigger)
    {
        var bodyA = a.AttachedRigidbody;
        var bodyB = b.AttachedRigidbody;
        trigger = a.IsTrigger || b.IsTrigger;
        // The null check matters: two colliders without bodies would otherwise compare as sharing
        // one.
        if (bodyA is not null && ReferenceEquals(bodyA, bodyB)) return false;
        if (trigger) return true;
        // Solid contacts of a character controller are not reported here, even against a
        // non-kinematic body.
        if (a is CharacterController || b is CharacterController) return false;
        // A kinematic body against a bodiless collider gives false; against a non-kinematic body
        // it gives true.
        return bodyA is { IsKinematic: false } || bodyB is { IsKinematic: false };
    }

    private static Key Order(Collider a, Collider b) => a.GetInstanceID() < b.GetInstanceID() ? new Key(a, b) : new Key(b, a);

    private static void Dispatch(in Event e)
    {
        if (e.Trigger)
        {
            SendTrigger(e.A, e.B, e.Phase);
            SendTrigger(e.B, e.A, e.Phase);
            return;
        }
        var (point, normal) = ContactTests.Where(e.A, e.B);
        SendCollision(e.A, new Collision(e.A, e.B, point, normal), e.Phase);
        // The second collider sees the same point with the normal turned round.
        SendCollision(e.B, new Collision(e.B, e.A, point, -normal), e.Phase);
    }

    private static void SendTrigger(Collider self, Collider other, Phase phase)
    {
        Receivers<ITriggerHandler>(self);
        foreach (var c in s_receivers)
        {
            // Checked just before each call, because an earlier handler may have disabled or
            // destroyed this component.
            if (!c.IsActiveAndEnabled) continue;
            var handler = (ITriggerHandler)c;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: handler.OnTriggerEnter(other); break;
                    case Phase.Stay: handler.OnTriggerStay(other); break;
                    default: handler.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                // Caught per handler, so one that throws does not keep the others from being
                // called.
                EngineLog.ReportCaught(ex, c);
            }
        }
        s_receivers.Clear();
    }

    private static void SendCollision(Collider self, Collision collision, Phase phase)
    {
        Receivers<ICollisionHandler>(self);
        foreach (var c in s_receivers)
        {
            if (!c.IsActiveAndEnabled) continue;
            var handler = (ICollisionHandler)c;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: handler.OnCollisionEnter(collision); break;
                    case Phase.Stay: handler.OnCollisionStay(collision); break;
                    default: handler.OnCollisionExit(collision); break;
                }
            }
            catch (Exception ex)
            {
                EngineLog.ReportCaught(ex, c);
            }
        }
        s_receivers.Clear();
    }

    /// <summary>The handlers on the collider's object and, when its body is on another object, on that one.</summary>
    private static void Receivers<THandler>(Collider collider) where THandler : class
    {
        s_receivers.Clear();
        // An earlier handler in this step may have destroyed the collider; the list then stays
        // empty and nothing is sent.
        if (!collider.IsAlive()) return;
        Collect<THandler>(collider.SceneObject);
        var body = collider.AttachedRigidbody;
        if (body is not null && !ReferenceEquals(body.SceneObject, collider.SceneObject)) Collect<THandler>(body.SceneObject);
    }

    private static void Collect<THandler>(SceneObject obj) where THandler : class
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // The type test here is what lets the senders cast without checking.
            if (components[i] is THandler && components[i].IsAlive()) s_receivers.Add(components[i]);
        }
    }

    /// <summary>
    /// Collects without filtering, so the searching collider itself is among the results and Step
    /// skips it.
    /// </summary>
    private struct Gather : IColliderVisitor
    {
        public List<Collider> Found;

        public void Visit(Collider collider, ref float maxT) => Found.Add(collider);
    }

    internal static void ResetForTests()
    {
        s_current.Clear();
        s_previous.Clear();
        s_candidates.Clear();
        s_events.Clear();
        s_receivers.Clear();
        Movers = 0;
    }
}
