using Engine;
using Engine.Physics;

namespace REzivod;

/// <summary>
/// Relays its object's collisions, triggers and character-controller hits to script callbacks by event name;
/// triggers only from layers in <see cref="m_LayerMask"/>.
/// </summary>
public sealed class CollisionCallbackHandler : Component, ICollisionHandler, ITriggerHandler, IControllerColliderHitHandler
{
    public Action<string, Collision>? luaCallback;
    public Action<string, Collider>? luaTriggerCallback;
    public Action<ControllerColliderHit>? ccLuaCallback;

    /// <summary>The layers whose triggers are relayed; all of them (-1) unless set.</summary>
    public int m_LayerMask = -1;

    /// <summary>Sets the trigger filter's layers.</summary>
    public void SeLayerMask(int layerMask) => m_LayerMask = layerMask;

    public void OnCollisionEnter(Collision collision) => luaCallback?.Invoke("OnCollisionEnter", collision);

    public void OnCollisionExit(Collision collision) => luaCallback?.Invoke("OnCollisionExit", collision);

    public void OnCollisionStay(Collision collision) => luaCallback?.Invoke("OnCollisionStay", collision);

    public void OnTriggerEnter(Collider other) => Trigger("OnTriggerEnter", other);

    public void OnTriggerExit(Collider other) => Trigger("OnTriggerExit", other);

    public void OnTriggerStay(Collider other) => Trigger("OnTriggerStay", other);

    public void OnControllerColliderHit(ControllerColliderHit hit) => ccLuaCallback?.Invoke(hit);

    private void Trigger(string name, Collider other)
    {
        if ((m_LayerMask & (1 << (other.SceneObject.Layer % 32))) == 0) return;
        luaTriggerCallback?.Invoke(name, other);
    }

    protected override void OnDestroy()
    {
        luaCallback = null;
        luaTriggerCallback = null;
        ccLuaCallback = null;
    }
}
