/*
 * Gathers the fixed names and paths of the Android bundle build; only the two folder properties
 * are computed, each time they are read, from the application data path through ProjectDir.
 */
using Engine;

namespace BundleUtility;

/// <summary>Folder and file names of the bundle build.</summary>
public static class Const
{
    /// <summary>The project folder: the folder that holds the application data folder, ending in "/".</summary>
    public static string PROJECT_DIR => ProjectDir(Application.DataPath);

    public const string DIR_BUNDLE = "Assetbundle";
    public const string DIR_BUNDLE_IOS = "iOS";
    public const string DIR_BUNDLE_ANDROID = "Android";
    public const string DIR_BUNDLE_WIN = "StandaloneWindows64";
    public const string FIRST_INIT_BUNDLE = "Assets/BundleUtility/DefaultRes.template";
    public const string JSON_MAPPING_NAME = "ab_mapping.json";
    public const string PATCH_CONFIG_NAME = "dlc_config.json";
    public const string PACKER_CONFIG_PATH = "Packages/com.zolvane.resource-management/Editor/AssetbundlePacker/config";

    /// <summary>
    /// No separator stands between the first two parts because PROJECT_DIR already ends in "/":
    /// "/work/game/" gives "/work/game/Assetbundle/Android".
    /// </summary>
    public static string PLATFORM_BUNDLE_DIR => string.Format("{0}{1}/{2}", PROJECT_DIR, DIR_BUNDLE, DIR_BUNDLE_ANDROID);

    public const string PLATFORM_BUNDLE_PATCH_DIR = DIR_BUNDLE;
    public const string PLATFORM_BUNDLE = DIR_BUNDLE_ANDROID;
    public const string BUNDLE_INFO_RUNTIME = "Assets/Config/bundle_info_android_runtime.asset";
    public const string PATCH_INFO_RUNTIME = "Assets/Config/patch_info_android_runtime.asset";
    public const bool IsFullApp = false;
    public const string BUNDLE_MAIN = "1";
    public const string PATCH_MAIN = "2";

    internal static string ProjectDir(string dataPath)
    {
        // The ending separator is trimmed first, since otherwise GetDirectoryName would only strip
        // it and return the data folder itself. "/work/game/Assets/" gives "/work/game/".
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(dataPath));
        // A bare "Assets" has no parent and gives "", which leaves paths built on it relative.
        return string.IsNullOrEmpty(parent) ? "" : parent.TrimEnd('/', '\\') + "/";
    }
}
