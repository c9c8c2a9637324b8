using System.Text.Json;

namespace Engine.Assets;

/// <summary>One state of a controller: its clip, speed and whether it loops (the clip's wrap mode unless set).</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed, bool Loop);

/// <summary>A way from one state (or any, "*") to another when a trigger is set or a bool has a value.</summary>
public sealed record AnimatorTransition(string From, string To, string? Trigger, string? Bool, bool BoolValue);

/// <summary>
/// An animation state-machine controller as stored: its name, its document and the states and transitions read
/// from it: <c>{"defaultState": "Idle", "states": [{"name": "Idle", "clip": {"asset": path}, "speed": 1, "loop": true}, "Plain"],
/// "transitions": [{"from": "*", "to": "Walk", "trigger": "walk"}, {"from": "Walk", "to": "Idle", "bool": "moving", "value": false}]}</c>.
/// </summary>
public sealed class AnimationController : RuntimeAnimatorController
{
    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A controller of the document; its clips are found through <paramref name="resolver"/> (none without one).</summary>
    /// <exception cref="JsonException">The document is not JSON.</exception>
    /// <exception cref="InvalidDataException">The document is not a controller.</exception>
    public AnimationController(string name, string data, AssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        Data = data;
        if (data.Trim().Length == 0) return;
        using var doc = JsonDocument.Parse(data, s_json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a controller is a JSON object");
        if (root.TryGetProperty("states", out var states))
        {
            foreach (var s in states.EnumerateArray())
            {
                // A state given by its name alone has no clip.
                if (s.ValueKind == JsonValueKind.String)
                {
                    States.Add(new AnimatorState(s.GetString()!, null, 1f, false));
                    continue;
                }
                var stateName = s.GetProperty("name").GetString() ?? throw new InvalidDataException("a state has a name");
                AnimationClip? clip = null;
                if (s.TryGetProperty("clip", out var c) && c.ValueKind == JsonValueKind.Object && c.TryGetProperty("asset", out var path))
                {
                    clip = resolver?.Invoke(path.GetString()!, typeof(AnimationClip)) as AnimationClip;
                    if (clip is null && resolver is not null) EngineLog.OwnWarning($"Controller '{name}': the clip '{path.GetString()}' of state '{stateName}' cannot be found.");
                }
                var speed = s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f;
                var loop = s.TryGetProperty("loop", out var l) ? l.GetBoolean() : clip?.WrapMode is WrapMode.Loop or WrapMode.PingPong;
                States.Add(new AnimatorState(stateName, clip, speed, loop));
            }
        }
        if (root.TryGetProperty("transitions", out var transitions))
        {
            foreach (var t in transitions.EnumerateArray())
            {
                Transitions.Add(new AnimatorTransition(
                    t.TryGetProperty("from", out var f) ? f.GetString() ?? "*" : "*",
                    t.GetProperty("to").GetString() ?? throw new InvalidDataException("a transition names where it goes"),
                    t.TryGetProperty("trigger", out var trigger) ? trigger.GetString() : null,
                    t.TryGetProperty("bool", out var b) ? b.GetString() : null,
                    !t.TryGetProperty("value", out var v) || v.GetBoolean()));
            }
        }
        DefaultState = root.TryGetProperty("defaultState", out var d) ? d.GetString() : States.Count > 0 ? States[0].Name : null;
        AnimationClips = States.Where(s => s.Clip is not null).Select(s => s.Clip!).ToArray();
    }

    /// <summary>The controller's document (JSON text).</summary>
    public string Data { get; }

    public List<AnimatorState> States { get; } = new();

    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>The state an animator starts in; null without states.</summary>
    public string? DefaultState { get; }

    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);
}
