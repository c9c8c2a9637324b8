using System.Text;
using Engine;
using Engine.Lua;

/// <summary>
/// Registers assets in the asset package's group files (one ".asset" text file a group, entries of identifier and
/// address): reads a group's addresses into a cache, finds an asset's identifier in its ".meta" file and appends an
/// entry of six lines. Every file it touches lies below the application's data folder. Not reachable from scripts.
/// Main thread only.
/// </summary>
[ScriptHidden]
public static class RuntimeAssetGroupHandler
{
    private const string AddressPrefix = "    m_Address: ";
    private const string GuidPrefix = "guid: ";
    private const string GroupFlagLine = "  m_ReadOnly: 0";
    private const string DefaultPackageDataFolder = "AssetPackageData";

    [NoReset("a fixed table")]
    public static readonly string[] ASSET_GROUP_ENTRY_FORMAT =
    {
        "  - m_GUID: {0}",
        "    m_Address: {0}",
        "    m_ReadOnly: 0",
        "    m_SerializedLabels: []",
        "    m_MainAsset: {fileID: 0}",
        "    m_TargetAsset: {fileID: 0}",
    };

    public static Dictionary<string, List<string>> assetGroupDict = new();

    private static string s_packageDataFolder = DefaultPackageDataFolder;

    /// <summary>The name of the package's data folder below the data folder, which holds "AssetGroups".</summary>
    /// <exception cref="ArgumentException">The name is empty, holds a path separator or is "." or "..".</exception>
    public static string PackageDataFolderName
    {
        get => s_packageDataFolder;
        set
        {
            if (string.IsNullOrEmpty(value) || value is "." or ".." || value.IndexOfAny(['/', '\\']) >= 0 || value.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
                throw new ArgumentException($"'{value}' is not a folder name", nameof(value));
            s_packageDataFolder = value;
        }
    }

    /// <summary>The package's group folder: the data folder, the package data folder, "AssetGroups".</summary>
    public static string ASSET_GROUP_DIRECTORY_ROOT => Path.Combine(Application.DataPath, s_packageDataFolder, "AssetGroups");

    /// <summary>Reads the group file; the cache of the group becomes its addresses.</summary>
    public static void ReadAssetGroup(string groupName) => assetGroupDict[groupName] = ParseAssetGroupData(ReadFile(GetGroupFullPath(groupName)));

    public static string GetGroupFullPath(string groupName)
    {
        ArgumentException.ThrowIfNullOrEmpty(groupName);
        return Path.Combine(ASSET_GROUP_DIRECTORY_ROOT, groupName + ".asset");
    }

    /// <summary>Every line of the text file, line ends removed.</summary>
    /// <exception cref="ArgumentException">The path does not lie below the data folder.</exception>
    public static List<string> ReadFile(string filePath) => File.ReadAllLines(BelowDataFolder(filePath), Encoding.UTF8).ToList();

    /// <summary>For every line starting "    m_Address: ", the rest of the line, in file order.</summary>
    public static List<string> ParseAssetGroupData(List<string> content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return content.Where(l => l.StartsWith(AddressPrefix, StringComparison.Ordinal)).Select(l => l[AddressPrefix.Length..]).ToList();
    }

    /// <summary>
    /// Replaces the file with the lines, each ended by the platform's line end, UTF-8 without byte-order mark; written
    /// to a temporary file beside it first, so a failed write leaves the old file whole.
    /// </summary>
    /// <exception cref="ArgumentException">The path does not lie below the data folder.</exception>
    public static void WriteFile(string filePath, List<string> content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var path = BelowDataFolder(filePath);
        var temp = path + ".tmp";
        var text = new StringBuilder();
        foreach (var line in content) text.Append(line).Append(Environment.NewLine);
        try
        {
            File.WriteAllText(temp, text.ToString(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>The identifier in the asset's ".meta" file below the data folder; empty when it has none.</summary>
    public static string GetGUID(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        return ParseGUID(ReadFile(Path.GetFullPath(Path.Combine(Application.DataPath, assetPath + ".meta"))));
    }

    /// <summary>The text after "guid: " of the first line starting with it; empty when none does.</summary>
    public static string ParseGUID(List<string> content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var line = content.FirstOrDefault(l => l.StartsWith(GuidPrefix, StringComparison.Ordinal));
        return line is null ? "" : line[GuidPrefix.Length..];
    }

    /// <summary>
    /// Appends an entry for the asset under the address as the group's last, before the group's flag line "  m_ReadOnly: 0";
    /// nothing when the asset has no identifier or the group lists the address already.
    /// </summary>
    /// <exception cref="ArgumentException">The address holds a line break, or a path lies outside the data folder.</exception>
    /// <exception cref="InvalidOperationException">The group file has no flag line.</exception>
    public static void AddAssetGroupEntry(string address, string assetPath, string groupName)
    {
        ArgumentNullException.ThrowIfNull(address);
        // A line break would write lines of its own into the group file.
        if (address.IndexOfAny(['\r', '\n', '\u0085', '\u2028', '\u2029']) >= 0)
            throw new ArgumentException("an address is one line", nameof(address));
        var guid = GetGUID(assetPath);
        if (guid.Length == 0 || IsAssetGroupEntryExist(address, groupName)) return;
        var path = GetGroupFullPath(groupName);
        var lines = ReadFile(path);
        var at = lines.IndexOf(GroupFlagLine);
        if (at < 0) throw new InvalidOperationException($"the group file '{path}' has no line \"{GroupFlagLine}\"");
        lines.InsertRange(at, ASSET_GROUP_ENTRY_FORMAT.Select((f, i) => i switch
        {
            0 => string.Format(System.Globalization.CultureInfo.InvariantCulture, f, guid),
            1 => string.Format(System.Globalization.CultureInfo.InvariantCulture, f, address),
            _ => f,
        }));
        WriteFile(path, lines);
        assetGroupDict[groupName].Add(address);
    }

    /// <summary>Whether the group lists the address (exact text); the group is read into the cache first when it is not there.</summary>
    public static bool IsAssetGroupEntryExist(string address, string groupName)
    {
        if (!assetGroupDict.ContainsKey(groupName)) ReadAssetGroup(groupName);
        return assetGroupDict[groupName].Contains(address);
    }

    private static string BelowDataFolder(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.DataPath)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(filePath);
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new ArgumentException($"'{filePath}' does not lie below the data folder", nameof(filePath));
        return full;
    }

    internal static void ResetForTests()
    {
        assetGroupDict = new Dictionary<string, List<string>>();
        s_packageDataFolder = DefaultPackageDataFolder;
    }
}
