/*
 * Checks how raw input fed between frames turns into answers that hold for a frame. A test pushes
 * changes into the shared feed, calls Frames to advance the engine, then reads the static query
 * side. Presses, releases, deltas, scroll and text belong to a single frame, while held state and
 * position carry over, so the number and place of the Frames calls are part of what is asserted.
 */
using System.Numerics;
using Engine.Input;
using EngineInput = Engine.Input.Input;

namespace Engine.Tests.Input;

public sealed class InputTests : EngineTest
{
    /// <summary>
    /// Read through the static property on each use, so a test never holds on to an older feed.
    /// </summary>
    private static InputFeed Feed => EngineInput.Feed;

    [Fact]
    public void Down_and_up_last_one_frame_and_held_lasts_until_released()
    {
        Feed.SetButton(0, true);
        Frames(1);
        Assert.True(EngineInput.GetMouseButtonDown(0) && EngineInput.GetMouseButton(0) && !EngineInput.GetMouseButtonUp(0));
        Frames(1);
        Assert.True(!EngineInput.GetMouseButtonDown(0) && EngineInput.GetMouseButton(0));
        Feed.SetButton(0, false);
        Frames(1);
        Assert.True(EngineInput.GetMouseButtonUp(0) && !EngineInput.GetMouseButton(0));
        Frames(1);
        Assert.False(EngineInput.GetMouseButtonUp(0));
        // Button 7 was never fed; asking for it answers false instead of throwing.
        Assert.False(EngineInput.GetMouseButton(7));
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_counts_as_down_and_up()
    {
        // Both changes arrive before a frame runs, so the final state is "not held". Comparing
        // only the states at two frame ends would lose the click, which is why both edges must be
        // kept.
        Feed.SetButton(1, true);
        Feed.SetButton(1, false);
        Feed.SetKey(KeyCode.Return, true);
        Feed.SetKey(KeyCode.Return, false);
        Frames(1);
        Assert.True(EngineInput.GetMouseButtonDown(1) && EngineInput.GetMouseButtonUp(1) && !EngineInput.GetMouseButton(1));
        Assert.True(EngineInput.GetKeyDown(KeyCode.Return) && EngineInput.GetKeyUp(KeyCode.Return) && !EngineInput.GetKey(KeyCode.Return));
        Assert.True(EngineInput.AnyKeyDown);
    }

    [Fact]
    public void Pointer_axes_give_a_tenth_of_the_pixels_moved_and_of_the_notches_turned()
    {
        // The first frame only sets the starting point. The next move is (40 - 10, 0 - 20) = (30,
        // -20), and a tenth of it gives 3 and -2. The wheel axis uses the vertical notches alone:
        // -3 gives -0.3, and the sideways 2 has no effect.
        Feed.SetPointer(new Vector2(10, 20));
        Frames(1);
        Feed.SetPointer(new Vector2(40, 0));
        Feed.AddScroll(new Vector2(2, -3));
        Frames(1);
        Assert.Equal((3f, -2f, -0.3f), (EngineInput.GetAxis("Mouse X"), EngineInput.GetAxis("Mouse Y"), EngineInput.GetAxis("Mouse ScrollWheel")), new ToleranceComparer());
        Assert.Equal(-0.3f, EngineInput.GetAxisRaw("Mouse ScrollWheel"), 1e-6f);
        Assert.Contains("Horizontal", Assert.Throws<ArgumentException>(() => EngineInput.GetAxis("Horizontal")).Message);
    }

    /// <summary>
    /// Compares the three axes as one tuple, because scaling floats by a tenth need not give
    /// exactly the literal values.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b)
            => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f && MathF.Abs(a.Item3 - b.Item3) < 1e-5f;

        /// <summary>
        /// A constant keeps equal items on equal hashes; hashing the raw floats would break that
        /// for values that differ within the tolerance.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }

    [Fact]
    public void Pointer_delta_wheel_and_typed_text_belong_to_the_frame_they_arrive_in()
    {
        Feed.SetPointer(new Vector2(10, 20));
        // Several events before one frame add up: 1 + 2 = 3 notches, and the text joins in order
        // of arrival.
        Feed.AddScroll(new Vector2(0, 1));
        Feed.AddScroll(new Vector2(0, 2));
        Feed.AddText("ab");
        Feed.AddText("c");
        Frames(1);
        Assert.Equal(new Vector3(10, 20, 0), EngineInput.MousePosition);
        // The first delta counts from (0, 0), so it equals the position.
        Assert.Equal(new Vector2(10, 20), EngineInput.MouseDelta);
        Assert.Equal(new Vector2(0, 3), EngineInput.MouseScrollDelta);
        Assert.Equal("abc", EngineInput.InputString);
        Feed.SetPointer(new Vector2(15, 20));
        Frames(1);
        Assert.Equal(new Vector2(5, 0), EngineInput.MouseDelta);
        Assert.Equal(Vector2.Zero, EngineInput.MouseScrollDelta);
        Assert.Equal("", EngineInput.InputString);
    }

    [Fact]
    public void With_the_touch_option_the_left_button_is_finger_0_through_its_phases()
    {
        EngineInput.SimulateTouchWithMouse = true;
        var phases = new List<string>();
        // Runs one frame and notes the finger as phase@x, or "-" when there is none. The count is
        // tested first because GetTouch throws for an index out of range.
        void Record()
        {
            Frames(1);
            phases.Add(EngineInput.TouchCount == 0 ? "-" : $"{EngineInput.GetTouch(0).Phase}@{EngineInput.GetTouch(0).Position.X}");
        }

        Record();
        Feed.SetPointer(new Vector2(5, 5));
        Feed.SetButton(0, true);
        Record();
        Record();
        Feed.SetPointer(new Vector2(9, 5));
        Record();
        Feed.SetButton(0, false);
        Record();
        Record();
        Feed.SetButton(1, true);
        Record();

        // One entry per frame: "Ended" is still counted as a touch for its frame and gone in the
        // next. The last "-" shows that button 1 makes no finger.
        Assert.Equal(new[] { "-", "Began@5", "Stationary@5", "Moved@9", "Ended@9", "-", "-" }, phases);
    }

    [Fact]
    public void Two_fingers_report_their_own_moves_and_a_lifted_one_leaves_after_its_end()
    {
        Feed.SetTouch(3, new Vector2(0, 0), true);
        Feed.SetTouch(4, new Vector2(100, 0), true);
        Frames(1);
        Assert.Equal(2, EngineInput.TouchCount);
        Feed.SetTouch(4, new Vector2(120, 0), true);
        Feed.SetTouch(3, new Vector2(0, 0), false);
        Frames(1);
        // The index is a place in the current list, not the finger id. Finger 3 keeps index 0
        // while it ends, and finger 4 reports its own move, 120 - 100 = 20.
        Assert.Equal(new Touch(3, Vector2.Zero, Vector2.Zero, TouchPhase.Ended), EngineInput.GetTouch(0));
        Assert.Equal(new Touch(4, new Vector2(120, 0), new Vector2(20, 0), TouchPhase.Moved), EngineInput.GetTouch(1));
        Frames(1);
        // With finger 3 gone, finger 4 slides down to index 0, so index 1 is out of range.
        Assert.Equal(4, Assert.Single(Enumerable.Range(0, EngineInput.TouchCount).Select(i => EngineInput.GetTouch(i))).FingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineInput.GetTouch(1));
    }

    [Fact]
    public void Sources_are_asked_in_order_each_frame_and_a_failing_one_is_logged()
    {
        var asked = new List<string>();
        EngineInput.AddSource(new Source(asked, "a", fail: true));
        EngineInput.AddSource(new Source(asked, "b", fail: false));
        Frames(2);
        // Source "a" throws in both frames, yet "b" is still polled after it and "a" is asked
        // again in the second frame.
        Assert.Equal(new[] { "a1", "b1", "a2", "b2" }, asked);
        Assert.Equal(2, Logs.Exceptions.Count);
        Assert.Equal(new Vector3(2, 0, 0), EngineInput.MousePosition);
    }

    private sealed class Source(List<string> asked, string name, bool fail) : IInputSource
    {
        public void Poll(InputFeed feed, int frame)
        {
            // Noted before the throw, so a failing source still shows up in the order.
            asked.Add(name + frame);
            if (fail) throw new InvalidOperationException("broken device");
            feed.SetPointer(new Vector2(frame, 0));
        }
    }
}
