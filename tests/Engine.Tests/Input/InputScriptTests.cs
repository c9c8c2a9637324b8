/*
 * Checks the text format of input scripts and their playback. Parse turns each line, a frame
 * number followed by a verb and its arguments, into one or more actions, or refuses the text with
 * the number of the bad line. The playback tests register an InputScriptPlayer as an input source,
 * step the engine one frame at a time and read the pointer, buttons and keys through the ordinary
 * input calls.
 */
using System.Numerics;
using Engine.Input;
using EngineInput = Engine.Input.Input;

namespace Engine.Tests.Input;

public sealed class InputScriptTests : EngineTest
{
    /// <summary>
    /// Verbs and key names ignore case, and text keeps its inner spaces. A click releases one frame
    /// after it presses. A drag of 10 frames from frame 5 arrives on frame 15 and releases on 16.
    /// </summary>
    [Theory]
    [InlineData("5 move 10 20", "5 Move (10, 20) 0")]
    [InlineData("5 move 10.5 -2 4", "5 Move (10.5, -2) 4")]
    [InlineData("5 down", "5 ButtonDown 0")]
    [InlineData("5 UP right", "5 ButtonUp 1")]
    [InlineData("5 click 1 2 middle", "5 Move (1, 2) 0|5 ButtonDown 2|6 ButtonUp 2")]
    [InlineData("5 drag 1 2 3 4 10", "5 Move (1, 2) 0|5 ButtonDown 0|5 Move (3, 4) 10|16 ButtonUp 0")]
    [InlineData("5 scroll 0 -1", "5 Scroll (0, -1) 0")]
    [InlineData("5 key return", "5 KeyDown Return|6 KeyUp Return")]
    [InlineData("5 keyup LeftShift", "5 KeyUp LeftShift")]
    [InlineData("5 text hello  world", "5 Text hello  world")]
    public void Each_action_reads_as_what_it_does(string line, string expected)
    {
        var actions = InputScript.Parse(line).Actions.Select(Describe);
        Assert.Equal(expected, string.Join("|", actions));
    }

    /// <summary>
    /// Comments, blank lines and a carriage return with line feed count as lines in the usual way,
    /// so the number matches an editor's. Frames start at 1, and a key must be given by name, which
    /// is why "key 5" is refused.
    /// </summary>
    [Theory]
    [InlineData("move 1 2", 1)]
    [InlineData("0 down", 1)]
    [InlineData("# note\n\n3 jump 1 2", 3)]
    [InlineData("3 move 1", 1)]
    [InlineData("3 move 1 x", 1)]
    [InlineData("3 move 1 2 -4", 1)]
    [InlineData("3 down thumb", 1)]
    [InlineData("3 key 5", 1)]
    [InlineData("3 key Enter", 1)]
    [InlineData("3 text", 1)]
    [InlineData("1 down\r\n2 scroll 1", 2)]
    public void A_bad_line_is_refused_with_its_number(string text, int line)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.StartsWith($"input script line {line}:", ex.Message);
    }

    [Fact]
    public void A_drag_moves_the_pointer_a_step_a_frame_and_releases_after_it_arrives()
    {
        var script = InputScript.Parse("""
            # a drag down the screen, then a key
            2 drag 100 300 100 100 4
            9 key Escape
            9 text ok
            """);
        var player = new InputScriptPlayer(script);
        EngineInput.AddSource(player);
        var trace = new List<string>();
        for (var frame = 1; frame <= 10; frame++)
        {
            EngineLoop.Step(1f / 60);
            var p = EngineInput.MousePosition;
            // The order of the tests matters: a button also counts as held on the frame it goes
            // down, so the press is looked for first.
            var state = EngineInput.GetMouseButtonDown(0) ? "v" : EngineInput.GetMouseButtonUp(0) ? "^" : EngineInput.GetMouseButton(0) ? "=" : ".";
            var keys = EngineInput.GetKeyDown(KeyCode.Escape) ? " esc" + EngineInput.InputString : "";
            trace.Add($"{p.Y}{state}{keys}");
        }
        // The drag jumps to 300 on frame 2, then covers 200 units in 4 frames, 50 a frame. It
        // reaches 100 on frame 6 still pressed and releases on frame 7.
        Assert.Equal(new[] { "0.", "300v", "250=", "200=", "150=", "100=", "100^", "100.", "100. escok", "100." }, trace);
        Assert.True(player.Finished);
    }

    [Fact]
    public void A_move_starting_mid_glide_leaves_from_where_the_pointer_is()
    {
        // Two moves share frame 1 and run in order: the jump to 0, then a glide of 10 a frame. The
        // third cuts that glide short on frame 3.
        var player = new InputScriptPlayer(InputScript.Parse("1 move 0 0\n1 move 100 0 10\n3 move 20 0 2"));
        EngineInput.AddSource(player);
        var xs = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            EngineLoop.Step(1f / 60);
            xs.Add(EngineInput.MousePosition.X);
        }
        // On frame 3 the new glide is only starting, so the pointer stays at 10. It then covers
        // the 10 units left to 20 in two frames, by way of 15.
        Assert.Equal(new[] { 0f, 10, 10, 15, 20, 20 }, xs);
    }

    /// <summary>
    /// Puts only the fields that matter for a kind into the text. Anything not a pointer, button or
    /// key action falls to the last arm and shows its text.
    /// </summary>
    private static string Describe(InputAction a) => a.Kind switch
    {
        InputActionKind.Move or InputActionKind.Scroll => $"{a.Frame} {a.Kind} ({a.Position.X}, {a.Position.Y}) {a.Frames}",
        InputActionKind.ButtonDown or InputActionKind.ButtonUp => $"{a.Frame} {a.Kind} {a.Button}",
        InputActionKind.KeyDown or InputActionKind.KeyUp => $"{a.Frame} {a.Kind} {a.Key}",
        _ => $"{a.Frame} {a.Kind} {a.Text}",
    };
}
