/*
 * Feeds raw bytes to four text readers: the client settings, the clipboard's launch parameters,
 * the SDK's replies and the backtick table. Each Run returns true when the input was accepted and
 * false when it was refused in an expected way. A broken promise raises ContractViolation, and an
 * exception that no catch names leaves Run. The settings and SDK targets judge by how far the
 * shared log's error count moves during a call, so their Open must have stored that log first.
 */
using System.Text;
using System.Text.Json;
using csv;
using Engine.Serialization;
using REzivod;
using ZolVane.SDK.ZVX;

namespace Reliability.Fuzz.Targets;

/// <summary>
/// "config/client.conf": a damaged file is logged and replaced by the defaults, so after every load the file
/// reads back as settings.
/// </summary>
public sealed class ClientConfigTarget : FuzzTarget
{
    private CountingLogHandler _log = null!;

    public override string Name => "client settings";

    /// <summary>A damaged file is rewritten and flushed to the disk.</summary>
    public override int Cost => 5;

    public override void Open(FuzzContext context) => _log = context.Log;

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        // Saving first makes sure the file exists to be read, and gives a seed in the form the
        // program itself writes.
        ClientConfig.SaveConfig();
        yield return File.ReadAllBytes(ClientConfig.configPath);
        yield return "{\"cameraScaleSpeed\": 1.5, \"cameraMoveSpeed\": -0.25, \"unknown\": [1, 2]}"u8.ToArray();
        yield return "{\"cameraScaleSpeed\": \"NaN\", \"cameraMoveSpeed\": \"Infinity\"}"u8.ToArray();
    }

    public override bool Run(byte[] input)
    {
        File.WriteAllBytes(ClientConfig.configPath, input);
        // The settings are static, so the state left by the previous input is cleared before
        // loading.
        ClientConfig.ResetForTests();
        var errors = _log.Count(Engine.LogType.Error);
        ClientConfig.LoadConfig();
        try
        {
            // Parses the file from disk again rather than looking at the loaded settings, so a
            // damaged input passes only if LoadConfig has replaced it with readable JSON.
            PlainJson.Overwrite(File.ReadAllText(ClientConfig.configPath), new ClientConfigData());
        }
        catch (JsonException e)
        {
            throw new ContractViolation("after a load the settings file does not read back: " + e.Message);
        }
        // No new error means the input was accepted as it stood; a file replaced by the defaults
        // logs one and gives false.
        return _log.Count(Engine.LogType.Error) == errors;
    }
}

/// <summary>The clipboard's launch parameters: a marked text with a flat JSON object of texts, or nothing.</summary>
public sealed class LaunchParametersTarget : FuzzTarget
{
    public override string Name => "launch parameters";

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        var marker = ClipBufferParser.DefaultEncryptKey;
        yield return Encoding.UTF8.GetBytes(marker + "{\"server\": \"s1\", \"token\": \"abc\", \"名字\": \"值\"}");
        // Covers line breaks around the object and text after its closing brace; the next seed has
        // an object but no marker.
        yield return Encoding.UTF8.GetBytes(marker + "\n{ \"index\" : \"3\" }\r\ntrailing } text");
        yield return Encoding.UTF8.GetBytes("some other clipboard text {\"a\": \"b\"}");
    }

    public override bool Run(byte[] input)
    {
        var parser = new ClipBufferParser();
        parser.ParseClip(Encoding.UTF8.GetString(input));
        if (parser.clipParams is { } map)
        {
            foreach (var key in map.Keys) parser.GetClipParam(key);
        }
        return parser.clipParams is not null;
    }
}

/// <summary>Replies of the native platform SDK: a JSON object with "module", "func" and "result", else dropped with an error.</summary>
public sealed class SdkBridgeReplyTarget : FuzzTarget
{
    private ZVXInternal _receiver = null!;
    private CountingLogHandler _log = null!;
    /// <summary>
    /// Raised by the callback and never set back, so Run compares it with its value before the
    /// call.
    /// </summary>
    private int _replies;

    public override string Name => "SDK bridge replies";

    public override void Open(FuzzContext context)
    {
        _log = context.Log;
        _receiver = ZVXInternal.GetInstance();
        _receiver.Callback = (_, _, _) => _replies++;
    }

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        yield return "{\"module\":\"platform\",\"func\":\"init\",\"result\":{\"code\":0,\"msg\":\"ok\"}}"u8.ToArray();
        yield return "{\"module\":\"account\",\"func\":\"login\",\"result\":{\"token\":\"t0k3n\",\"user\":{\"id\":7,\"tags\":[\"a\",\"b\"]}}}"u8.ToArray();
        // Valid JSON with the wrong kinds of value: a null module, a number for func and a text
        // for result.
        yield return "{\"module\":null,\"func\":3,\"result\":\"text\"}"u8.ToArray();
    }

    public override bool Run(byte[] input)
    {
        var before = _replies;
        var errors = _log.Count(Engine.LogType.Error);
        _receiver.ZVXCallback(Encoding.UTF8.GetString(input));
        // Silence is the failure here: a reply has to raise either the callback count or the error
        // count. If both stay as they were, it vanished without a trace.
        if (_replies == before && _log.Count(Engine.LogType.Error) == errors)
            throw new ContractViolation("a reply was neither passed on nor dropped with an error");
        return _replies > before;
    }
}

/// <summary>
/// The backtick-separated table: read, or refused with its two stated errors (no line break; a field named
/// twice); then every row and field can be asked for.
/// </summary>
public sealed class BacktickTableTarget : FuzzTarget
{
    public override string Name => "backtick table";

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        foreach (var file in corpus.SampleFiles(".txt")) yield return file;
        // Holds a byte order mark, an empty last field, the id 2 twice, a blank line and a last
        // row with one field of three and no line break.
        yield return "\uFEFFid`name`value\r\n1`one`1.5\r\n2`two`\r\n2`again`x\r\n\r\n3"u8.ToArray();
        // Mixes line feed and carriage return as row ends, and gives row k1 four fields under a
        // header of three.
        yield return "key`a`b\nk1`x`y`z\rk2`名`字"u8.ToArray();
    }

    public override bool Run(byte[] input)
    {
        var table = new Table();
        try
        {
            // Both refusals are recognised by message as well as type, so other argument errors
            // are not taken for a refusal.
            table.InitFromMemory(input);
        }
        catch (ArgumentOutOfRangeException e) when (e.Message.StartsWith("The table text has no line break.", StringComparison.Ordinal))
        {
            return false;
        }
        catch (ArgumentException e) when (e.Message.Contains("appears twice in the table header", StringComparison.Ordinal))
        {
            return false;
        }
        for (var i = 0; i < table.Count; i++)
        {
            // The header need not have these columns: the second seed names key, a and b, so both
            // look-ups must cope with a missing field.
            table.Select(i, "id", "");
            table.TrySelect(i, "name", out _);
        }
        table.ToString();
        return true;
    }
}
