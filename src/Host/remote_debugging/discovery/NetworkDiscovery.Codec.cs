using System.Globalization;
using System.Text;
using Engine;
using Engine.Device;

namespace RemoteDebugger;

public sealed partial class NetworkDiscovery
{
    /// <summary>The lines "key: value", in the map's order, joined by a line feed, none after the last.</summary>
    public static string ConvertDictionaryToString(IEnumerable<KeyValuePair<string, string>> map)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in map)
        {
            if (text.Length > 0) text.Append('\n');
            text.Append(key).Append(": ").Append(value);
        }
        return text.ToString();
    }

    /// <summary>
    /// The lines of <paramref name="text"/>: empty lines and lines without ": " are skipped, the key ends at the first
    /// ": ", nothing is trimmed, and a later line replaces an earlier one of the same key.
    /// </summary>
    public static OrderedDictionary<string, string> ConvertStringToDictionary(string text)
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = line.IndexOf(": ", StringComparison.Ordinal);
            if (at < 0) continue;
            map[line[..at]] = line[(at + 2)..];
        }
        return map;
    }

    /// <summary>UTF-16, high byte first, without a byte-order mark.</summary>
    public static byte[] ConvertStringToPacketData(string text) => Encoding.BigEndianUnicode.GetBytes(text);

    /// <summary>The text of whole code units; an odd last byte is ignored.</summary>
    public static string ConvertPacketDataToString(byte[] bytes) => Encoding.BigEndianUnicode.GetString(bytes, 0, bytes.Length & ~1);

    public static byte[] ConvertDictionaryToByteArray(IEnumerable<KeyValuePair<string, string>> map)
        => ConvertStringToPacketData(ConvertDictionaryToString(map));

    public static OrderedDictionary<string, string> ConvertByteArrayToDictionary(byte[] bytes)
        => ConvertStringToDictionary(ConvertPacketDataToString(bytes));

    /// <summary>A probe request: only the own "Signature".</summary>
    public static byte[] GetDiscoveryRequestData()
        => ConvertDictionaryToByteArray(new OrderedDictionary<string, string> { [kSignatureKey] = GetCachedSignature() });

    /// <summary>True when the answer carries the own signature and a "Port".</summary>
    public static bool IsDataValid(DiscoveryInfo info)
        => info.KeyValuePairs.TryGetValue(kSignatureKey, out var signature)
           && string.Equals(signature, GetCachedSignature(), StringComparison.Ordinal)
           && info.KeyValuePairs.ContainsKey(kPortKey);

    /// <summary>The signature, computed on first use and kept for the process.</summary>
    public static string GetCachedSignature() => s_cachedSignature ??= CalculateGameSignature();

    /// <summary>The hashes of the company name, the product name and the engine version, each followed by ".".</summary>
    public static string CalculateGameSignature()
    {
        var text = new StringBuilder();
        foreach (var part in new[] { Application.CompanyName, Application.ProductName, SystemInfo.EngineVersion })
            text.Append(TextHash(part).ToString(CultureInfo.InvariantCulture)).Append('.');
        return text.ToString();
    }

    /// <summary>
    /// FNV-1a over the text's UTF-8 bytes, as a signed 32-bit number: the same in every process, unlike the
    /// framework's randomised string hash.
    /// </summary>
    internal static int TextHash(string text)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= 16777619u;
        }
        return unchecked((int)hash);
    }
}
