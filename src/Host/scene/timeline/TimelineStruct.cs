namespace REzivod;

/// <summary>The kinds of track a binding record was made for.</summary>
public enum TrackType
{
    ActivationTrack = 0,
    AnimationTrack = 1,
    AudioTrack = 2,
    ControlTrack = 3,
    SignalTrack = 4,
    PlayableTrack = 5,
    CustomTrack = 6,
    CamrigTrack = 7,
}

/// <summary>One binding record of a cut-scene: the output (1-based), a control clip (1-based, else -1), the object's path and name.</summary>
[Serializable]
public struct TimelineStruct
{
    public int orderTrack;
    public int orderExtra;
    public string orderName;
    public TrackType typeTrack;
    public string objectName;
}
