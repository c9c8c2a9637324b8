/*
 * Moves the pieces of a cut grass clump by writing their transforms directly. OnContact swaps the
 * child variants and fills fallingDatas with one record per piece; OnUpdate then passes each
 * record to Advance, which switches on the piece's state and uses Flight and Bounce for its steps.
 * isCuttting lets OnUpdate run and blocks a second cut, and OnContact sets it only once the
 * records exist. With OnContactLuaCallback set, the variants are still swapped but no records are
 * made, so motion is left to the script. The tuning values are static, so a change reaches all
 * clumps.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace REzivod;

/// <summary>
/// A root piece goes Fall, Pour, End; the others go Fall, Bounce, End. OnUpdateLuaCallback receives
/// the state after each step.
/// </summary>
public enum FallState
{
    Fall = 0,
    Pour = 1,
    Bounce = 2,
    End = 3,
}

/// <summary>One cut piece in flight.</summary>
public struct FallingData
{
    public int childIndex;
    /// <summary>
    /// Counts from the cut, and starts over when pouring begins, where it measures the progress of
    /// the tilt.
    /// </summary>
    public float runTime;
    public Vector3 speed;
    public Vector3 accelerate;
    /// <summary>
    /// World height at which the piece counts as landed. It is measured once, below the piece's
    /// position at the cut, and does not follow the piece as it drifts.
    /// </summary>
    public float targetHeight;
    public bool isRoot;
    public FallState fallState;
    public Vector3 rotateSpeed;
    /// <summary>
    /// Duration of the tilt; negative means that the tilt has not been set up yet.
    /// </summary>
    public float pourTime;
    public Vector3 pourEuler;
    public Vector3 startPourEuler;
    /// <summary>
    /// Time spent at rest, counted up to DispearTime. It is a timer only: the piece keeps its look
    /// until it is deactivated.
    /// </summary>
    public float fadeout;
}

/// <summary>
/// A grass clump that a cutting object can cut: the intact variant is swapped for the child "cutting", whose pieces
/// fly off, fall, tip over (a piece named "root") or bounce, and hide a while after coming to rest — unless a script
/// takes the contact over.
/// </summary>
public sealed class GrassContactCutting : Component
{
    public const string RootName = "root";
    public const string LeafName = "leaf";
    public const string CuttingName = "cutting";
    public const string ColliderName = "collider";
    internal const float RayCastHitDistance = 20;
    internal const float RayCastDeltaY = 1;
    /// <summary>
    /// Holds the layer mask passed to the raycast, not a layer index; OnWake fills it for all
    /// clumps.
    /// </summary>
    internal static int TerrainLayer;
    public static float Speed = 50;
    public static float MinAccelerate = 0, MaxAccelerate = 5;
    public static float MinRotateSpeed = -10, MaxRotateSpeed = 10;
    public static float PourSpeed = 90;
    public static float BounceFadeRatio = 0.25f;
    public static float RandomSector = 10;
    public static float Gravity = -80;
    public static float DispearTime = 1;

    [NonSerialized] public Action<SceneObject>? OnContactLuaCallback;
    [NonSerialized] public Action<int, FallState>? OnUpdateLuaCallback;
    [NonSerialized] public bool isCuttting;
    [NonSerialized] public Transform? cuttingChild;
    [NonSerialized] public List<FallingData>? fallingDatas;

    protected override void OnWake() => TerrainLayer = LayerMask.GetMask("terrain");

    protected override void OnEnable() => fallingDatas?.Clear();

    /// <summary>Cuts the clump once: swaps in the cut variant and launches its pieces away from <paramref name="contactGo"/>, or hands the contact to the script.</summary>
    public void OnContact(SceneObject contactGo, GrassCuttingHelper? cuttingHelper)
    {
        if (isCuttting) return;
        Transform? cutting = null;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).SceneObject.Name == CuttingName)
            {
                cutting = Transform.GetChild(i);
                break;
            }
        }
        // Without a "cutting" child nothing has been changed yet, so the clump stays intact and
        // may be contacted again.
        if (cutting is null) return;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (child != cutting) LuaUtils.SetActive(child, false);
        }
        LuaUtils.SetActive(cutting, true);
        cuttingChild = cutting;
        // Returns before isCuttting is set, so OnUpdate stays idle and a further contact calls the
        // script again.
        if (OnContactLuaCallback is { } callback)
        {
            callback(contactGo);
            return;
        }
        fallingDatas = new List<FallingData>();
        var from = contactGo.Transform.Position;
        for (var k = 0; k < cutting.ChildCount; k++)
        {
            var piece = cutting.GetChild(k);
            var d = piece.Position - from;
            var dist = d.Length();
            var phi = SharedRandom.Range(0, RandomSector) * EngineMath.Deg2Rad;
            // Adding a level vector as long as d, within RandomSector degrees of +Z, turns the
            // flight halfway toward it. For d = (3, 0, 0) and phi = 0 the sum is (3, 0, 3), giving
            // about (0.71, 0, 0.71).
            var direction = EngineMath.Normalized(d + dist * new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi)));
            var flat = new Vector3(direction.X, 0, direction.Z);
            // A nearly vertical direction has no usable level part, and normalizing a zero vector
            // would yield NaN, so zero is kept instead.
            flat = flat.Length() > 0.00001f ? Vector3.Normalize(flat) : Vector3.Zero;
            var accelerate = new Vector3(SharedRandom.Range(MinAccelerate, MaxAccelerate), Gravity, 0);
            accelerate.Z = SharedRandom.Range(MinAccelerate, MaxAccelerate);
            var turn = new Vector3(SharedRandom.Range(MinRotateSpeed, MaxRotateSpeed), 0, 0);
            turn.Y = SharedRandom.Range(MinRotateSpeed, MaxRotateSpeed);
            turn.Z = SharedRandom.Range(MinRotateSpeed, MaxRotateSpeed);
            // Launch speed falls with distance: at the default 50, a piece 2 units away starts at
            // 25 and one 5 units away at 10. The pour pose turns the piece's up axis onto the
            // level flight direction, so a root ends up lying that way.
            fallingDatas.Add(new FallingData
            {
                childIndex = k,
                // A piece at the contact point itself has no direction to fly in.
                speed = dist > 0 ? direction * Speed / dist : Vector3.Zero,
                targetHeight = GroundHeight(piece.Position),
                accelerate = accelerate,
                rotateSpeed = turn,
                isRoot = piece.SceneObject.Name == RootName,
                fallState = FallState.Fall,
                pourTime = -1,
                pourEuler = EngineMath.QuaternionToEuler(EngineMath.FromToRotation(Vector3.UnitY, flat)),
            });
        }
        isCuttting = true;
    }

    /// <summary>
    /// The ray starts RayCastDeltaY above the piece, so ground slightly higher than the piece is
    /// still found. If nothing is hit within 20 units, the clump's own height serves as ground.
    /// </summary>
    private float GroundHeight(Vector3 p)
        => Physics.Raycast(new Vector3(p.X, p.Y + RayCastDeltaY, p.Z), -Vector3.UnitY, out var hit, RayCastHitDistance, TerrainLayer)
            ? hit.Point.Y
            : Transform.Position.Y;

    protected override void OnUpdate()
    {
        if (!isCuttting || fallingDatas is null || !cuttingChild.IsAlive()) return;
        var dt = Time.DeltaTime;
        for (var i = 0; i < fallingDatas.Count; i++)
        {
            var data = fallingDatas[i];
            data.runTime += dt;
            if (data.childIndex < cuttingChild.ChildCount) Advance(ref data, cuttingChild.GetChild(data.childIndex), dt);
            // The list holds structs, so the changed copy has to be stored back or the step would
            // be lost. This comes before the callback, so a script reading the list sees the
            // current state.
            fallingDatas[i] = data;
            OnUpdateLuaCallback?.Invoke(i, data.fallState);
        }
    }

    private static void Advance(ref FallingData data, Transform piece, float dt)
    {
        switch (data.fallState)
        {
            case FallState.Fall:
                if (!Flight(ref data, piece, dt, bouncing: false)) break;
                if (data.isRoot) data.fallState = FallState.Pour;
                else
                {
                    data.fallState = FallState.Bounce;
                    // The result can be ignored: the state is already Bounce, and the next landing
                    // in Flight decides whether bouncing ends.
                    Bounce(ref data);
                }
                break;
            case FallState.Bounce:
                Flight(ref data, piece, dt, bouncing: true);
                break;
            case FallState.Pour:
                if (data.pourTime < 0)
                {
                    data.startPourEuler = piece.EulerAngles;
                    var largest = 0f;
                    for (var axis = 0; axis < 3; axis++)
                        largest = MathF.Max(largest, MathF.Abs(EngineMath.DeltaAngle(Axis(data.startPourEuler, axis), Axis(data.pourEuler, axis))));
                    // The axis with the largest turn sets the duration: 45 degrees at 90 per
                    // second takes 0.5 seconds. With no turn left the duration is 0, and a
                    // positive dt divided by it is infinite, so the pour ends at once.
                    data.pourTime = largest / PourSpeed;
                    // Discards the time spent falling, which would otherwise make the tilt jump
                    // ahead or finish immediately.
                    data.runTime = dt;
                }
                var t = data.runTime / data.pourTime;
                if (t >= 1)
                {
                    piece.EulerAngles = data.pourEuler;
                    data.fallState = FallState.End;
                }
                else piece.Rotation = EngineMath.Slerp(EngineMath.EulerToQuaternion(data.startPourEuler), EngineMath.EulerToQuaternion(data.pourEuler), t);
                break;
            case FallState.End:
                if (data.fadeout <= DispearTime)
                {
                    data.fadeout += dt;
                    if (data.fadeout >= DispearTime) piece.SceneObject.SetActive(false);
                }
                break;
        }
    }

    /// <summary>One flight step; true when the piece landed. While bouncing, a landing bounces first and may end the flight without a move.</summary>
    private static bool Flight(ref FallingData data, Transform piece, float dt, bool bouncing)
    {
        data.speed += data.accelerate * dt;
        var m = data.speed * dt;
        var p = piece.Position;
        var landed = data.targetHeight >= p.Y + m.Y;
        // When the bounce is refused, the piece rests where the previous step left it. When it
        // succeeds, m still holds the downward move from before the bounce; the height is pinned
        // to the ground below, and the new upward speed acts from the next step.
        if (landed && bouncing && !Bounce(ref data))
        {
            data.fallState = FallState.End;
            return true;
        }
        p += m;
        if (landed) p.Y = data.targetHeight;
        piece.Position = p;
        // A zero move has no direction to face. Otherwise the piece turns its Z axis toward the
        // move, each angle by at most its rotateSpeed times dt, so the sign of rotateSpeed has no
        // effect.
        if (m.LengthSquared() > 0)
        {
            var target = EngineMath.QuaternionToEuler(EngineMath.FromToRotation(Vector3.UnitZ, m));
            var e = piece.EulerAngles;
            piece.EulerAngles = new Vector3(
                EngineMath.MoveTowardsAngle(e.X, target.X, MathF.Abs(data.rotateSpeed.X * dt)),
                EngineMath.MoveTowardsAngle(e.Y, target.Y, MathF.Abs(data.rotateSpeed.Y * dt)),
                EngineMath.MoveTowardsAngle(e.Z, target.Z, MathF.Abs(data.rotateSpeed.Z * dt)));
        }
        return landed;
    }

    /// <summary>Bounces the piece up with part of its speed; false when that part is too small and the bouncing ends.</summary>
    private static bool Bounce(ref FallingData data)
    {
        // With the default ratio of 0.25 a landing slower than 2 ends the bouncing: -40 rebounds
        // at 10, while -1.6 would give only 0.4. On refusal the speed is left untouched.
        if (MathF.Abs(data.speed.Y * BounceFadeRatio) < 0.5f) return false;
        data.speed.Y = -data.speed.Y * BounceFadeRatio;
        data.speed.X *= BounceFadeRatio;
        data.speed.Z *= BounceFadeRatio;
        data.accelerate.X *= BounceFadeRatio;
        data.accelerate.Z *= BounceFadeRatio;
        data.accelerate.Y = Gravity;
        return true;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    protected override void OnDestroy()
    {
        OnContactLuaCallback = null;
        OnUpdateLuaCallback = null;
    }

    /// <summary>
    /// Static values outlive any single clump, so a changed one would carry over into the next
    /// test. These must match the field initializers; TerrainLayer stays 0 until a clump wakes
    /// again.
    /// </summary>
    internal static void ResetForTests()
    {
        TerrainLayer = 0;
        Speed = 50;
        MinAccelerate = 0;
        MaxAccelerate = 5;
        MinRotateSpeed = -10;
        MaxRotateSpeed = 10;
        PourSpeed = 90;
        BounceFadeRatio = 0.25f;
        RandomSector = 10;
        Gravity = -80;
        DispearTime = 1;
    }
}
