using Core;
using Engine;
using Engine.Serialization;
using REzivod;

namespace LBuildTool;

/// <summary>The address map's configuration: asset path by address.</summary>
public class AAToABConfig
{
    public Dictionary<string, string> addressToPath = new();
}

/// <summary>Called with an asset loaded by address and its path.</summary>
public delegate void AAToABLoadedCB(EngineObject obj, string path);

/// <summary>
/// Maps asset addresses to asset paths. Its configuration has no place yet, so the map stays empty and the
/// load operations do nothing.
/// </summary>
public static class AAToABLoader
{
    public const string PACK_PREFIX = "Assets/";
    public const string configFileName = "AAToABConfig.json";

    public static Dictionary<string, string> addressToPath = new();

    public static void initAddressToPath() => ReadConfig();

    public static void ReadConfig() => ReadConfig(GetConfigPath());

    internal static void ReadConfig(string path)
    {
        // No path means no file: the answer a missing file gets, without asking the file helpers about an empty path.
        var result = string.IsNullOrEmpty(path) ? new ExchangeDefine.CSFuncResult() : CommonUtility.ReadFile(path);
        Log.Info("zzz ReadConfig >>> {0}", result);
        Log.Info("zzz ReadConfig >>> {0} >>{1}", path, File.Exists(path));
        var text = result.RetStr ?? "";
        Log.Info("zzz textStr >>>" + text);
        if (string.IsNullOrEmpty(text)) return;
        var config = new AAToABConfig();
        PlainJson.Overwrite(text, config);
        addressToPath = config.addressToPath ?? new();
    }

    public static string GetConfigPath() => "";

    public static string? GetPathFromAddress(string address) => null;

    public static void LoadAssetByAddress(string address, AAToABLoadedCB cb) { }

    public static void UnloadAssetByAddress(string address) { }

    public static void loadedCB(EngineObject obj) { }

    public static void LoadAssetByPath() { }

    /// <summary>The asset type of a path by its extension, compared exactly.</summary>
    public static EResourceType GetETypeFromPath(string path)
    {
        if (path == null) return EResourceType.AnyObject;
        if (path.EndsWith(".mat", StringComparison.Ordinal)) return EResourceType.Material;
        if (path.EndsWith(".controller", StringComparison.Ordinal)) return EResourceType.AnimationController;
        if (path.EndsWith(".png", StringComparison.Ordinal)) return EResourceType.Texture2D;
        return EResourceType.AnyObject;
    }

    internal static void ResetForTests() => addressToPath = new();
}
