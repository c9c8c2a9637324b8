using System.Numerics;
using Engine;
using Engine.Input;

namespace REzivod;

/// <summary>
/// While the right mouse button is held: orbits a bound target with the mouse, or without one turns in place and
/// flies with W S A D E Q, the wheel scaling the move speed (compounding frame by frame).
/// </summary>
public sealed class FreeCamera : Component
{
    public int rotateSpeed = 100;
    public float moveSpeed = 5;
    [NonSerialized] public int shiftRate = 1;
    public bool doTranslate = true;
    public Transform? targetTransform;
    [NonSerialized] public Action? onRotateEnd;

    /// <summary>Orbits <paramref name="target"/>; a missing target flies freely.</summary>
    public void BindTarget(Transform? target, Action? onRotateEnd)
    {
        targetTransform = target;
        this.onRotateEnd = onRotateEnd;
    }

    protected override void OnLateUpdate()
    {
        if (!Input.GetMouseButton(1)) return;
        var dt = Time.DeltaTime;
        var mx = Input.GetAxis("Mouse X");
        var my = Input.GetAxis("Mouse Y");
        var t = Transform;
        if (targetTransform.IsAlive())
        {
            var pivot = targetTransform.Position + Vector3.UnitY;
            t.RotateAround(pivot, Vector3.UnitY, dt * mx * rotateSpeed);
            t.RotateAround(pivot, t.Right, -(dt * my * rotateSpeed));
            t.LookAt(pivot);
            onRotateEnd?.Invoke();
            return;
        }
        t.RotateAround(t.Position, Vector3.UnitY, dt * mx * rotateSpeed);
        t.RotateAround(t.Position, t.Right, -(dt * my * rotateSpeed));
        shiftRate = Input.GetKey(KeyCode.LeftShift) ? 2 : 1;
        moveSpeed *= 1 + Input.GetAxis("Mouse ScrollWheel");
        if (!doTranslate) return;
        var direction = Vector3.Zero;
        if (Input.GetKey(KeyCode.W)) direction += t.Forward;
        if (Input.GetKey(KeyCode.S)) direction -= t.Forward;
        if (Input.GetKey(KeyCode.A)) direction -= t.Right;
        if (Input.GetKey(KeyCode.D)) direction += t.Right;
        if (Input.GetKey(KeyCode.E)) direction += t.Up;
        if (Input.GetKey(KeyCode.Q)) direction -= t.Up;
        t.Position += direction * shiftRate * moveSpeed * dt;
    }

    protected override void OnDestroy() => onRotateEnd = null;
}
