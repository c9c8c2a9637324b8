using System.Text.Json;
using System.Text.Json.Serialization;
using REzivod;
using static Core.ExchangeDefine;

namespace Core;

/// <summary>
/// The resource-location registry: for every file name, the full path and MD5 of its newest copy
/// (content pack over patch over the built-in copy), persisted enciphered as "res_loc.json" in the patch folder.
/// Main thread only.
/// </summary>
public static class ResourceUtility
{
    /// <summary>File name → (full path, MD5); null until loaded.</summary>
    public static Dictionary<string, StringPair?>? sResLocationCache;
    public static RMOutParam? sOutParam;
    public static string? sPatchRootPath;
    public static string? sDLCRootPath;
    public static string? sResLocationPath;
    public static string? sResStreamingPath;

    /// <summary>Registry and built-in list layout: indented by two blanks, null members left out.</summary>
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Start-up paths: the patch and content-pack folders, the registry file and the built-in list.</summary>
    public static void SetOutParam(RMOutParam _outParam)
    {
        ArgumentNullException.ThrowIfNull(_outParam);
        sOutParam = _outParam;
        var persistent = Engine.Application.PersistentDataPath;
        sPatchRootPath = Path.Combine(persistent, _outParam.PatchRootName ?? "");
        sDLCRootPath = Path.Combine(persistent, _outParam.DlcRootName ?? "");
        if (!Directory.Exists(sPatchRootPath)) Directory.CreateDirectory(sPatchRootPath);
        sResLocationPath = Path.Combine(sPatchRootPath, CommonConfig.ResLocationFileName);
        sResStreamingPath = Path.Combine(Engine.Application.StreamingAssetsPath, CommonConfig.BuiltInMD5CacheName);
    }

    /// <summary>The newest copy of <paramref name="resName"/>, or null; loads the registry on first use.</summary>
    public static StringPair? GetResLocation(string resName)
    {
        if (sResLocationCache == null)
        {
            ResetResLocation();
            CheckResLocation();
        }
        return sResLocationCache != null && resName != null && sResLocationCache.TryGetValue(resName, out var pair) ? pair : null;
    }

    /// <summary>Whether the loaded registry knows the name (false while it is not loaded).</summary>
    public static bool IsResExists(string resName)
        => sResLocationCache != null && resName != null && sResLocationCache.ContainsKey(resName);

    /// <summary>Loads "res_loc.json", or builds the registry from the built-in list and the patch and content-pack folders.</summary>
    public static void ResetResLocation()
    {
        Log.Info("ZZZ ResetResLocation ");
        if (sResLocationPath != null && File.Exists(sResLocationPath))
        {
            var stored = CommonUtility.DecodeFileByAesCore(sResLocationPath, CommonConfig.AesKey);
            sResLocationCache = stored.IsOK ? ParseRegistry(stored.RetStr) : null;
            if (sResLocationCache == null) throw ReadFailed(sResLocationPath);
            return;
        }

        var streaming = Engine.Application.StreamingAssetsPath;
        sResLocationCache = new Dictionary<string, StringPair?>(StringComparer.Ordinal)
        {
            [CommonConfig.StreamingPathFlag] = new StringPair(streaming, streaming),
        };
        var builtIn = CommonUtility.DecodeFileByAesCore(sResStreamingPath, CommonConfig.AesKey);
        Log.Info("ZZZ ResetResLocation sResStreamingPath: " + sResStreamingPath);
        var list = builtIn.IsOK ? ParseBuiltInList(builtIn.RetStr) : null;
        if (list == null) throw ReadFailed(sResStreamingPath);

        foreach (var (name, value) in list)
        {
            if (name == CommonConfig.TimeStampFlag)
                sResLocationCache[name] = new StringPair(value, value);
            else
                sResLocationCache[Path.GetFileName(name)] = new StringPair(Path.Combine(streaming, name), value);
        }
        RegistFolderResCore(sPatchRootPath);
        RegistFolderResCore(sDLCRootPath);
        SaveResLocation();
    }

    /// <summary>Rebuilds the registry when the built-in time stamp or the streaming-assets folder changed (a reinstall).</summary>
    public static void CheckResLocation()
    {
        var cache = sResLocationCache;
        if (cache == null) return;
        if (!cache.TryGetValue(CommonConfig.TimeStampFlag, out var stamp) || stamp == null) return;
        if (!cache.TryGetValue(CommonConfig.StreamingPathFlag, out var folder) || folder == null) return;

        var builtIn = CommonUtility.DecodeFileByAesCore(sResStreamingPath, CommonConfig.AesKey);
        var list = builtIn.IsOK ? ParseBuiltInList(builtIn.RetStr) : null;
        if (list == null) throw ReadFailed(sResStreamingPath);

        string? builtInStamp = null;
        foreach (var (name, value) in list)
        {
            if (name == CommonConfig.TimeStampFlag) builtInStamp = value;
        }
        bool changed = builtInStamp != null && builtInStamp != stamp.firstStr;
        if (changed || folder.firstStr != Engine.Application.StreamingAssetsPath)
        {
            sResLocationCache = null;
            if (sResLocationPath != null && File.Exists(sResLocationPath)) File.Delete(sResLocationPath);
            Log.Info("Detected Reinstall, " + sResLocationPath + " removed!");
            ResetResLocation();
        }
    }

    /// <summary>Registers every file below the folder under its file name, with its MD5.</summary>
    public static void RegistFolderRes(string folderPath)
    {
        var full = DataPathGuard.Writable(folderPath, nameof(RegistFolderRes));
        if (full != null) RegistFolderResCore(full);
    }

    private static void RegistFolderResCore(string? folderPath)
    {
        if (sResLocationCache == null || string.IsNullOrEmpty(folderPath) || !Directory.Exists(folderPath)) return;
        var temp = sResLocationPath + CommonUtility.TempSuffix;
        foreach (var file in Directory.EnumerateFiles(folderPath, "*", SearchOption.AllDirectories))
        {
            // The registry's own half-written copy is not a resource.
            if (file == temp) continue;
            CommonUtility.CalFileMD5Core(file, out var md5);
            sResLocationCache[Path.GetFileName(file)] = new StringPair(file, md5);
        }
    }

    /// <summary>Writes the registry, enciphered, over "res_loc.json".</summary>
    public static void SaveResLocation() => Save();

    private static CSFuncResult Save()
    {
        var result = new CSFuncResult();
        if (sResLocationCache == null || sResLocationPath == null) return result;
        var text = JsonSerializer.Serialize(sResLocationCache, JsonOptions);
        result = CommonUtility.EncodeToFileByAesCore(text, sResLocationPath, CommonConfig.AesKey);
        if (!result.IsOK) Log.Error("SaveResLocation: " + result.ErrStr);
        return result;
    }

    /// <summary>
    /// Registers (full path, MD5) pairs under their file names and saves. Every path must lie in the data folders;
    /// a list with one that does not is refused whole.
    /// </summary>
    public static CSFuncResult RegistFiles(IList<StringPair>? fileList)
    {
        var result = new CSFuncResult();
        try
        {
            ArgumentNullException.ThrowIfNull(fileList);
            if (sResLocationCache == null) throw new InvalidOperationException("ResLocation is not loaded");
            foreach (var pair in fileList)
            {
                if (pair == null || DataPathGuard.Writable(pair.firstStr, nameof(RegistFiles)) == null)
                    throw DataPathGuard.Refusal(pair?.firstStr);
            }
            foreach (var pair in fileList)
            {
                sResLocationCache[Path.GetFileName(pair.firstStr!)] = pair;
            }
            Log.Info("Save Res Location!");
            var saved = Save();
            if (!saved.IsOK) result.SetError(saved.ErrStr);
        }
        catch (Exception e)
        {
            result.SetError(e, "");
        }
        return result;
    }

    /// <summary>
    /// File test; a path inside the streaming assets is asked of the package as a file request,
    /// which finds only a file with content.
    /// </summary>
    public static bool IsFileExist(string? fileFullPath)
    {
        if (fileFullPath == null) return false;
        var full = DataPathGuard.Readable(fileFullPath, nameof(IsFileExist));
        if (full == null) return false;
        try
        {
            if (!fileFullPath.Contains(Engine.Application.StreamingAssetsPath, StringComparison.Ordinal)) return File.Exists(full);
            var info = new FileInfo(full);
            return info.Exists && info.Length > 0;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Byte offset at which a bundle file is opened: always 0.</summary>
    public static int GetAssetBundleOffset(string bundleName) => 0;

    /// <summary>The engine type that a load of <paramref name="resType"/> asks for; null (logged) for kinds that do not load as one asset.</summary>
    public static Type? GetAssetType(EResourceType resType, string? assetPath)
    {
        switch (resType)
        {
            case EResourceType.Image: return typeof(Engine.Assets.Sprite);
            case EResourceType.Texture2D: return typeof(Engine.Assets.Texture2D);
            case EResourceType.Template: return typeof(Engine.SceneObject);
            case EResourceType.Text:
            case EResourceType.Json: return typeof(Engine.Assets.TextAsset);
            case EResourceType.Audio: return typeof(Engine.Assets.AudioClip);
            case EResourceType.Font: return typeof(Engine.Assets.Font);
            case EResourceType.Atlas: return typeof(Engine.Assets.SpriteAtlas);
            case EResourceType.Material: return typeof(Engine.Rendering.Material);
            case EResourceType.AnimationController: return typeof(Engine.Assets.AnimationController);
            case EResourceType.AnyObject: return typeof(Engine.EngineObject);
            default:
                Log.Error("AssetBundleUtility: LoadAsync: Not Implement: {0}, resName: {1}", resType, assetPath);
                return null;
        }
    }

    private static Dictionary<string, StringPair?>? ParseRegistry(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, StringPair?>>(text, JsonOptions);
            return parsed == null ? null : new Dictionary<string, StringPair?>(parsed, StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The members of the built-in list in file order; numbers are taken as their decimal text.</summary>
    private static List<(string name, string value)>? ParseBuiltInList(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var members = new List<(string, string)>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var value = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString()!,
                    JsonValueKind.Number => member.Value.GetRawText(),
                    _ => throw new JsonException("Unexpected value of " + member.Name),
                };
                members.Add((member.Name, value));
            }
            return members;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static InvalidDataException ReadFailed(string? path) => new("ResLocation:" + path + " read failed");

    internal static void ResetForTests()
    {
        sResLocationCache = null;
        sOutParam = null;
        sPatchRootPath = null;
        sDLCRootPath = null;
        sResLocationPath = null;
        sResStreamingPath = null;
    }
}
