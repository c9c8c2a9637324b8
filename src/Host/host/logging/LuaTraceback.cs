using System.Text.RegularExpressions;

namespace REzivod;

/// <summary>Reads the frames of a Lua traceback ("stack traceback:" and one frame a line).</summary>
internal static partial class LuaTraceback
{
    // An optional tab; the file (greedy); ":"; the line number; ": in function "; the function.
    [GeneratedRegex(@"\t?(.*):([0-9]+): in function (.+)", RegexOptions.CultureInvariant)]
    public static partial Regex FramePattern();

    /// <summary>The frames in <paramref name="text"/>: "file", "class", "method" and "line"; none without the marker.</summary>
    public static List<Dictionary<string, string>> Frames(string text)
    {
        var frames = new List<Dictionary<string, string>>();
        var marker = text.IndexOf("stack traceback:", StringComparison.Ordinal);
        if (marker < 0) return frames;
        // Past the marker, its line break and a tab.
        var p = marker + 18;
        if (p > text.Length) return frames;
        while (true)
        {
            var e = text.IndexOf('\n', p);
            if (e < 0)
            {
                e = text.Length;
                if (p >= e) break;
                e -= 1;
            }
            var match = FramePattern().Match(text, p, e - p);
            Dictionary<string, string> frame;
            if (match.Success)
            {
                var file = match.Groups[1].Value;
                var slash = file.LastIndexOf('/');
                frame = new Dictionary<string, string>
                {
                    ["file"] = file,
                    ["class"] = slash < 0 ? file : file[(slash + 1)..],
                    ["method"] = match.Groups[3].Value,
                    ["line"] = match.Groups[2].Value,
                };
            }
            else
            {
                frame = new Dictionary<string, string>
                {
                    ["file"] = "",
                    ["class"] = "",
                    ["method"] = text.Substring(p + 1, e - p),
                    ["line"] = "",
                };
            }
            frames.Add(frame);
            p = e + 1;
        }
        return frames;
    }
}
