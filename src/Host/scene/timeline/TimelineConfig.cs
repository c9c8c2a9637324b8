using Engine.Playables;
using Engine;
using Engine.Timeline;

namespace REzivod;

/// <summary>Sets its director's playback speed while the timeline is edited.</summary>
public sealed class TimelineConfig : Component
{
    public float m_speed = 1;

    /// <summary>Run when the settings are checked: rebuilds the director's graph when it has none, then sets its root's speed.</summary>
    public void OnValidate()
    {
        var director = GetComponent<TimelineDirector>();
        if (director is null) return;
        if (!director.PlayableGraph.IsValid) director.RebuildGraph();
        if (director.PlayableGraph.IsValid) director.PlayableGraph.GetRootPlayable(0).SetSpeed(m_speed);
    }
}
