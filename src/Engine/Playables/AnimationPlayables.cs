/*
 * Defines the animation nodes of a playable graph and the outputs that take its result. Each
 * Create builds the object and passes it to the graph through Add or AddOutput, and the concrete
 * constructors are private so that this step can't be skipped. Inputs are then wired through the
 * Playable base, and an output gets its node from SetSourcePlayable. These classes only hold
 * settings; they do no sampling or blending themselves.
 */
namespace Engine.Playables;

/// <summary>A node that plays a clip.</summary>
public sealed class AnimationClipPlayable : Playable
{
    /// <summary>
    /// Starts with no inputs, as the pose comes from the clip and not from other nodes.
    /// </summary>
    private AnimationClipPlayable(PlayableGraph graph, AnimationClip? clip) : base(graph, 0) => Clip = clip;

    public static AnimationClipPlayable Create(PlayableGraph graph, AnimationClip? clip) => graph.Add(new AnimationClipPlayable(graph, clip));

    public AnimationClip? Clip { get; }
}

/// <summary>A node that runs an animator controller.</summary>
public sealed class AnimatorControllerPlayable : Playable
{
    private AnimatorControllerPlayable(PlayableGraph graph, RuntimeAnimatorController? controller) : base(graph, 0) => Controller = controller;

    public static AnimatorControllerPlayable Create(PlayableGraph graph, RuntimeAnimatorController? controller)
        => graph.Add(new AnimatorControllerPlayable(graph, controller));

    public RuntimeAnimatorController? Controller { get; }
}

/// <summary>A node that blends its inputs by their weights.</summary>
public sealed class AnimationMixerPlayable : Playable
{
    private AnimationMixerPlayable(PlayableGraph graph, int inputCount) : base(graph, inputCount) { }

    /// <summary>
    /// With the default count of 0, inputs come later from AddInput or SetInputCount; new ones
    /// start unconnected at weight 0.
    /// </summary>
    public static AnimationMixerPlayable Create(PlayableGraph graph, int inputCount = 0) => graph.Add(new AnimationMixerPlayable(graph, inputCount));
}

/// <summary>A node that layers its inputs, each layer optionally limited to a mask of the body.</summary>
public sealed class AnimationLayerMixerPlayable : Playable
{
    /// <summary>
    /// Keyed by input index, so a mask belongs to the slot and stays when another source is
    /// connected there.
    /// </summary>
    private readonly Dictionary<uint, AvatarMask> _masks = new();

    private AnimationLayerMixerPlayable(PlayableGraph graph, int inputCount) : base(graph, inputCount) { }

    public static AnimationLayerMixerPlayable Create(PlayableGraph graph, int inputCount = 0) => graph.Add(new AnimationLayerMixerPlayable(graph, inputCount));

    /// <exception cref="ArgumentOutOfRangeException">The layer is not an input.</exception>
    public void SetLayerMaskFromAvatarMask(uint layerIndex, AvatarMask mask)
    {
        // Null is refused, so a mask can be replaced here but not removed.
        ArgumentNullException.ThrowIfNull(mask);
        // With 2 inputs, layers 0 and 1 pass and 2 throws, so inputs must exist before their masks
        // are set.
        if (layerIndex >= (uint)GetInputCount()) throw new ArgumentOutOfRangeException(nameof(layerIndex), $"layer {layerIndex} of {GetInputCount()}");
        _masks[layerIndex] = mask;
    }

    /// <summary>
    /// Gives null for a layer without a mask, and also for an index beyond the inputs, where the
    /// setter would throw.
    /// </summary>
    public AvatarMask? GetLayerMask(uint layerIndex) => _masks.GetValueOrDefault(layerIndex);
}

/// <summary>Where a graph's result goes.</summary>
public abstract class PlayableOutput
{
    protected PlayableOutput(PlayableGraph graph, string name)
    {
        Graph = graph ?? throw new ArgumentNullException(nameof(graph));
        Name = name ?? "";
    }

    public PlayableGraph Graph { get; }

    public string Name { get; }

    /// <summary>
    /// Null until SetSourcePlayable is called, and null again when that is given null.
    /// </summary>
    public Playable? SourcePlayable { get; private set; }

    public void SetSourcePlayable(Playable? source) => SourcePlayable = source;

    public Playable? GetSourcePlayable() => SourcePlayable;
}

/// <summary>An output that feeds an animator.</summary>
public sealed class AnimationPlayableOutput : PlayableOutput
{
    private AnimationPlayableOutput(PlayableGraph graph, string name, Animator? target) : base(graph, name) => Target = target;

    public static AnimationPlayableOutput Create(PlayableGraph graph, string name, Animator? target) => graph.AddOutput(new AnimationPlayableOutput(graph, name, target));

    public Animator? Target { get; }
}
