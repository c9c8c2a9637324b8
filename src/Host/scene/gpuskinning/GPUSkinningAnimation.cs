using System.Numerics;
using Engine;
using Engine.Assets;

namespace REzivod;

public enum GPUSkinningWrapMode
{
    Once = 0,
    Loop = 1,
}

public enum GPUSKinningCullingMode
{
    AlwaysAnimate = 0,
    CullUpdateTransforms = 1,
    CullCompletely = 2,
}

/// <summary>Bones per vertex of a baked model.</summary>
public enum GPUSkinningQuality
{
    Bone1 = 0,
    Bone2 = 1,
    Bone4 = 2,
}

/// <summary>
/// A baked bone animation: bones, clips and the bone texture's size; resources are shared per <see cref="guid"/>.
/// Baked outside the game (tools/SkinBaker), kept as a data asset.
/// </summary>
public sealed class GPUSkinningAnimation : DataAsset
{
    public string guid = "";
    public string name = "";
    public int boneLenght;
    public GPUSkinningClip[] clips = Array.Empty<GPUSkinningClip>();
    public Bounds bounds;
    public int textureWidth;
    public int textureHeight;
    public float sphereRadius = 1;

    /// <summary>Bone records are not kept at run time: always null, and assignments are ignored.</summary>
    public GPUSkinningBone[]? bones
    {
        get => null;
        set { }
    }
}

/// <summary>One baked clip: (int)(length × fps) frames from <see cref="pixelSegmentation"/> in the bone texture.</summary>
[Serializable]
public sealed class GPUSkinningClip
{
    public string name = "";
    public float length;
    public int fps;
    public float speed = 1;
    public GPUSkinningWrapMode wrapMode = GPUSkinningWrapMode.Once;
    public GPUSkinningFrame[] frames = Array.Empty<GPUSkinningFrame>();
    public int pixelSegmentation;
    public GPUSkinningAnimEvent[] events = Array.Empty<GPUSkinningAnimEvent>();

    /// <summary>The number of frames, (int)(length × fps).</summary>
    internal int FrameCount => (int)(length * fps);
}

/// <summary>A frame event: at <see cref="frameIndex"/> the listeners get <see cref="eventId"/>. Sorting puts higher frames first; two events never compare equal.</summary>
[Serializable]
public sealed class GPUSkinningAnimEvent : IComparable<GPUSkinningAnimEvent>
{
    public int frameIndex;
    public int eventId;

    public int CompareTo(GPUSkinningAnimEvent? other) => other is not null && frameIndex > other.frameIndex ? -1 : 1;
}

[Serializable]
public sealed class GPUSkinningBone
{
    public Transform? transform;
    public Matrix4x4 bindpose;
    public bool missed;
}

/// <summary>A baked frame: its data lives in the bone texture.</summary>
[Serializable]
public sealed class GPUSkinningFrame
{
}

/// <summary>The baking tool's marker component; nothing at run time.</summary>
public sealed class GPUSkinningSampler : Component
{
}
