using Engine;
using Engine.Audio;

namespace REzivod;

/// <summary>
/// The scripts' side of the audio integration: they take over the sounds that the integration's sound trigger
/// requests (the UI animation triggers among them) by registering one play-sound callback. Main thread only.
/// </summary>
public static class AudioHelper
{
    /// <summary>Sets the one play-sound callback (event name, scene object), replacing any earlier one; null clears it.</summary>
    public static void RegisterLuaPlaySoundAction(Action<string, SceneObject?>? action) => AudioIntegration.luaPlaySoundCb = action;

    /// <summary>Clears the play-sound callback: later sound requests do nothing.</summary>
    public static void UnregisterLuaPlaySoundAction() => AudioIntegration.luaPlaySoundCb = null;
}
