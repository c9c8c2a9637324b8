using System.Numerics;
using Engine;
using Engine.Rendering;

namespace ZvUI;

/// <summary>
/// A plain follower for world UI that is not batched: it turns its object to the main camera every frame and
/// moves it to the followed object (plus the offset), or to the followed point, every late frame. Main thread only.
/// </summary>
public class WorldUIFollow : Component
{
    public Transform? m_FollowTarget;
    public Vector3 m_FollowOffset;
    public Vector3 m_FollowPosition;
    public bool m_UsePosition;
    public Camera? m_Camera;

    protected override void OnWake() => Awake();

    /// <summary>Takes the scene's main camera.</summary>
    public void Awake() => m_Camera = Camera.Main;

    public void SetFollowTarget(Transform? target, float offsetX, float offsetY, float offsetZ)
    {
        m_FollowTarget = target;
        m_FollowOffset = new Vector3(offsetX, offsetY, offsetZ);
    }

    public void SetFollowPosition(float x, float y, float z)
    {
        m_FollowPosition = new Vector3(x, y, z);
        m_UsePosition = true;
    }

    public void ClearFollowTarget() => m_FollowTarget = null;

    public void ClearFollowPosition() => m_UsePosition = false;

    protected override void OnUpdate()
    {
        if (m_Camera.IsAlive()) Transform.Rotation = m_Camera.Transform.Rotation;
    }

    protected override void OnLateUpdate()
    {
        if (m_FollowTarget.IsAlive()) Transform.Position = m_FollowTarget.Position + m_FollowOffset;
        else if (m_UsePosition) Transform.Position = m_FollowPosition;
    }
}
