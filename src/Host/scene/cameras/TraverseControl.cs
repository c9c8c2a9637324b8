/*
 * Flies and turns its Transform by keyboard and mouse. OnUpdate handles the right button first,
 * with m_bMouseRightKeyDown and the last mouse position carrying a drag from frame to frame, then
 * moves by the held keys along the facing just set. OnClick is a separate entry for pointer
 * events.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;

namespace REzivod;

/// <summary>Debug fly camera: W S A D fly, right-drag looks around, and a bound click turns it toward the clicked point.</summary>
public sealed class TraverseControl : Component
{
    public float moveSpeed = 30;
    public float rotateSpeed = 0.2f;
    public static readonly Vector3 kUpDirection = new(0, 1, 0);
    [NonSerialized] public float m_fLastMousePosX;
    [NonSerialized] public float m_fLastMousePosY;
    [NonSerialized] public bool m_bMouseRightKeyDown;

    /// <summary>Looks at the world point of the pointer's current raycast.</summary>
    public void OnClick(BaseEventData eventData)
    {
        if (eventData is not PointerEventData pointer) return;
        var point = pointer.PointerCurrentRaycast.WorldPosition;
        Transform.LookAt(point);
        EngineLog.LogFormat(LogType.Log, "camera look at {0}", point);
    }

    protected override void OnUpdate()
    {
        var mouse = Input.MousePosition;
        // The press only records the position, so the first drag frame measures from there and the
        // view does not jump.
        if (Input.GetMouseButtonDown(1) && !m_bMouseRightKeyDown)
        {
            m_bMouseRightKeyDown = true;
            (m_fLastMousePosX, m_fLastMousePosY) = (mouse.X, mouse.Y);
        }
        else if (Input.GetMouseButtonUp(1) && m_bMouseRightKeyDown)
        {
            m_bMouseRightKeyDown = false;
            (m_fLastMousePosX, m_fLastMousePosY) = (0, 0);
        }
        else if (Input.GetMouseButton(1) && m_bMouseRightKeyDown)
        {
            float dx = mouse.X - m_fLastMousePosX, dy = mouse.Y - m_fLastMousePosY;
            (m_fLastMousePosX, m_fLastMousePosY) = (mouse.X, mouse.Y);
            var e = Transform.EulerAngles;
            // At 0.2 a drag of 50 to the right adds 10 degrees of yaw; dragging up lowers the x
            // angle.
            Transform.EulerAngles = new Vector3(e.X - dy * rotateSpeed, e.Y + dx * rotateSpeed, e.Z);
        }
        var k = Time.DeltaTime * moveSpeed;
        // Opposite keys held together cancel to 0.
        var h = ((Input.GetKey(KeyCode.D) ? 1 : 0) + (Input.GetKey(KeyCode.A) ? -1 : 0)) * k;
        var v = ((Input.GetKey(KeyCode.W) ? 1 : 0) + (Input.GetKey(KeyCode.S) ? -1 : 0)) * k;
        if (h == 0 && v == 0) return;
        var forward = Transform.Forward;
        // Up × forward points right: for +z it gives +x. Its length is the cosine of the pitch, so
        // sideways flight slows as the view tilts.
        Transform.Position += forward * v + Vector3.Cross(kUpDirection, forward) * h;
    }
}
