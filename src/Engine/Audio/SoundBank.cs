using System.Text.Json;
using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// A loaded sound bank: event ids and the WAVE clip each plays. A bank is a JSON file "NAME.bnk" in a base path,
/// <c>{"events": [{"id": 1001, "clip": "footstep.wav", "volume": 0.8}]}</c>, its clips beside it.
/// </summary>
public sealed class SoundBank
{
    /// <summary>What a bank file's name ends with.</summary>
    public const string Extension = ".bnk";

    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<uint, (AudioClip Clip, float Volume)> _events = new();

    private SoundBank(string name, string path)
    {
        Name = name;
        FilePath = path;
    }

    public string Name { get; }

    /// <summary>The bank file it was read from.</summary>
    public string FilePath { get; }

    public IReadOnlyCollection<uint> EventIds => _events.Keys;

    internal bool TryGetEvent(uint eventId, out AudioClip clip, out float volume)
    {
        var found = _events.TryGetValue(eventId, out var e);
        (clip, volume) = (e.Clip, e.Volume);
        return found;
    }

    /// <summary>Reads a bank file and its clips.</summary>
    /// <exception cref="InvalidDataException">The file, or a clip it names, does not read.</exception>
    internal static SoundBank Read(string name, string path)
    {
        var bank = new SoundBank(name, path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), s_json);
            if (!doc.RootElement.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("a bank holds an \"events\" array");
            foreach (var e in events.EnumerateArray())
            {
                var id = e.GetProperty("id").GetUInt32();
                var clipName = e.GetProperty("clip").GetString() ?? throw new InvalidDataException("a clip is a file name");
                // Clips stay inside the bank's folder.
                var clipPath = Path.GetFullPath(Path.Combine(folder, clipName));
                if (!clipPath.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new InvalidDataException($"the clip '{clipName}' lies outside the bank's folder");
                var volume = e.TryGetProperty("volume", out var v) ? Math.Clamp(v.GetSingle(), 0, 1) : 1f;
                var clip = WavReader.Read(Path.GetFileNameWithoutExtension(clipName), File.ReadAllBytes(clipPath));
                bank._events.TryAdd(id, (clip, volume));
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"sound bank '{name}' ({path}): {ex.Message}", ex);
        }
        return bank;
    }
}
