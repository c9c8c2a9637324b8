/*
 * Turns a UTF-8 JSON document into an AnimationClip and checks its form on the way. Read takes the
 * header fields and the events, then passes each curve to ReadCurve, which gets its keys from
 * ReadKeys and ReadKey and hands the finished curve to the clip's SetCurve. A fault in form stops
 * the whole read with an exception, while a type or member that can't be found costs only its own
 * curve and a warning. The small readers at the end check a JSON value's kind before taking it, so
 * the message can name the field.
 */
using System.Text.Json;
using Engine.Assets;

namespace Engine;

/// <summary>
/// Reads ".anim" clip documents: <c>{"frameRate": 30, "wrapMode": "Loop", "curves": [{"path": "Icon", "type":
/// "Engine.Transform", "property": "localPosition.x", "keys": [[0, 0], [0.5, 40, 0, 0]], "tangents": "auto"}]}</c>.
/// A key is [time, value], [time, value, inTangent, outTangent] or an object with those four names; "tangents"
/// ("auto", "linear" or "constant") shapes the keys given without tangents. The tools/BundleBuilder README
/// describes the format in full.
/// </summary>
internal static class AnimationClipFormat
{
    /// <summary>
    /// JsonDocument refuses comments and trailing commas unless told otherwise; these options let
    /// clip documents hold both.
    /// </summary>
    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The clip of the document. With <paramref name="resolveTypes"/> off (the bundle builder, where the game's
    /// types are not loaded) only the form is checked and no curve is kept; on, a curve whose type or member cannot
    /// be found is logged as a warning and left out.
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    /// <exception cref="InvalidDataException">The document is not a clip.</exception>
    public static AnimationClip Read(string name, ReadOnlySpan<byte> utf8Json, bool resolveTypes = true)
    {
        // The parser takes memory, not a span, hence the copy. The document is disposed on return,
        // which is fine because the clip keeps only strings and numbers already read out of it.
        using var doc = JsonDocument.Parse(utf8Json.ToArray(), s_json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a clip is a JSON object");
        var clip = new AnimationClip(name);
        if (root.TryGetProperty("frameRate", out var rate))
        {
            // A frameRate that is not a number becomes 0 and so fails the same check as 0 or a
            // negative one. A number too big for a float, such as 1e39, reads as infinity, which
            // the clip's own setter would accept, so it is refused here.
            var fps = rate.ValueKind == JsonValueKind.Number ? rate.GetSingle() : 0;
            if (!(fps > 0) || float.IsInfinity(fps)) throw new InvalidDataException("\"frameRate\" is a number above 0");
            clip.FrameRate = fps;
        }
        if (root.TryGetProperty("wrapMode", out var wrap)) clip.WrapMode = ReadWrapMode(wrap, "wrapMode");
        // An empty list passes and gives a clip without curves; a missing list does not.
        if (!root.TryGetProperty("curves", out var curves) || curves.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("a clip has a \"curves\" list");
        if (root.TryGetProperty("events", out var events)) ReadEvents(events, clip);
        var index = 0;
        foreach (var c in curves.EnumerateArray())
        {
            try
            {
                ReadCurve(c, clip, resolveTypes);
            }
            catch (InvalidDataException ex)
            {
                // Adds the curve's place in the list, counted from 0, so a fault in the third
                // curve reads "curve 2: ...".
                throw new InvalidDataException($"curve {index}: {ex.Message}", ex);
            }
            index++;
        }
        return clip;
    }

    private static void ReadCurve(JsonElement c, AnimationClip clip, bool resolveTypes)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a curve is a JSON object");
        // A curve without a path animates the root itself.
        var path = c.TryGetProperty("path", out var p) ? Text(p, "path") : "";
        var typeName = c.TryGetProperty("type", out var t) ? Text(t, "type") : throw new InvalidDataException("a curve names its \"type\"");
        var property = c.TryGetProperty("property", out var pr) ? Text(pr, "property") : throw new InvalidDataException("a curve names its \"property\"");
        if (typeName.Length == 0 || property.Length == 0) throw new InvalidDataException("\"type\" and \"property\" are not empty");
        var curve = new AnimationCurve(ReadKeys(c));
        if (c.TryGetProperty("preWrapMode", out var pre)) curve.PreWrapMode = ReadWrapMode(pre, "preWrapMode");
        if (c.TryGetProperty("postWrapMode", out var post)) curve.PostWrapMode = ReadWrapMode(post, "postWrapMode");
        // All checks of form stay above this return, so that a read without types refuses the same
        // malformed curves as a full one. What follows needs the loaded types.
        if (!resolveTypes) return;

        var type = TypeResolver.Find(typeName);
        if (type is null || (type != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(type)))
        {
            EngineLog.OwnWarning($"Clip '{clip.Name}': '{typeName}' is no component type; the curve on '{path}' is left out.");
            return;
        }
        var (member, part) = ClipTrack.SplitProperty(property);
        // A negative part means the curve drives the whole member; it then uses slot 0, as
        // SetCurve does.
        if (!ClipTrack.CanWrite(type, member, part < 0, Math.Max(part, 0)))
        {
            EngineLog.OwnWarning($"Clip '{clip.Name}': {type.Name} has no member '{property}' to animate; the curve on '{path}' is left out.");
            return;
        }
        // A later curve for the same path, type, member and part replaces the earlier one.
        clip.SetCurve(path, type, property, curve);
    }

    /// <summary>[{"time": 0.5, "function": "Hit", "string": "sword", "float": 1, "int": 2}, ...]: a time and a function name each.</summary>
    private static void ReadEvents(JsonElement events, AnimationClip clip)
    {
        if (events.ValueKind != JsonValueKind.Array) throw new InvalidDataException("\"events\" is a list");
        foreach (var e in events.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("an event is a JSON object");
            var time = e.TryGetProperty("time", out var t) ? Number(t, "an event's time") : throw new InvalidDataException("an event has a \"time\"");
            var function = e.TryGetProperty("function", out var f) ? Text(f, "function") : throw new InvalidDataException("an event names its \"function\"");
            if (function.Length == 0 || !float.IsFinite(time)) throw new InvalidDataException("an event has a finite time and a function name");
            // AddEvent keeps time order, so the document may list events in any order; those at
            // equal times stay in document order. An absent string, float or int becomes empty
            // text or 0.
            clip.AddEvent(new AnimationEvent
            {
                Time = time,
                FunctionName = function,
                StringParameter = e.TryGetProperty("string", out var s) ? Text(s, "string") : "",
                FloatParameter = e.TryGetProperty("float", out var n) ? Number(n, "an event's float") : 0,
                IntParameter = e.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number ? i.GetInt32() : 0,
            });
        }
    }

    /// <summary>
    /// Works in two passes, since a slope needs the neighbours in time: first read and sort every
    /// key, then fill in the tangents the document left out. The result has at least one key, and
    /// its times strictly rise.
    /// </summary>
    internal static Keyframe[] ReadKeys(JsonElement c)
    {
        if (!c.TryGetProperty("keys", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw new InvalidDataException("a curve has a \"keys\" list of at least one key");
        var mode = c.TryGetProperty("tangents", out var m) ? Text(m, "tangents") : "auto";
        if (mode is not ("auto" or "linear" or "constant")) throw new InvalidDataException($"\"tangents\" is auto, linear or constant, not '{mode}'");
        var keys = new List<(Keyframe key, bool given)>();
        foreach (var k in list.EnumerateArray()) keys.Add(ReadKey(k));
        // This sort may swap keys of equal time, which does no harm as they are refused next.
        // Sorting puts such keys side by side, so comparing neighbours finds them all, and no
        // slope below divides by zero.
        keys.Sort((a, b) => a.key.Time.CompareTo(b.key.Time));
        for (var i = 1; i < keys.Count; i++)
        {
            if (keys[i].key.Time == keys[i - 1].key.Time) throw new InvalidDataException($"two keys at time {keys[i].key.Time}");
        }
        var result = new Keyframe[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            var (key, given) = keys[i];
            if (!given)
            {
                // Works in both directions, as both differences change sign together: between (0,
                // 0) and (0.5, 40) it gives 80 from either key.
                float SlopeTo(int j) => (keys[j].key.Value - key.Value) / (keys[j].key.Time - key.Time);
                switch (mode)
                {
                    case "constant":
                        // AnimationCurve holds the earlier key's value across a piece when the
                        // tangent at either end of it is infinite, which makes a step.
                        key.InTangent = key.OutTangent = float.PositiveInfinity;
                        break;
                    case "linear":
                        key.InTangent = i > 0 ? SlopeTo(i - 1) : 0;
                        key.OutTangent = i < keys.Count - 1 ? SlopeTo(i + 1) : 0;
                        break;
                    default:
                        // An inner key takes the slope between its two neighbours, as
                        // AnimationCurve.AddKey does: with (0, 0), (0.5, 40) and (2, 60) the
                        // middle key gets 60 / 2 = 30. The first and last keys are flat.
                        var slope = i > 0 && i < keys.Count - 1
                            ? (keys[i + 1].key.Value - keys[i - 1].key.Value) / (keys[i + 1].key.Time - keys[i - 1].key.Time)
                            : 0;
                        key.InTangent = key.OutTangent = slope;
                        break;
                }
            }
            result[i] = key;
        }
        return result;
    }

    /// <summary>
    /// The flag tells ReadKeys whether the tangents came from the document and must be left alone.
    /// </summary>
    private static (Keyframe key, bool given) ReadKey(JsonElement k)
    {
        float time, value, inTangent = 0, outTangent = 0;
        bool given;
        if (k.ValueKind == JsonValueKind.Array)
        {
            var n = k.GetArrayLength();
            if (n is not (2 or 4)) throw new InvalidDataException("a key is [time, value] or [time, value, inTangent, outTangent]");
            time = Number(k[0], "a key's time");
            value = Number(k[1], "a key's value");
            given = n == 4;
            if (given)
            {
                inTangent = Number(k[2], "a key's tangent");
                outTangent = Number(k[3], "a key's tangent");
            }
        }
        else if (k.ValueKind == JsonValueKind.Object)
        {
            time = k.TryGetProperty("time", out var tm) ? Number(tm, "a key's time") : throw new InvalidDataException("a key has a \"time\"");
            value = k.TryGetProperty("value", out var v) ? Number(v, "a key's value") : throw new InvalidDataException("a key has a \"value\"");
            var hasIn = k.TryGetProperty("inTangent", out var i);
            var hasOut = k.TryGetProperty("outTangent", out var o);
            if (hasIn != hasOut) throw new InvalidDataException("a key gives both tangents or neither");
            given = hasIn;
            if (given)
            {
                inTangent = Number(i, "a key's tangent");
                outTangent = Number(o, "a key's tangent");
            }
        }
        else throw new InvalidDataException("a key is a list or an object");
        // Tangents are not checked here: one of 1e39 reads as infinity and makes a step.
        if (!float.IsFinite(time) || !float.IsFinite(value)) throw new InvalidDataException("key times and values are finite numbers");
        return (new Keyframe(time, value, inTangent, outTangent), given);
    }

    private static float Number(JsonElement e, string what)
        => e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new InvalidDataException($"{what} is a number");

    /// <summary>
    /// GetString gives null only for a JSON null, which the kind check has already refused.
    /// </summary>
    private static string Text(JsonElement e, string what)
        => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new InvalidDataException($"\"{what}\" is a text");

    private static WrapMode ReadWrapMode(JsonElement e, string what)
    {
        var text = e.ValueKind == JsonValueKind.String ? e.GetString() : "";
        // Case is ignored, so "loop" works. Enum.TryParse also accepts numbers such as "1", which
        // the int check turns away, and comma-separated names, which IsDefined refuses when their
        // combined value is no member.
        if (Enum.TryParse<WrapMode>(text, ignoreCase: true, out var mode) && !int.TryParse(text, out _) && Enum.IsDefined(mode)) return mode;
        throw new InvalidDataException($"\"{what}\" is Default, Once, Loop, PingPong or ClampForever, not '{text}'");
    }
}
