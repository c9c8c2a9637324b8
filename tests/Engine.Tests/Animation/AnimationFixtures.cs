/*
 * Supplies the animation tests with a known clip and a small object tree that it can move.
 * MakePanel builds the tree as a template and instantiates it, and Panel looks up the parts of
 * that instance so that tests can read the pose directly. The paths in Pop must match the names
 * given in MakePanel, since curves find their targets by path.
 */
using Engine.UI;

namespace Engine.Tests.Animation;

/// <summary>A panel with an icon (canvas group) and a hidden badge under it, animated by a clip of 1 s.</summary>
public static class AnimationFixtures
{
    public sealed class Gauge : Component
    {
        public float Level;
        /// <summary>
        /// Tint has no setter, so the "tint.a" curve of Pop must reach this private field for a
        /// test to see the fade.
        /// </summary>
        [TemplateField] private Color _tint = Color.White;

        public Color Tint => _tint;
    }

    /// <summary>
    /// Infinite tangents between the keys make a step: 0 is held until 0.5 s, then the value jumps
    /// to 1.
    /// </summary>
    private static readonly Keyframe[] Step = [new(0, 0, 0, float.PositiveInfinity), new(0.5f, 1, float.PositiveInfinity, 0)];

    /// <summary>A clip of 1 s: the icon moves to (100, 50), fades in, its badge appears at 0.5 s, the gauge fills and turns transparent.</summary>
    public static AnimationClip Pop(string name = "pop")
    {
        var clip = new AnimationClip(name);
        clip.SetCurve("Icon", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 100));
        clip.SetCurve("Icon", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 1, 50));
        clip.SetCurve("Icon", typeof(CanvasGroup), "alpha", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("Icon/Badge", typeof(SceneObject), "active", new AnimationCurve(Step));
        // An empty path means the animated object itself, where the gauge sits.
        clip.SetCurve("", typeof(Gauge), "Level", AnimationCurve.Linear(0, 0, 1, 10));
        clip.SetCurve("", typeof(Gauge), "tint.a", AnimationCurve.Linear(0, 1, 1, 0));
        return clip;
    }

    public sealed class Panel
    {
        public readonly SceneObject Root;
        public readonly Engine.Animation Animation;
        public readonly Transform Icon;
        public readonly CanvasGroup Group;
        public readonly SceneObject Badge;
        public readonly Gauge Gauge;

        /// <summary>
        /// Needs a root that has the Gauge and Animation components and the "Icon/Badge" branch; it
        /// also serves for copies of a panel.
        /// </summary>
        public Panel(SceneObject root)
        {
            Root = root;
            Animation = root.GetComponent<Engine.Animation>()!;
            Icon = root.Transform.Find("Icon")!;
            Group = Icon.GetComponent<CanvasGroup>()!;
            Badge = root.Transform.Find("Icon/Badge")!.SceneObject;
            Gauge = root.GetComponent<Gauge>()!;
        }

        public float X => Icon.LocalPosition.X;
    }

    public static Panel MakePanel(bool playAutomatically = false, params AnimationClip[] clips)
    {
        var template = SceneObject.CreateTemplate("Panel");
        template.AddComponent<Gauge>();
        var animation = template.AddComponent<Engine.Animation>();
        animation.PlayAutomatically = playAutomatically;
        // The first clip becomes the default, or Pop when none is given; the others are added
        // under their own names.
        var main = clips.Length > 0 ? clips[0] : Pop();
        animation.Clip = main;
        foreach (var c in clips.Skip(1)) animation.AddClip(c, c.Name);
        var icon = SceneObject.CreateTemplate("Icon");
        icon.AddComponent<CanvasGroup>();
        icon.Transform.SetParent(template.Transform);
        var badge = SceneObject.CreateTemplate("Badge");
        // Starts hidden, so that its appearance can only come from the clip's "active" curve.
        badge.SetActive(false);
        badge.Transform.SetParent(icon.Transform);
        return new Panel(EngineObject.Instantiate(template));
    }
}
