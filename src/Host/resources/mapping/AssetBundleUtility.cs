using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using REzivod;

namespace Core;

/// <summary>
/// The bundle mapping: which bundle holds each asset path, which bundles each bundle depends on,
/// and the dependency closure of every asset. Main thread only.
/// </summary>
public static class AssetBundleUtility
{
    /// <summary>The mapping document.</summary>
    public class AssetBundleDataList
    {
        public List<AssetBundleData?>? ab;
    }

    /// <summary>One bundle of the mapping.</summary>
    public class AssetBundleData
    {
        public int id;
        public string? name;
        public string? asset_node;
        public List<AssetData?>? assets;
        public List<int>? bundle_deps;
        public int size;
    }

    /// <summary>One asset of a bundle.</summary>
    public class AssetData
    {
        public string? name;
        public List<int>? dependencies;
    }

    public static string BundleFolderName = "Assetbundle";
    public static string BundleMappingFileName = "ab_mapping.json";

    /// <summary>Ticks an unreferenced proxy waits before it is released.</summary>
    public static int BundleExpirationTime { get; set; } = 5;

    public static string BytesBundleName = "bytes-all.bundle";
    public static string BytesPatchName = "bytes-patch.bundle";
    public static string ShaderBundleName = "all-shader.bundle";
    public static string InitBundleName = "aaec9b839791d1bf306a7fd95e6a0f53.bundle";

    internal static readonly Dictionary<int, AssetBundleData> mAssetBundleDataDict = new();
    internal static readonly Dictionary<int, string?> mBundleNameToPath = new();
    internal static readonly Dictionary<string, string> mBundleHashToPath = new();
    internal static readonly Dictionary<string, List<string>> mBundleUsageDict = new();
    internal static readonly Dictionary<string, List<int>> mAssetToBundleMapping = new();
    internal static readonly Dictionary<string, Dictionary<string, int>> mAtlasToTPAtlasMap = new();
    internal static readonly List<string> searchPaths = new();

    public static void ReadMappingConfig(string mappingFileName)
    {
        mAssetBundleDataDict.Clear();
        mBundleNameToPath.Clear();
        mAssetToBundleMapping.Clear();

        using var json = GetMappingJson(mappingFileName);
        if (json.Length == 0)
        {
            Log.Error("Error ReadMappingConfig: mappingFile get null: " + mappingFileName);
            return;
        }

        AssetBundleDataList? doc;
        try
        {
            doc = AssetBundleMappingParser.Parse(json.Span);
        }
        catch (JsonException)
        {
            doc = null;
        }
        if (doc?.ab is not { Count: > 0 } bundles)
        {
            Log.Error("Error Parse mappingFileContent");
            return;
        }

        var depsById = new Dictionary<int, List<int>>();
        // Only an asset's first bundle decides its closure, so assets of one first bundle share one list.
        var listsById = new Dictionary<int, List<int>>();
        var assetCount = 0;
        foreach (var d in bundles) if (d?.assets is not null) assetCount += d.assets.Count;
        mAssetToBundleMapping.EnsureCapacity(assetCount);

        foreach (var d in bundles)
        {
            if (d is null) continue;
            mAssetBundleDataDict[d.id] = d;
            mBundleNameToPath[d.id] = d.name;
            // A bundle without a file name has no readable name to keep.
            if (d.name is not null) mBundleHashToPath[d.name] = d.asset_node ?? d.name;
            if (d.bundle_deps is { Count: > 0 }) depsById[d.id] = new List<int>(d.bundle_deps);
            if (d.assets is null) continue;
            List<int>? shared = null;
            foreach (var a in d.assets)
            {
                if (a?.name is null) continue;
                ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(mAssetToBundleMapping, a.name, out var listed);
                if (listed) continue;
                if (shared is null && !listsById.TryGetValue(d.id, out shared))
                {
                    shared = new List<int>();
                    listsById[d.id] = shared;
                }
                slot = shared;
            }
        }

        foreach (var (id, deps) in depsById)
        {
            if (!mBundleNameToPath.TryGetValue(id, out var user) || user is null) continue;
            foreach (var dep in deps)
            {
                if (!mBundleNameToPath.TryGetValue(dep, out var depName) || depName is null) continue;
                if (!mBundleUsageDict.TryGetValue(depName, out var users))
                {
                    users = new List<string>();
                    mBundleUsageDict[depName] = users;
                }
                users.Add(user);
            }
        }

        var walker = new ClosureWalker(depsById);
        foreach (var (id, list) in listsById) walker.Walk(id, list);

        Log.Info("After read, mAssetBundleDataDict count{0}, mBundleNameToPath count{1}",
            mAssetBundleDataDict.Count, mBundleNameToPath.Count);
    }

    /// <summary>
    /// Dependency closures: depth-first, each bundle before its dependencies in list order, each once.
    /// Ids are numbered densely so a walk costs array look-ups only; the explicit stack visits in the
    /// order of the recursive walk, so long chains cannot overflow the call stack.
    /// </summary>
    private sealed class ClosureWalker
    {
        private readonly Dictionary<int, int> m_Index = new();
        private readonly List<int> m_Ids = new();
        private readonly List<int[]?> m_Deps = new();
        private readonly List<int> m_Stack = new();
        private readonly int[] m_Mark;
        private int m_Walk;

        public ClosureWalker(Dictionary<int, List<int>> depsById)
        {
            foreach (var (id, deps) in depsById)
            {
                var from = IndexOf(id);
                var to = new int[deps.Count];
                for (var i = 0; i < to.Length; i++) to[i] = IndexOf(deps[i]);
                m_Deps[from] = to;
            }
            m_Mark = new int[m_Ids.Count];
        }

        private int IndexOf(int id)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(m_Index, id, out var exists);
            if (!exists)
            {
                slot = m_Ids.Count;
                m_Ids.Add(id);
                m_Deps.Add(null);
            }
            return slot;
        }

        /// <summary>Replaces <paramref name="closure"/> with the closure of <paramref name="root"/>.</summary>
        public void Walk(int root, List<int> closure)
        {
            closure.Clear();
            if (!m_Index.TryGetValue(root, out var start))
            {
                closure.Add(root);
                return;
            }
            var walk = ++m_Walk;
            m_Stack.Clear();
            m_Stack.Add(start);
            while (m_Stack.Count > 0)
            {
                var n = m_Stack[^1];
                m_Stack.RemoveAt(m_Stack.Count - 1);
                if (m_Mark[n] == walk) continue;
                m_Mark[n] = walk;
                closure.Add(m_Ids[n]);
                var deps = m_Deps[n];
                if (deps is null) continue;
                for (var i = deps.Length - 1; i >= 0; i--)
                    if (m_Mark[deps[i]] != walk) m_Stack.Add(deps[i]);
            }
        }
    }

    /// <summary>The mapping file's UTF-8 text; empty when the file is unknown or cannot be read.</summary>
    private static MappingText GetMappingJson(string mappingFileName)
    {
        var uri = mappingFileName is null ? null : LocateFile(mappingFileName);
        if (uri is null)
        {
            Log.Error("Error ReadMappingConfig: mappingFile get null: " + mappingFileName);
            return default;
        }
        try
        {
            // A copy inside the application package would need the engine's file request; the packages
            // this host runs from are folders on disk, so such a file reads as failed.
            if (uri.Length == 0 || !File.Exists(uri)) return default;
            return MappingText.Read(uri);
        }
        catch (Exception e)
        {
            Log.Error("Read " + uri + " json failed " + e.Message);
            return default;
        }
    }

    /// <summary>
    /// A file's text as UTF-8 bytes without a byte-order mark, in a pooled buffer: the mapping is large
    /// and read again on every reset. Other encodings are known by their mark.
    /// </summary>
    private readonly struct MappingText : IDisposable
    {
        private readonly byte[]? m_Buffer;
        private readonly int m_Start;
        private readonly bool m_Pooled;

        private MappingText(byte[] buffer, int start, int length, bool pooled)
        {
            m_Buffer = buffer;
            m_Start = start;
            Length = length;
            m_Pooled = pooled;
        }

        public int Length { get; }

        public ReadOnlySpan<byte> Span => m_Buffer.AsSpan(m_Start, Length);

        public static MappingText Read(string path)
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var size = checked((int)file.Length);
            var buffer = ArrayPool<byte>.Shared.Rent(size);
            try
            {
                var length = file.ReadAtLeast(buffer.AsSpan(0, size), size, throwOnEndOfStream: false);
                var bytes = buffer.AsSpan(0, length);
                if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return new MappingText(buffer, 3, length - 3, true);
                if (!bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]) && !bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
                    return new MappingText(buffer, 0, length, true);
                using var reader = new StreamReader(new MemoryStream(buffer, 0, length), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
                var utf8 = Encoding.UTF8.GetBytes(reader.ReadToEnd());
                ArrayPool<byte>.Shared.Return(buffer);
                return new MappingText(utf8, 0, utf8.Length, false);
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw;
            }
        }

        public void Dispose()
        {
            if (m_Pooled && m_Buffer is not null) ArrayPool<byte>.Shared.Return(m_Buffer);
        }
    }

    /// <summary>Full path of the newest copy of a file, from the location registry; null when it is unknown.</summary>
    private static string? LocateFile(string fileName) => ResourceUtility.GetResLocation(fileName)?.firstStr;

    /// <summary>
    /// False when the asset path is not in the mapping. Otherwise the full path of the asset's own bundle
    /// and, in the caller's list (emptied first; a null list stays null), the full paths of every bundle
    /// to load, own bundle first; a file the registry does not know gives null.
    /// </summary>
    public static bool GetAssetBundlesPath(string assetName, ref string? assetBundlePath,
        [NotNullIfNotNull(nameof(dependentAssetBundlePaths))] ref List<string?>? dependentAssetBundlePaths)
    {
        assetBundlePath = null;
        dependentAssetBundlePaths?.Clear();
        if (assetName is null || !mAssetToBundleMapping.TryGetValue(assetName, out var ids)) return false;

        for (var i = 0; i < ids.Count; i++)
        {
            if (!mAssetBundleDataDict.ContainsKey(ids[i])) continue;
            if (!mBundleNameToPath.TryGetValue(ids[i], out var fileName) || string.IsNullOrEmpty(fileName)) continue;
            var p = LocateFile(fileName);
            dependentAssetBundlePaths?.Add(p);
            if (i == 0) assetBundlePath = p;
        }
        return true;
    }

    /// <summary>The readable name of the bundle with that file name; the empty text when there is none.</summary>
    public static string GetBundlePathByHash(string bundleHash)
        => bundleHash is not null && mBundleHashToPath.TryGetValue(bundleHash, out var name) ? name : string.Empty;

    /// <summary>Whether any bundle lists the bundle with that file name among its dependencies.</summary>
    public static bool IsDependencyByOtherBundle(string bundlePath)
        => bundlePath is not null && mBundleUsageDict.ContainsKey(bundlePath);

    public static bool IsAssetExistInMapping(string assetName)
        => assetName is not null && mAssetToBundleMapping.ContainsKey(assetName);

    /// <summary>
    /// Full paths of the bundles that depend on <paramref name="bundleName"/>, in reading order, null for
    /// a file the registry does not know; null (in both results) when no bundle depends on it.
    /// </summary>
    public static List<string?>? GetBundleUsageNames(string bundleName, out List<string?>? bundleDepsList)
    {
        bundleDepsList = null;
        if (bundleName is null || !mBundleUsageDict.TryGetValue(bundleName, out var users)) return null;
        bundleDepsList = new List<string?>(users.Count);
        foreach (var user in users) bundleDepsList.Add(LocateFile(user));
        return bundleDepsList;
    }

    public static void ClearSearchPath() => searchPaths.Clear();

    public static void AddSearchPath(string patch) => searchPaths.Add(patch);

    public static void BuildTPAtlasRelation(Dictionary<string, Dictionary<string, int>> atlasToTPAtlasMap)
    {
        mAtlasToTPAtlasMap.Clear();
        if (atlasToTPAtlasMap is null) return;
        foreach (var (atlas, relation) in atlasToTPAtlasMap) mAtlasToTPAtlasMap[atlas] = relation;
    }

    internal static void ResetForTests()
    {
        BundleFolderName = "Assetbundle";
        BundleMappingFileName = "ab_mapping.json";
        BundleExpirationTime = 5;
        BytesBundleName = "bytes-all.bundle";
        BytesPatchName = "bytes-patch.bundle";
        ShaderBundleName = "all-shader.bundle";
        InitBundleName = "aaec9b839791d1bf306a7fd95e6a0f53.bundle";
        mAssetBundleDataDict.Clear();
        mBundleNameToPath.Clear();
        mBundleHashToPath.Clear();
        mBundleUsageDict.Clear();
        mAssetToBundleMapping.Clear();
        mAtlasToTPAtlasMap.Clear();
        searchPaths.Clear();
    }
}
