using System.Globalization;
using Engine;
using Engine.Physics;

namespace REzivod;

/// <summary>
/// Sends skill, collision and trigger events of its object to one script callback as a kind ("Skill",
/// "Collision", "Trigger") and a payload text; ids are written in decimal in the invariant culture.
/// </summary>
public sealed class HostToLuaEventHandler : Component, ICollisionHandler, ITriggerHandler
{
    public Action<string, string>? callback;

    /// <summary>"Skill" with "{own object's id}:{param}"; animation events call it by name.</summary>
    public void SkillCallback(string param)
        => callback?.Invoke("Skill", string.Format(CultureInfo.InvariantCulture, "{0}:{1}", SceneObject.GetInstanceID(), param));

    public void OnCollisionEnter(Collision collision) => SendCollision("Enter", collision);

    public void OnCollisionExit(Collision collision) => SendCollision("Exit", collision);

    public void OnCollisionStay(Collision collision) => SendCollision("Stay", collision);

    public void OnTriggerEnter(Collider other) => SendTrigger("Enter", other);

    public void OnTriggerExit(Collider other) => SendTrigger("Exit", other);

    public void OnTriggerStay(Collider other) => SendTrigger("Stay", other);

    // The tag comes from the collision's collider, the id from the collision's object.
    private void SendCollision(string phase, Collision collision)
        => callback?.Invoke("Collision", string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", phase, collision.Collider.Tag, collision.SceneObject.GetInstanceID()));

    private void SendTrigger(string phase, Collider other)
        => callback?.Invoke("Trigger", string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", phase, other.SceneObject.Tag, other.SceneObject.GetInstanceID()));

    protected override void OnDestroy() => Engine.Lua.LuaEnv.Release(ref callback);
}
