using System.Text.Json;

namespace Core;

/// <summary>
/// Reads the bundle mapping document as plain records in one streaming pass: keys are field names,
/// a missing key leaves the field at its default, unknown keys are skipped. Anything else
/// (invalid JSON, a value of the wrong kind, a number out of range) raises <see cref="JsonException"/>.
/// The form the build writes is read by a reader of its own first (<see cref="PlainReader"/>).
/// </summary>
internal static partial class AssetBundleMappingParser
{
    private static readonly JsonReaderOptions s_Options = new() { MaxDepth = 64 };

    /// <summary>The document, or null when it is the JSON null.</summary>
    public static AssetBundleUtility.AssetBundleDataList? Parse(ReadOnlySpan<byte> utf8)
    {
        var scratch = new Scratch();
        if (PlainReader.TryRead(utf8, scratch, out var plain)) return plain;
        var reader = new Utf8JsonReader(utf8, s_Options);
        Next(ref reader);
        AssetBundleUtility.AssetBundleDataList? list = null;
        if (reader.TokenType != JsonTokenType.Null)
        {
            Expect(ref reader, JsonTokenType.StartObject);
            list = new AssetBundleUtility.AssetBundleDataList();
            while (NextProperty(ref reader))
            {
                if (reader.ValueTextEquals("ab"u8)) { Next(ref reader); list.ab = ReadBundles(ref reader, scratch); }
                else SkipValue(ref reader);
            }
        }
        // Only white space may follow the document; the reader raises on anything else.
        if (reader.Read()) throw Malformed(ref reader);
        return list;
    }

    private static List<AssetBundleUtility.AssetBundleData?>? ReadBundles(ref Utf8JsonReader reader, Scratch scratch)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        Expect(ref reader, JsonTokenType.StartArray);
        var bundles = new List<AssetBundleUtility.AssetBundleData?>();
        while (NextElement(ref reader))
        {
            if (reader.TokenType == JsonTokenType.Null) { bundles.Add(null); continue; }
            Expect(ref reader, JsonTokenType.StartObject);
            var d = new AssetBundleUtility.AssetBundleData();
            while (NextProperty(ref reader))
            {
                if (reader.ValueTextEquals("id"u8)) { Next(ref reader); d.id = ReadInt(ref reader); }
                else if (reader.ValueTextEquals("name"u8)) { Next(ref reader); d.name = ReadString(ref reader); }
                else if (reader.ValueTextEquals("asset_node"u8)) { Next(ref reader); d.asset_node = ReadString(ref reader); }
                else if (reader.ValueTextEquals("assets"u8)) { Next(ref reader); d.assets = ReadAssets(ref reader, scratch); }
                else if (reader.ValueTextEquals("bundle_deps"u8)) { Next(ref reader); d.bundle_deps = ReadInts(ref reader, scratch); }
                else if (reader.ValueTextEquals("size"u8)) { Next(ref reader); d.size = ReadInt(ref reader); }
                else SkipValue(ref reader);
            }
            bundles.Add(d);
        }
        return bundles;
    }

    private static List<AssetBundleUtility.AssetData?>? ReadAssets(ref Utf8JsonReader reader, Scratch scratch)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        Expect(ref reader, JsonTokenType.StartArray);
        var assets = scratch.Assets;
        assets.Clear();
        while (NextElement(ref reader))
        {
            if (reader.TokenType == JsonTokenType.Null) { assets.Add(null); continue; }
            Expect(ref reader, JsonTokenType.StartObject);
            var a = new AssetBundleUtility.AssetData();
            while (NextProperty(ref reader))
            {
                if (reader.ValueTextEquals("name"u8)) { Next(ref reader); a.name = ReadString(ref reader); }
                else if (reader.ValueTextEquals("dependencies"u8)) { Next(ref reader); a.dependencies = ReadInts(ref reader, scratch); }
                else SkipValue(ref reader);
            }
            assets.Add(a);
        }
        return new List<AssetBundleUtility.AssetData?>(assets);
    }

    private static List<int>? ReadInts(ref Utf8JsonReader reader, Scratch scratch)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        Expect(ref reader, JsonTokenType.StartArray);
        var ints = scratch.Ints;
        ints.Clear();
        while (NextElement(ref reader)) ints.Add(ReadInt(ref reader));
        return new List<int>(ints);
    }

    private static int ReadInt(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value)) return value;
        throw Malformed(ref reader);
    }

    private static string? ReadString(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw Malformed(ref reader);
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            // Bytes that are no UTF-8, or an escape that is no character.
            throw new JsonException($"a text that is not valid UTF-8 at byte {reader.TokenStartIndex}");
        }
    }

    /// <summary>Lists are gathered here and copied at their final size, so the records keep no slack.</summary>
    private sealed class Scratch
    {
        public readonly List<int> Ints = new();
        public readonly List<AssetBundleUtility.AssetData?> Assets = new();
    }

    /// <summary>Moves to the next property name; false at the end of the object.</summary>
    private static bool NextProperty(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        return reader.TokenType != JsonTokenType.EndObject;
    }

    /// <summary>Moves to the next array element; false at the end of the array.</summary>
    private static bool NextElement(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        return reader.TokenType != JsonTokenType.EndArray;
    }

    private static void SkipValue(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        reader.Skip();
    }

    private static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw Malformed(ref reader);
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (reader.TokenType != type) throw Malformed(ref reader);
    }

    private static JsonException Malformed(ref Utf8JsonReader reader)
        => new($"unexpected {reader.TokenType} at byte {reader.TokenStartIndex}");
}
