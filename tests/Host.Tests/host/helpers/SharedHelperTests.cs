/*
 * Exercises general helpers: guarded delegate calls, tolerance comparisons, scene object and
 * transform edits, particle timing, string joining and routine start. The tests build small
 * objects, call one helper or a few related ones, and compare results with values worked out by
 * hand. Most helpers act at once, so frames are stepped only where destruction or a running
 * routine matters. The guarded calls are also checked through the log, since their exceptions do
 * not reach the caller.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using REzivod.Base;

namespace Host.Tests.host;

public sealed class SharedHelperTests : HostTest
{
    [Fact]
    public void InvokeSafely_passes_the_arguments_and_logs_what_the_call_raises()
    {
        var got = new List<object?>();
        // Null delegates are skipped silently: no exception here, and the log is still empty when
        // checked below.
        DelegateX.InvokeSafely(null);
        ((Action<int>?)null).InvokeSafely(1);
        ((Action)(() => got.Add("none"))).InvokeSafely();
        ((Action<int>)(a => got.Add(a))).InvokeSafely(1);
        ((Action<int, string>)((a, b) => got.Add($"{a}{b}"))).InvokeSafely(1, "b");
        ((Action<int, string, bool>)((a, b, c) => got.Add($"{a}{b}{c}"))).InvokeSafely(1, "b", true);
        ((Action<int, string, bool, double>)((a, b, c, d) => got.Add($"{a}{b}{c}{d}"))).InvokeSafely(1, "b", true, 0.5);
        // The first 1 is the boxed int itself; the joined strings show that the arguments arrive
        // in order.
        Assert.Equal(new object?[] { "none", 1, "1b", "1bTrue", "1bTrue0.5" }, got);
        Assert.Empty(Logs.Entries);

        // The braces in the message prove that the text is logged as it is: treated as a format
        // string, {0} would be replaced or would raise an error.
        Action<string, string, string, string> failing = (_, _, _, _) => throw new InvalidOperationException("bad {0} text");
        failing.InvokeSafely("a", "b", "c", "d");
        ((Action)(() => throw new NullReferenceException())).InvokeSafely();

        // One entry for each failing call, and neither exception escaped to this test.
        Assert.Equal(2, Logs.Entries.Count);
        var (type, message) = Logs.Entries[0];
        Assert.Equal(LogType.Error, type);
        // The entry starts with the delegate's own text, followed by the exception's type and
        // message, and then the stack trace.
        Assert.StartsWith("Exception thrown while invoking " + failing + ". Stack trace:\nSystem.InvalidOperationException: bad {0} text\n", message);
        // The throwing lambda is reported under a name that contains this method's name, so
        // finding it shows that the stack trace is in the message.
        Assert.Contains(nameof(InvokeSafely_passes_the_arguments_and_logs_what_the_call_raises), message);
        Assert.EndsWith("\n======End stack trace=====", message);
        Assert.Contains("System.NullReferenceException", Logs.Entries[1].message);
    }

    /// <summary>
    /// The difference must be smaller than the tolerance, not equal to it: 0.5 against 0.5 fails,
    /// and identical values fail at tolerance 0. Signs are handled by distance, so -1 and 1 differ
    /// by 2 and pass at 2.01.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.05f, 0.1f, true)]
    [InlineData(2f, 2f, 0f, false)]
    [InlineData(1f, 1.5f, 0.5f, false)]
    [InlineData(-1f, 1f, 2.01f, true)]
    public void AlmostEquals_on_floats_is_strictly_below_the_tolerance(float a, float b, float diff, bool expected)
        => Assert.Equal(expected, a.AlmostEquals(b, diff));

    /// <summary>
    /// The precision is compared with the squared distance, without a root. The offsets (1, 2, 2)
    /// and (0, 3) both give 9, so 9 fails the strict test and 9.01 passes; compared with the plain
    /// distance of 3, both would pass.
    /// </summary>
    [Theory]
    [InlineData(9f, false)]
    [InlineData(9.01f, true)]
    public void AlmostEquals_on_vectors_compares_squared_distances(float precision, bool expected)
    {
        Assert.Equal(expected, new Vector3(1, 1, 1).AlmostEquals(new Vector3(2, 3, 3), precision));
        Assert.Equal(expected, new Vector2(1, 1).AlmostEquals(new Vector2(1, 4), precision));
    }

    /// <summary>
    /// A quaternion and its negation describe one rotation, so the angle between them is 0. That is
    /// below 0.001 but not below 0, since this comparison is strict too.
    /// </summary>
    [Theory]
    [InlineData(0.001f, true)]
    [InlineData(0f, false)]
    public void AlmostEquals_treats_a_rotation_and_its_negation_as_the_same(float maxAngle, bool expected)
    {
        var q = Quaternion.Identity;
        Assert.Equal(expected, q.AlmostEquals(new Quaternion(-q.X, -q.Y, -q.Z, -q.W), maxAngle));
        // A real turn is tried as well, so the result does not rest on the identity alone.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        Assert.Equal(expected, turned.AlmostEquals(Quaternion.Negate(turned), maxAngle));
    }

    [Theory]
    [InlineData(89f, false)]
    [InlineData(91f, true)]
    public void AlmostEquals_on_rotations_compares_the_angle_between_them(float maxAngle, bool expected)
    {
        // The turn is built in radians, but the limit is in degrees: 90 lies between the two
        // limits of 89 and 91.
        var quarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.Equal(expected, Quaternion.Identity.AlmostEquals(quarterTurn, maxAngle));
    }

    [Fact]
    public void GetPath_joins_the_names_from_the_root()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        // Names are joined with a slash, with none in front; a root's path is just its name.
        Assert.Equal("A/B/C", c.GetPath());
        Assert.Equal("A", a.GetPath());
    }

    [Fact]
    public void SetLayerRecursive_reaches_the_whole_subtree_and_GetAndAddComponent_adds_only_when_missing()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        var grandchild = new SceneObject("grandchild");
        var sibling = new SceneObject("sibling");
        // The tree has both depth and breadth, so a helper that stops at direct children or
        // follows only one branch fails.
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        sibling.Transform.SetParent(root.Transform);
        root.SetLayerRecursive(5);
        Assert.All(new[] { root, child, grandchild, sibling }, o => Assert.Equal(5, o.Layer));

        var added = root.GetAndAddComponent<ParticleSystem>();
        // The second call must return the component added by the first; the count below confirms
        // that no duplicate was attached.
        Assert.Same(added, root.GetAndAddComponent<ParticleSystem>());
        Assert.Single(root.GetComponents<ParticleSystem>());
    }

    [Fact]
    public void Clone_puts_the_copy_beside_the_original_with_the_same_local_pose()
    {
        var parent = new SceneObject("parent");
        // Moving, scaling and turning the parent makes local and world pose differ, so a copy that
        // kept the wrong one would show.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var source = new SceneObject("item");
        source.Transform.SetParent(parent.Transform);
        source.Transform.LocalPosition = new Vector3(1, 2, 3);
        source.Transform.LocalScale = new Vector3(1, 3, 1);
        source.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f);

        var copy = source.Clone();
        Assert.Equal("item(Clone)", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(source.Transform.LocalPosition, copy.Transform.LocalPosition);
        Assert.Equal(source.Transform.LocalScale, copy.Transform.LocalScale);
        Assert.Equal(source.Transform.LocalRotation, copy.Transform.LocalRotation);

        // An object without a parent is cloned as another root.
        var rootCopy = parent.Clone();
        Assert.Null(rootCopy.Transform.Parent);
        Assert.Equal(parent.Transform.LocalScale, rootCopy.Transform.LocalScale);
    }

    [Fact]
    public void TransformX_changes_only_what_it_names()
    {
        var t = new SceneObject("t").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.SetLocalX(7);
        t.AdjustLocalY(0.5f);
        t.SetLocalZ(-1);
        // From (1, 2, 3): x is set to 7, y grows by 0.5 to 2.5, z is set to -1. The second round
        // adds 1 to x, sets y to 0 and adds 2 to z, giving (8, 0, 1).
        Assert.Equal(new Vector3(7, 2.5f, -1), t.LocalPosition);
        t.AdjustLocalX(1);
        t.SetLocalY(0);
        t.AdjustLocalZ(2);
        Assert.Equal(new Vector3(8, 0, 1), t.LocalPosition);

        t.LocalScale = new Vector3(1, 2, 3);
        // True negates x and false negates y. The sign flips are kept, so the second call starts
        // from (-1, 2, 3).
        t.Flip(true);
        Assert.Equal(new Vector3(-1, 2, 3), t.LocalScale);
        t.Flip(false);
        Assert.Equal(new Vector3(-1, -2, 3), t.LocalScale);

        // Without z the given 6 is ignored and the 1 left by the earlier steps remains.
        t.SetLocalPosition(new Vector3(4, 5, 6), includeZ: false);
        Assert.Equal(new Vector3(4, 5, 1), t.LocalPosition);
        t.SetLocalPosition(new Vector3(4, 5, 6), includeZ: true);
        Assert.Equal(new Vector3(4, 5, 6), t.LocalPosition);

        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        var copy = new SceneObject("copy").Transform;
        copy.CopyFrom(t);
        Assert.Equal((t.LocalPosition, t.LocalScale, t.LocalRotation), (copy.LocalPosition, copy.LocalScale, copy.LocalRotation));
        // Reset comes after the comparison with the copy, because it returns position, scale and
        // rotation to their defaults.
        t.Reset();
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (t.LocalPosition, t.LocalScale, t.LocalRotation));
    }

    [Fact]
    public void SetPosition_without_z_keeps_the_world_z_under_a_moved_parent()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(0, 0, 10);
        var t = new SceneObject("t").Transform;
        t.SetParent(parent);
        t.LocalPosition = new Vector3(0, 0, 1);

        // The world z is 10 from the parent plus 1 local, so it stays 11 and the 99 is ignored.
        t.SetPosition(new Vector3(3, 4, 99), includeZ: false);
        Assert.Equal(new Vector3(3, 4, 11), t.Position);
        Assert.Equal(new Vector3(3, 4, 1), t.LocalPosition);
        // With z included the target is in world space, so the local z becomes 99 - 10 = 89.
        t.SetPosition(new Vector3(3, 4, 99), includeZ: true);
        Assert.Equal(new Vector3(3, 4, 89), t.LocalPosition);
    }

    /// <summary>
    /// Disabled emission gives 0, and a loop that is not allowed gives -1. With a positive rate the
    /// result is the delay plus the longer of lifetime and duration: 1 + 5 = 6, or 1 + 8 = 9. With
    /// a rate of zero or less the duration is left out: 1 + 2 = 3, or 0.5 + 2 = 2.5.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, 10f, 1f, 2f, 5f, 0f)]
    [InlineData(true, true, false, 10f, 1f, 2f, 5f, -1f)]
    [InlineData(true, true, true, 10f, 1f, 2f, 5f, 6f)]
    [InlineData(true, false, false, 10f, 1f, 8f, 5f, 9f)]
    [InlineData(true, false, false, 0f, 1f, 2f, 5f, 3f)]
    [InlineData(true, false, false, -1f, 0.5f, 2f, 5f, 2.5f)]
    public void GetParticleDuration_follows_emission_loop_rate_delay_and_lifetime(
        bool emission, bool loop, bool allowLoop, float rate, float delay, float life, float duration, float expected)
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.Emission.Enabled = emission;
        ps.Emission.RateOverTimeMultiplier = rate;
        ps.Main.Loop = loop;
        ps.Main.StartDelayMultiplier = delay;
        ps.Main.StartLifetimeMultiplier = life;
        ps.Main.Duration = duration;
        Assert.Equal(expected, ps.GetParticleDuration(allowLoop));
    }

    [Fact]
    public void IsNull_is_true_for_absent_and_destroyed_objects_and_their_transforms()
    {
        var obj = new SceneObject("o");
        var t = obj.Transform;
        Assert.True(((EngineObject?)null).IsNull());
        Assert.False(obj.IsNull());
        Assert.False(t.IsNull());
        // The object and its transform must count as null straight after Destroy, before a frame
        // has passed, and the object must still do so afterwards.
        EngineObject.Destroy(obj);
        Assert.True(obj.IsNull());
        Assert.True(t.IsNull());
        Frames(1);
        Assert.True(obj.IsNull());
    }

    [Fact]
    public void StringConcat_joins_every_form_in_order()
    {
        Assert.Equal("ab", Utils.StringConcat("a", "b"));
        Assert.Equal("abc", Utils.StringConcat("a", "b", "c"));
        Assert.Equal("abcd", Utils.StringConcat("a", "b", "c", "d"));
        Assert.Equal("abcde", Utils.StringConcat("a", "b", "c", "d", "e"));
        // With six values a null in the middle adds nothing and does not disturb the order.
        Assert.Equal("abcdf", Utils.StringConcat("a", "b", "c", "d", null, "f"));
    }

    /// <summary>
    /// Endless on purpose: it records one entry per step and stops only when something outside ends
    /// it.
    /// </summary>
    private static IEnumerator<object?> Ticks(List<int> frames)
    {
        while (true)
        {
            frames.Add(Time.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void StartRoutine_runs_on_the_script_entry_and_ends_with_it()
    {
        // Starting a routine before the script entry exists raises an exception instead of being
        // ignored.
        Assert.Throws<InvalidOperationException>(() => Utils.StartRoutine(Ticks(new List<int>())));
        var entry = new SceneObject("ScriptEntry");
        entry.AddComponent<REzivod.Init>();
        var frames = new List<int>();
        var routine = Utils.StartRoutine(Ticks(frames));
        // The first step runs inside StartRoutine, before any frame, so two more frames bring the
        // count to 3.
        Assert.Single(frames);
        Frames(2);
        Assert.Equal(3, frames.Count);
        // Destroying the entry object ends the routine: the count stays at 3 and the handle
        // reports that it is no longer running.
        EngineObject.Destroy(entry);
        Frames(2);
        Assert.Equal(3, frames.Count);
        Assert.False(routine.IsRunning);
    }
}
