using Engine;
using Engine.Physics;

namespace REzivod;

/// <summary>Relays its object's trigger enter and exit to a script callback; no stay events and no layer filter.</summary>
public sealed class SimpleCollisionHandler : Component, ITriggerHandler
{
    public Action<string, Collider>? luaTriggerCallback;

    public void OnTriggerEnter(Collider other) => luaTriggerCallback?.Invoke("OnTriggerEnter", other);

    public void OnTriggerExit(Collider other) => luaTriggerCallback?.Invoke("OnTriggerExit", other);

    protected override void OnDestroy() => luaTriggerCallback = null;
}
