/*
 * Moves a camera by touch around a pivot found by raycast. OnStart stores the camera's Transform
 * and start pose, which Reset restores; OnUpdate then turns the touches into calls of Translation,
 * FrontMove or RotatePoint. These work from m_RayHitPoint, so RayPoint has to run first: once when
 * a single touch begins, and on every frame with two or more touches. Steps scale with
 * Time.DeltaTime, and those of pan and dolly also with the distance to the pivot.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;

namespace REzivod;

/// <summary>Touch viewing around a pivot the camera looks at: one finger pans, two moving fingers dolly, one of two moving orbits.</summary>
public sealed class TouchControlCamera : Component
{
    private const float MissDistance = 800;

    public float Speed = 1;
    [NonSerialized] public Transform? m_Camera;
    [NonSerialized] public Vector3 m_transfrom;
    [NonSerialized] public Vector3 m_eulerAngles;
    [NonSerialized] public Vector3 m_RayHitPoint;
    [NonSerialized] public Touch m_touchLeft;
    [NonSerialized] public Touch m_touchRight;
    [NonSerialized] public int m_isforward;
    /// <summary>
    /// Finger distance stored by the last IsEnlarge call; 0 stands for no sample yet.
    /// </summary>
    [NonSerialized] public float m_leng0;
    [NonSerialized] public Vector3 m_VecOffet;

    protected override void OnStart()
    {
        m_Camera = Transform;
        m_transfrom = Transform.Position;
        m_eulerAngles = Transform.EulerAngles;
    }

    /// <summary>Puts the camera back where it was at start.</summary>
    public void Reset()
    {
        var cam = m_Camera ?? Transform;
        cam.Position = m_transfrom;
        cam.EulerAngles = m_eulerAngles;
    }

    protected override void OnUpdate()
    {
        if (Input.TouchCount == 0 || m_Camera is null) return;
        if (Input.TouchCount == 1)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began) RayPoint();
            // Only the drag's direction counts, not its length. This minus and those in
            // Translation cancel out, so the camera moves the way the finger does.
            if (touch.Phase == TouchPhase.Moved) Translation(-EngineMath.Normalized(touch.DeltaPosition));
            return;
        }
        // The touch with the smaller screen x becomes the left one; at equal x the first touch
        // does.
        Touch a = Input.GetTouch(0), b = Input.GetTouch(1);
        (m_touchLeft, m_touchRight) = a.Position.X > b.Position.X ? (b, a) : (a, b);
        RayPoint();
        var leftMoving = m_touchLeft.DeltaPosition != Vector2.Zero;
        var rightMoving = m_touchRight.DeltaPosition != Vector2.Zero;
        if (leftMoving && rightMoving)
        {
            var d = IsEnlarge(m_touchLeft.Position, m_touchRight.Position);
            m_isforward = d;
            FrontMove(d);
        }
        else if (leftMoving) RotatePoint(-EngineMath.Normalized(m_touchLeft.DeltaPosition));
        else if (rightMoving) RotatePoint(-EngineMath.Normalized(m_touchRight.DeltaPosition));
    }

    /// <summary>The pivot: what the camera's forward ray hits, or the point 800 units ahead.</summary>
    public void RayPoint()
    {
        var cam = m_Camera!;
        m_RayHitPoint = Physics.Raycast(cam.Position, cam.Forward, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers)
            ? hit.Point
            : cam.Position + cam.Forward * MissDistance;
    }

    /// <summary>+1 when the fingers spread since the last sample, −1 when they closed, 0 otherwise (also for the first sample).</summary>
    public int IsEnlarge(Vector2 left, Vector2 right)
    {
        var previous = m_leng0;
        m_leng0 = Vector2.Distance(left, right);
        if (previous == 0 || m_leng0 == previous) return 0;
        return m_leng0 > previous ? 1 : -1;
    }

    /// <summary>
    /// Splits a vertical drag over local y (sine of the pitch) and local z (cosine) so that the sum
    /// is level: at pitch 30 it is 0.5 up and 0.87 forward, and the camera keeps its height.
    /// </summary>
    public void Translation(Vector2 direction)
    {
        var cam = m_Camera!;
        m_VecOffet = m_RayHitPoint - cam.Position;
        var r = Vector3.Distance(cam.Position, m_RayHitPoint);
        // At distance 0 the step would be 0 and the camera could not leave the pivot.
        if (r == 0) r = 1;
        var pitch = MathF.Round(cam.LocalEulerAngles.X, 2, MidpointRounding.ToEven) * EngineMath.Deg2Rad;
        var k = r * Time.DeltaTime * Speed;
        cam.Translate(new Vector3(-direction.X * k, -direction.Y * MathF.Sin(pitch) * k, -direction.Y * MathF.Cos(pitch) * k), Space.Self);
        // The pivot travels along, since RayPoint does not run again during a one-finger drag.
        m_RayHitPoint = cam.Position + m_VecOffet;
    }

    /// <summary>
    /// Moves toward the pivot for +1, away for −1. At distance 20, Speed 1 and a 0.02 s frame the
    /// step is 0.4; the minimum of 1 keeps it from dying out close to the pivot.
    /// </summary>
    public void FrontMove(float d)
    {
        var cam = m_Camera!;
        var r = MathF.Max(Vector3.Distance(cam.Position, m_RayHitPoint), 1);
        cam.Translate(new Vector3(0, 0, r * Time.DeltaTime * Speed * d), Space.Self);
    }

    /// <summary>Orbits the pivot, pitch kept between 1 and 80 degrees.</summary>
    public void RotatePoint(Vector2 rotate)
    {
        var cam = m_Camera!;
        var angles = cam.EulerAngles;
        var r = Vector3.Distance(cam.Position, m_RayHitPoint);
        var pitch = Math.Clamp(angles.X - rotate.Y * Time.DeltaTime * 60, 1, 80);
        var yaw = angles.Y + rotate.X * Time.DeltaTime * 60;
        var rotation = EngineMath.EulerToQuaternion(pitch, yaw, 0);
        cam.Rotation = rotation;
        // Steps back by the old distance along the new view direction, which keeps the radius and
        // leaves the pivot in the centre of the view.
        cam.Position = m_RayHitPoint + Vector3.Transform(new Vector3(0, 0, -r), rotation);
    }
}
