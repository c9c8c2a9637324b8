using Engine;

namespace Core;

/// <summary>Called once per load request with the loaded object, or null when the load failed.</summary>
public delegate void OnCompletedAction(EngineObject? obj);

/// <summary>Progress of a scene load, from 0 to 1.</summary>
public delegate void OnProgressAction(float progress);
