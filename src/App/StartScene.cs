using System.Text.Json;
using Engine;
using Engine.Assets;

namespace App;

/// <summary>Opens the package's bundle that holds the start-up scene "Init" and loads the scene from it.</summary>
internal static class StartScene
{
    public const string Name = "Init";

    /// <summary>
    /// Starts loading the scene; it is built over the next frames, and its bundle closes once it is loaded.
    /// </summary>
    /// <exception cref="GamePackageException">The package's mapping lists no bundle with the scene, or the bundle does not open.</exception>
    public static void Load(string streamingAssetsPath)
    {
        var folder = Path.Combine(streamingAssetsPath, "Assetbundle");
        var bundleName = FindBundle(Path.Combine(folder, "ab_mapping.json"))
                         ?? throw new GamePackageException($"no bundle of the package holds the scene \"{Name}\"");
        var bundle = AssetBundle.LoadFromFile(Path.Combine(folder, bundleName))
                     ?? throw new GamePackageException($"the bundle '{bundleName}' of the scene \"{Name}\" does not open");
        var load = SceneLoader.LoadSceneAsync(Name)
                   ?? throw new GamePackageException($"the scene \"{Name}\" does not load from '{bundleName}'");
        load.Completed += _ => bundle.Unload(false);
    }

    /// <summary>The file name of the first bundle of the mapping that lists a scene named "Init"; null when none does.</summary>
    private static string? FindBundle(string mappingPath)
    {
        if (!File.Exists(mappingPath)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(mappingPath));
            if (!doc.RootElement.TryGetProperty("ab", out var bundles) || bundles.ValueKind != JsonValueKind.Array) return null;
            foreach (var bundle in bundles.EnumerateArray())
            {
                if (!bundle.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String) continue;
                if (!bundle.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array) continue;
                foreach (var asset in assets.EnumerateArray())
                {
                    if (!asset.TryGetProperty("name", out var path) || path.ValueKind != JsonValueKind.String) continue;
                    var p = path.GetString();
                    if (string.Equals(Path.GetExtension(p), ".scene", StringComparison.OrdinalIgnoreCase)
                        && string.Equals(Path.GetFileNameWithoutExtension(p), Name, StringComparison.OrdinalIgnoreCase))
                        return name.GetString();
                }
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }
}
