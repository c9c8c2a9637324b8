using Engine;

namespace REzivod;

/// <summary>Hands animation events to a script function with the event's clip and text; the function is let go when the component is destroyed.</summary>
public sealed class AnimationCallback : Component
{
    public Action<AnimationClip?, string>? luaCallback;

    /// <summary>Animation events call it by name.</summary>
    public void strCallback(AnimationEvent eventInfo)
    {
        ArgumentNullException.ThrowIfNull(eventInfo);
        luaCallback?.Invoke(eventInfo.AnimatorClipInfo.Clip, eventInfo.StringParameter);
    }

    protected override void OnDestroy() => Engine.Lua.LuaEnv.Release(ref luaCallback);
}
