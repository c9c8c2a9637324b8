using Core;
using Engine;
using Engine.Assets;

namespace REzivod.Base;

/// <summary>Opens asset bundles from files and keeps them open for the rest of the process; gives scripts text from the script store.</summary>
public sealed class BundleHelper
{
    private static BundleHelper s_instance = new();

    private readonly Dictionary<string, AssetBundle> bundleCache = new(StringComparer.Ordinal);

    private BundleHelper()
    {
    }

    public static BundleHelper Instance => s_instance;

    /// <summary>The asset <paramref name="assetPath"/> of the bundle file <paramref name="bundlePath"/>; null when either is missing. A bundle that does not open is tried again next time.</summary>
    public T? GetAssetFromBundle<T>(string bundlePath, string assetPath) where T : EngineObject
    {
        if (!bundleCache.TryGetValue(bundlePath, out var bundle) || !bundle.IsLoaded)
        {
            bundle = AssetBundle.LoadFromFile(bundlePath);
            if (bundle == null)
            {
                bundleCache.Remove(bundlePath);
                return null;
            }
            bundleCache[bundlePath] = bundle;
        }
        return bundle.LoadAsset<T>(assetPath);
    }

    /// <summary>Bytes of the script-store entry named by <paramref name="assetPath"/> with "/" and "\" read as "."; <paramref name="bundlePath"/> is not used.</summary>
    public byte[]? GetTextFromBundleAsset(string bundlePath, string assetPath)
    {
        var entry = assetPath.Replace('/', '.').Replace('\\', '.');
        return ResourceManager.Inst.LoadFileInScriptFolder(entry);
    }

    /// <summary>Closes the cached bundles and starts with an empty cache.</summary>
    internal static void ResetForTests()
    {
        foreach (var bundle in s_instance.bundleCache.Values)
        {
            if (bundle.IsLoaded) bundle.Unload(true);
        }
        s_instance = new BundleHelper();
    }
}
