/*
 * Decodes single bundle entries through AssetDecoder and requires that each refusal is logged as
 * an error. Seeds puts a kind index in front of real entries from the sample bundles and of a few
 * handwritten ones; Run strips that byte, decodes the rest and destroys the result. Open must come
 * first, because it supplies the log that Run counts on and the texture that Resolve hands out.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Assets;

namespace Reliability.Fuzz.Targets;

/// <summary>
/// One bundle entry decoded by its kind, as a bundle loads it: the object, or null with a logged error. The first
/// byte of an input picks the kind, so an entry is also read as every other kind. References resolve to a small
/// texture and the built-in font, so documents that name them are read past the reference.
/// </summary>
public sealed class AssetEntryTarget : FuzzTarget
{
    /// <summary>Every kind a bundle index may name; the input's first byte picks one.</summary>
    private static readonly string[] s_kinds =
    [
        AssetKind.Template, AssetKind.Text, AssetKind.Texture, AssetKind.Font, AssetKind.Audio, AssetKind.Material,
        AssetKind.Atlas, AssetKind.AnimationController, AssetKind.AnimationClip, AssetKind.ShaderVariants,
        AssetKind.Shader, AssetKind.TerrainData, AssetKind.TerrainLayer, AssetKind.Mesh, AssetKind.RichFont,
        AssetKind.DataAsset, AssetKind.RawTexture,
    ];

    /// <summary>
    /// Both fields are null until Open has run.
    /// </summary>
    private CountingLogHandler _log = null!;
    private Texture2D _texture = null!;

    public override string Name => "bundle entries by kind";

    public override void Open(FuzzContext context)
    {
        _log = context.Log;
        _texture = new Texture2D(4, 4);
    }

    /// <summary>
    /// The session calls this after a failed input too, so the shared texture is released either
    /// way.
    /// </summary>
    public override void Close() => EngineObject.DestroyImmediate(_texture);

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        foreach (var bundle in Directory.EnumerateFiles(corpus.SampleBundles, "*.bundle").Order(StringComparer.Ordinal))
        {
            using var zip = ZipFile.OpenRead(bundle);
            using var index = JsonDocument.Parse(Read(zip.GetEntry(BundleIndex.EntryName)!));
            if (!index.RootElement.TryGetProperty("assets", out var assets)) continue;
            foreach (var asset in assets.EnumerateArray())
            {
                // IndexOf gives -1 for a kind outside the table. Such an asset is skipped below,
                // since -1 cast to a byte is 255, and 255 % 17 would read it as kind 0, a
                // template.
                var kind = Array.IndexOf(s_kinds, asset.GetProperty("kind").GetString());
                var entry = zip.GetEntry(asset.GetProperty("entry").GetString()!);
                // Entries over 65,536 bytes are left out, which keeps the seeds, and so each
                // mutated input, small.
                if (kind < 0 || entry is null || entry.Length > 64 * 1024) continue;
                yield return [(byte)kind, .. Read(entry)];
            }
        }
        // Kinds the sample may not hold.
        yield return Seed(AssetKind.AnimationController, """
            {"defaultState": "Idle", "states": [{"name": "Idle", "clip": {"asset": "a/idle.anim"}, "loop": true},
              {"name": "Walk", "clip": {"asset": "a/walk.anim"}, "speed": 1.25}, "Plain"],
             "transitions": [{"from": "*", "to": "Walk", "trigger": "go"}, {"from": "Walk", "to": "Idle", "bool": "calm", "value": false}]}
            """);
        // The document nests typed objects several levels deep and ends its track list with a
        // null, so edits can reach the decoder's handling of types, clips and missing elements.
        yield return Seed(AssetKind.DataAsset, """
            {"type": "Engine.Timeline.TimelineAsset", "fields": {"Tracks": [
              {"type": "Engine.Timeline.ActivationTrack", "name": "banner", "fields": {"Clips": [
                {"Start": 0.1, "Duration": 1.1, "EaseInDuration": 0.2, "Asset": {"type": "Engine.Timeline.ActivationPlayableAsset"}}]}},
              {"type": "Engine.CameraRig.RigTrack", "name": "camera", "fields": {"Clips": [
                {"Start": 0, "Duration": 0.75, "Asset": {"type": "Engine.CameraRig.RigShot", "fields": {"VirtualCamera": {"ExposedName": "wide"}}}},
                {"Start": 0.45, "Duration": 0.95, "TimeScale": 2, "Asset": {"type": "Engine.CameraRig.RigShot"}}]}},
              {"type": "Engine.Timeline.SignalTrack", "name": "cues", "fields": {"Muted": true}},
              null]}}
            """);
        yield return Seed(AssetKind.Atlas, """
            {"texture": {"asset": "a/atlas.png"}, "sprites": [
              {"name": "one", "rect": [0, 0, 2, 2]}, {"name": "two", "rect": [2, 2, 2, 2], "pivot": [0, 1], "border": [1, 0, 0, 1], "pixelsPerUnit": 50}]}
            """);
        var raw = new Texture2D(3, 2);
        // The raw form is produced by the decoder's own encoder, so this seed follows the layout
        // the decoder reads.
        yield return [(byte)Array.IndexOf(s_kinds, AssetKind.RawTexture), .. AssetDecoder.EncodeRawTexture(raw)];
        EngineObject.DestroyImmediate(raw);
        yield return Seed(AssetKind.RichFont, """{"font": {"asset": "a/face.ttf"}}""");
        yield return Seed(AssetKind.ShaderVariants, """{"variants": [{"shader": "Unlit", "keywords": ["A", "B"]}, {"shader": "Lit"}]}""");
    }

    public override bool Run(byte[] input)
    {
        // An empty input has no kind byte and counts as refused, with no log entry asked for.
        if (input.Length == 0) return false;
        // The modulo makes each byte value a valid kind: with 17 kinds, 20 gives index 3, a font.
        // Reordering or extending the table changes what a saved input means on replay.
        var kind = s_kinds[input[0] % s_kinds.Length];
        var bytes = input[1..];
        // The count is taken before decoding so that only an error logged by this input can excuse
        // a null result. An exception passed to LogException is counted under another type and
        // does not satisfy the check.
        var errors = _log.Count(LogType.Error);
        // Textures go through the stream reader with an explicit length; the other kinds share
        // Decode, which gets Resolve for the references they name.
        var obj = kind == AssetKind.Texture
            ? AssetDecoder.ReadTexture("fuzz/entry", new MemoryStream(bytes), bytes.Length)
            : AssetDecoder.Decode(kind, "fuzz/entry", bytes, Resolve);
        if (obj is null)
        {
            if (_log.Count(LogType.Error) == errors) throw new ContractViolation($"a {kind} entry was refused without a logged error");
            return false;
        }
        // Without this, the objects of thousands of accepted inputs would pile up during a run.
        EngineObject.DestroyImmediate(obj);
        return true;
    }

    private EngineObject? Resolve(string path, Type type)
    {
        // The texture is shared between inputs, so it is made anew if an earlier one left it
        // destroyed.
        if (!_texture.IsAlive()) _texture = new Texture2D(4, 4);
        // A request for Texture2D or one of its base types gets the texture, one that only Font
        // fits gets the built-in font, and other types stay unresolved as null. The path is
        // ignored, so a damaged path still resolves.
        return type.IsAssignableFrom(typeof(Texture2D)) ? _texture
            : type.IsAssignableFrom(typeof(Font)) ? Font.Builtin
            : null;
    }

    /// <summary>
    /// The kind must be in s_kinds, as a missing one would silently become byte 255.
    /// </summary>
    private static byte[] Seed(string kind, string json) => [(byte)Array.IndexOf(s_kinds, kind), .. Encoding.UTF8.GetBytes(json)];

    private static byte[] Read(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        var bytes = new MemoryStream();
        s.CopyTo(bytes);
        return bytes.ToArray();
    }
}
