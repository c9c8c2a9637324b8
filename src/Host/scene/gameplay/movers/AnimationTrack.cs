using System.Numerics;
using Engine.Assets;

namespace REzivod;

/// <summary>Baked transform frames of one track, kept as a data asset.</summary>
public sealed class AnimationTrack : DataAsset
{
    public string track_name = "";
    public int frame_num;
    public Vector3[] position_frames = Array.Empty<Vector3>();
    public Vector3[] rotation_frames = Array.Empty<Vector3>();
    public Vector3[] scale_frames = Array.Empty<Vector3>();
}
