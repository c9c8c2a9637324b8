using Engine;
using Engine.Playables;

namespace PowerUtilities;

/// <summary>Builds, when it starts, a graph mixing a clip node and an animator-controller node into the object's animator.</summary>
public class TestPlayableTools : Component
{
    public PlayableGraph? graph;
    public AnimationClipPlayable? clipPlay1;
    public AnimationClipPlayable? clipPlay2;
    public AnimationPlayableOutput? output;
    public AnimationClip? clip1;
    public AnimationClip? clip2;
    public RuntimeAnimatorController? controller;

    protected override void OnStart()
    {
        graph = PlayableGraph.Create("test p");
        output = AnimationPlayableOutput.Create(graph, "graph_output", GetComponent<Animator>());
        clipPlay1 = PlayableTools.CreateClip(graph, clip1, 2);
        var animator = PlayableTools.CreateAnimator(graph, controller);
        var mixer = PlayableTools.CreateMixer(graph, ((Playable)clipPlay1, 0.01f), (animator, 0.1f));
        output.SetSourcePlayable(mixer);
        graph.Play();
    }
}

/// <summary>Builds, when it starts, a graph blending its clips at their weights into the object's animator.</summary>
public class TestPlayMixer : Component
{
    public PlayableGraph? graph;
    public List<AnimationClip> clips = new();
    public List<float> weights = new();
    public AnimationPlayableOutput? output;

    protected override void OnStart()
    {
        graph = PlayableGraph.Create("Blend clips");
        var pairs = clips.Select((clip, i) => (clip, weights[i])).ToArray();
        var mixer = PlayableTools.CreateMixer(graph, pairs);
        output = AnimationPlayableOutput.Create(graph, "anim output", GetComponent<Animator>());
        output.SetSourcePlayable(mixer);
        graph.Play();
    }
}
