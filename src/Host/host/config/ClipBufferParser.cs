using System.Text;
using System.Text.Json;
using Engine.Device;

namespace REzivod;

/// <summary>
/// Launch parameters from the clipboard: a text that begins with <see cref="encryptKey"/> and carries a flat JSON
/// object of texts.
/// </summary>
public sealed class ClipBufferParser
{
    public const string DefaultEncryptKey = "Quietriversrundeep,stonesstaysilent.";

    private static ClipBufferParser? s_instance;

    /// <summary>The marker a clipboard text must begin with.</summary>
    public static string encryptKey = DefaultEncryptKey;

    /// <summary>The parsed parameters; null until a parse succeeds.</summary>
    public Dictionary<string, string>? clipParams;

    public static ClipBufferParser instance => s_instance ??= new ClipBufferParser();

    /// <summary>Parses the clipboard's text when there is one.</summary>
    public void Init()
    {
        var text = Clipboard.Text;
        if (!string.IsNullOrEmpty(text)) ParseClip(text);
    }

    public void ParseClip(string? text)
    {
        var json = GetJsonStr(text);
        if (json.Length == 0) return;
        Log.Info(SecretMask.Apply("ParseClip" + json));

        var parameters = ReadTextMap(json);
        if (parameters is null) return;
        clipParams = parameters;
        foreach (var (key, value) in parameters)
            Log.Info(key + ">>>" + (NamesCredential(key) ? SecretMask.Mask : SecretMask.Apply(value)));
    }

    /// <summary>
    /// The JSON object of a marked text, from its first "{" through its first "}", with every line feed, space, tab
    /// and carriage return removed; "" when the text is not marked or has no such object.
    /// </summary>
    public string GetJsonStr(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
            if (c is not ('\n' or ' ' or '\t' or '\r')) builder.Append(c);
        var compact = builder.ToString();

        if (!compact.StartsWith(encryptKey ?? "", StringComparison.Ordinal)) return "";
        var open = compact.IndexOf('{');
        var close = compact.IndexOf('}');
        return open > 0 && open < close ? compact.Substring(open, close - open + 1) : "";
    }

    /// <summary>The parameter's value, or "" when there are no parameters or no such key.</summary>
    public string GetClipParam(string? key)
    {
        if (key is null || clipParams is null) return "";
        return clipParams.TryGetValue(key, out var value) ? value : "";
    }

    // A JSON object whose member values are all texts, or null.
    private static Dictionary<string, string>? ReadTextMap(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String) return null;
                map[member.Name] = member.Value.GetString()!;
            }
            return map;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool NamesCredential(string key)
    {
        var probe = key + "=x";
        return SecretMask.Apply(probe) != probe;
    }

    internal static void ResetForTests()
    {
        s_instance = null;
        encryptKey = DefaultEncryptKey;
    }
}
