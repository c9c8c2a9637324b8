/*
 * Moves its own object by polling input once a frame. Waking stores the starting pose; enabling
 * restores it and restarts mouse tracking, so waking must come first. Each update applies keys,
 * wheel and right-drag in that order, the drag using the pointer position kept from the update
 * before.
 */
using System.Numerics;
using Engine;
using Engine.Input;

namespace REzivod;

/// <summary>Development fly camera: keys move it, the wheel dollies, right-drag looks around; every enabling puts it back at its first pose.</summary>
public sealed class CameraFreeController : Component
{
    private Vector3 oldMousePos;
    private Vector3 newMosuePos;
    private float minimumY = 0.2f;
    private float zoomSpeed = 30;
    private float keyBoardMoveSpeed = 0.1f;
    private float rotSpeed = 0.05f;
    private float distance = 5;
    private Vector3 initPos;
    private Vector3 initRot;

    public float Distance => distance;

    protected override void OnWake()
    {
        initPos = Transform.Position;
        initRot = Transform.EulerAngles;
    }

    protected override void OnEnable()
    {
        Transform.Position = initPos;
        Transform.EulerAngles = initRot;
        // Leaves out pointer travel made while disabled.
        oldMousePos = Input.MousePosition;
    }

    protected override void OnUpdate()
    {
        var t = Transform;
        var step = keyBoardMoveSpeed;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) t.Translate(new Vector3(-step, 0, 0), Space.Self);
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) t.Translate(new Vector3(step, 0, 0), Space.Self);
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) t.Translate(new Vector3(0, 0, step), Space.Self);
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) t.Translate(new Vector3(0, 0, -step), Space.Self);
        if (Input.GetKey(KeyCode.E)) t.Translate(new Vector3(0, step, 0), Space.World);
        // The floor is tested before moving: at y 0.25 a step would reach 0.15, under 0.2, so Q
        // does nothing.
        if (Input.GetKey(KeyCode.Q) && t.Position.Y - step >= minimumY) t.Translate(new Vector3(0, -step, 0), Space.World);
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0)
        {
            var a = wheel * zoomSpeed;
            // A wheel value of 0.1 moves 3 forward and takes distance from 5 to 2; enabling does
            // not reset it.
            distance -= a;
            t.Translate(new Vector3(0, 0, a), Space.Self);
        }
        newMosuePos = Input.MousePosition;
        if (Input.GetMouseButton(1))
        {
            var delta = newMosuePos - oldMousePos;
            // Pitch uses the camera's own x axis but yaw the world's y, so a level horizon stays
            // level.
            t.Rotate(Vector3.UnitX, -(delta.Y * rotSpeed), Space.Self);
            t.Rotate(Vector3.UnitY, delta.X * rotSpeed, Space.World);
        }
        // Stored with the button up too, so a new drag starts without a jump.
        oldMousePos = Input.MousePosition;
    }
}
