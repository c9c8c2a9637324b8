using System.Globalization;
using System.Numerics;

namespace Engine.Input;

/// <summary>What one scripted input action does.</summary>
public enum InputActionKind
{
    /// <summary>The pointer goes to <see cref="InputAction.Position"/>, gliding over <see cref="InputAction.Frames"/> frames.</summary>
    Move,
    ButtonDown,
    ButtonUp,
    Scroll,
    KeyDown,
    KeyUp,
    Text,
}

/// <summary>One action of an input script, due at the start of a frame (1 is the first frame).</summary>
public readonly record struct InputAction(int Frame, InputActionKind Kind, Vector2 Position = default, int Frames = 0,
    int Button = 0, KeyCode Key = KeyCode.None, string Text = "");

/// <summary>
/// Timed pointer and key actions, read from a text file: one action a line, "FRAME ACTION ARGUMENTS", positions
/// in screen pixels from the bottom-left; blank lines and lines starting with '#' are skipped. The actions:
/// move X Y [N], down [BUTTON], up [BUTTON], click X Y [BUTTON], drag X1 Y1 X2 Y2 N [BUTTON], scroll DX DY,
/// key NAME, keydown NAME, keyup NAME, text TEXT (the rest of the line). Buttons are left, right or middle.
/// </summary>
public sealed class InputScript
{
    private InputScript(IReadOnlyList<InputAction> actions) => Actions = actions;

    /// <summary>The actions in the order they run: by frame, then as written.</summary>
    public IReadOnlyList<InputAction> Actions { get; }

    public static InputScript FromActions(IEnumerable<InputAction> actions)
    {
        ArgumentNullException.ThrowIfNull(actions);
        var list = actions.ToList();
        foreach (var a in list)
        {
            if (a.Frame < 1) throw new ArgumentException($"an action is due at frame {a.Frame}; frames count from 1", nameof(actions));
        }
        return new InputScript(list.OrderBy(a => a.Frame).ToList());
    }

    /// <summary>Reads a script from its text.</summary>
    /// <exception cref="FormatException">A line is not an action; the message names the line.</exception>
    public static InputScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var actions = new List<InputAction>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#') continue;
            try
            {
                ParseLine(trimmed, actions);
            }
            catch (FormatException ex)
            {
                throw new FormatException($"input script line {n + 1}: {ex.Message}", ex);
            }
        }
        return new InputScript(actions.OrderBy(a => a.Frame).ToList());
    }

    /// <summary>Reads a script file.</summary>
    /// <exception cref="FormatException">A line is not an action.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static InputScript Load(string path) => Parse(File.ReadAllText(path));

    private static void ParseLine(string line, List<InputAction> actions)
    {
        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 2) throw new FormatException($"'{line}' needs a frame and an action");
        var frame = Whole(words[0], "frame");
        if (frame < 1) throw new FormatException($"frame {frame} comes before the first frame, 1");
        var name = words[1].ToLowerInvariant();
        var args = words.AsSpan(2);
        switch (name)
        {
            case "move":
                Count(args, 2, 3, name);
                actions.Add(new InputAction(frame, InputActionKind.Move, Point(args, 0), args.Length == 3 ? Frames(args[2]) : 0));
                break;
            case "down":
            case "up":
                Count(args, 0, 1, name);
                actions.Add(new InputAction(frame, name == "down" ? InputActionKind.ButtonDown : InputActionKind.ButtonUp,
                    Button: args.Length == 1 ? Button(args[0]) : 0));
                break;
            case "click":
            {
                Count(args, 2, 3, name);
                var button = args.Length == 3 ? Button(args[2]) : 0;
                actions.Add(new InputAction(frame, InputActionKind.Move, Point(args, 0)));
                actions.Add(new InputAction(frame, InputActionKind.ButtonDown, Button: button));
                actions.Add(new InputAction(frame + 1, InputActionKind.ButtonUp, Button: button));
                break;
            }
            case "drag":
            {
                Count(args, 5, 6, name);
                var frames = Frames(args[4]);
                var button = args.Length == 6 ? Button(args[5]) : 0;
                actions.Add(new InputAction(frame, InputActionKind.Move, Point(args, 0)));
                actions.Add(new InputAction(frame, InputActionKind.ButtonDown, Button: button));
                actions.Add(new InputAction(frame, InputActionKind.Move, Point(args, 2), frames));
                actions.Add(new InputAction(frame + frames + 1, InputActionKind.ButtonUp, Button: button));
                break;
            }
            case "scroll":
                Count(args, 2, 2, name);
                actions.Add(new InputAction(frame, InputActionKind.Scroll, Point(args, 0)));
                break;
            case "key":
            case "keydown":
            case "keyup":
            {
                Count(args, 1, 1, name);
                var key = Key(args[0]);
                if (name != "keyup") actions.Add(new InputAction(frame, InputActionKind.KeyDown, Key: key));
                if (name != "keydown") actions.Add(new InputAction(name == "key" ? frame + 1 : frame, InputActionKind.KeyUp, Key: key));
                break;
            }
            case "text":
            {
                var typed = AfterTwoWords(line);
                if (typed.Length == 0) throw new FormatException("text needs the characters to type");
                actions.Add(new InputAction(frame, InputActionKind.Text, Text: typed));
                break;
            }
            default:
                throw new FormatException($"unknown action '{words[1]}'");
        }
    }

    /// <summary>The rest of the line after the frame, the action's name and one space, as typed.</summary>
    private static string AfterTwoWords(string line)
    {
        var i = 0;
        for (var word = 0; word < 2; word++)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
        }
        return i + 1 < line.Length ? line[(i + 1)..] : "";
    }

    private static void Count(ReadOnlySpan<string> args, int min, int max, string action)
    {
        if (args.Length < min || args.Length > max)
            throw new FormatException(min == max ? $"{action} takes {min} values, not {args.Length}" : $"{action} takes {min} to {max} values, not {args.Length}");
    }

    private static Vector2 Point(ReadOnlySpan<string> args, int at) => new(Number(args[at]), Number(args[at + 1]));

    private static float Number(string word)
    {
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            throw new FormatException($"'{word}' is not a number");
        return value;
    }

    private static int Whole(string word, string what)
    {
        if (!int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"the {what} '{word}' is not a whole number");
        return value;
    }

    private static int Frames(string word)
    {
        var frames = Whole(word, "frame count");
        if (frames < 0) throw new FormatException($"a glide cannot last {frames} frames");
        return frames;
    }

    private static int Button(string word) => word.ToLowerInvariant() switch
    {
        "left" => 0,
        "right" => 1,
        "middle" => 2,
        _ => throw new FormatException($"unknown button '{word}'; use left, right or middle"),
    };

    private static KeyCode Key(string word)
    {
        if (Enum.TryParse<KeyCode>(word, ignoreCase: true, out var key) && key != KeyCode.None && Enum.IsDefined(key)
            && !char.IsDigit(word[0]) && word[0] != '-')
            return key;
        throw new FormatException($"unknown key '{word}'");
    }
}
