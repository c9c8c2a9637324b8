namespace Core;

/// <summary>File names, registry keys and the cipher key of the resource layer; scripts may read and replace each.</summary>
public static class CommonConfig
{
    /// <summary>The key the build step writes the built-in file list with; files made under it stay readable.</summary>
    public const string DefaultAesKey = "qx418vwzt7_52hkrn3mbpsyfjgc6wav9";

    /// <summary>AES key text (its UTF-8 bytes) of the registry file, the built-in file list and the patch MD5 cache.</summary>
    public static string AesKey { get; set; } = DefaultAesKey;

    public static string ResLocationFileName = "res_loc.json";
    public static string BuiltInMD5CacheName = "assets_md5_cache.json";
    public static string TimeStampFlag = "time_stamp_time";
    public static string BundleFolderName = "Assetbundle";
    public static string LuaBundleName = "lua-scripts.bundle";
    public static string StreamingPathFlag = "streaming_path";
    public static string BundleMappingFileName = "ab_mapping.json";

    internal static void ResetForTests()
    {
        AesKey = DefaultAesKey;
        ResLocationFileName = "res_loc.json";
        BuiltInMD5CacheName = "assets_md5_cache.json";
        TimeStampFlag = "time_stamp_time";
        BundleFolderName = "Assetbundle";
        LuaBundleName = "lua-scripts.bundle";
        StreamingPathFlag = "streaming_path";
        BundleMappingFileName = "ab_mapping.json";
    }
}
