namespace Engine.Assets;

/// <summary>An animation state-machine controller as stored: its name and its document.</summary>
public sealed class AnimationController : EngineObject
{
    public AnimationController(string name, string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        Data = data;
    }

    /// <summary>The controller's document (JSON text).</summary>
    public string Data { get; }
}
