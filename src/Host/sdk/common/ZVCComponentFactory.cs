using Engine;

namespace ZolVane.SDK.ZVC;

/// <summary>Hosts every desktop SDK component on one scene object, "StagehostPCSDKPlugin".</summary>
/// <remarks>Main thread only. The factory does not keep its object across scene loads; the modules do.</remarks>
public static class ZVCComponentFactory
{
    public const string SceneObjectName = "StagehostPCSDKPlugin";

    public enum IfNotExist
    {
        AddNew = 0,
        ReturnNull = 1,
    }

    private static SceneObject? autoSceneObject;

    /// <summary>The SDK's scene object, created on first use and again after the engine destroyed it.</summary>
    public static SceneObject ZVCSceneObject
    {
        get
        {
            if (!autoSceneObject.IsAlive()) autoSceneObject = new SceneObject(SceneObjectName);
            return autoSceneObject;
        }
    }

    /// <summary>The component of type T on the SDK object; a missing one is added, or gives null with <see cref="IfNotExist.ReturnNull"/>.</summary>
    public static T? GetComponent<T>(IfNotExist ifNotExist = IfNotExist.AddNew) where T : Component
    {
        var obj = ZVCSceneObject;
        var component = obj.GetComponent<T>();
        if (component.IsAlive()) return component;
        return ifNotExist == IfNotExist.AddNew ? obj.AddComponent<T>() : null;
    }

    /// <summary>Always adds a new T to the SDK object.</summary>
    public static T AddComponent<T>() where T : Component => ZVCSceneObject.AddComponent<T>();

    internal static void ResetForTests() => autoSceneObject = null;
}
