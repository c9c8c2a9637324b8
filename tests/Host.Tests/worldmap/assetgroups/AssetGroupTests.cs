/*
 * Tests RuntimeAssetGroupHandler on real files below a temporary root. The constructor points the
 * Application folders into that root, then writes a group file and a .meta file; Dispose deletes
 * the tree. Tests call the handler and compare the group file's bytes before and after, so a
 * refused call must leave the file unchanged. Paths derive from Application.DataPath, so
 * ConfigureFolders must run before GroupFile or Meta is used.
 */
using System.Text;
using Engine;

namespace Host.Tests.worldmap.assetgroups;

public sealed class AssetGroupTests : HostTest
{
    private const string Crlf = "\r\n";
    private const string Group = "Terrain";

    /// <summary>
    /// Ends with the last field of the existing entry, so a new entry belongs exactly between Head
    /// and Tail.
    /// </summary>
    private static readonly string[] Head =
    [
        "Group:",
        "  m_Name: Terrain",
        "  m_SerializeEntries:",
        "  - m_GUID: 0a1b",
        "    m_Address: Assets/res/old tile.png",
        "    m_ReadOnly: 0",
        "    m_SerializedLabels: []",
        "    m_MainAsset: {fileID: 0}",
        "    m_TargetAsset: {fileID: 0}",
    ];

    /// <summary>
    /// The first line has two spaces of indent and marks where entries end. The entry's own
    /// m_ReadOnly has four, so a search that ignored indent would insert in the middle of an entry.
    /// </summary>
    private static readonly string[] Tail = ["  m_ReadOnly: 0", "  m_Settings: {fileID: 0}"];

    private readonly string _root = Path.Combine(Path.GetTempPath(), "groups-" + Guid.NewGuid().ToString("N"));

    public AssetGroupTests()
    {
        // Both folders sit under _root, so a path that climbs one level out of the data folder
        // still lands in the tree that Dispose removes.
        Application.ConfigureFolders(Path.Combine(_root, "content"), Path.Combine(_root, "data"));
        Directory.CreateDirectory(RuntimeAssetGroupHandler.ASSET_GROUP_DIRECTORY_ROOT);
        // Written with CRLF so that the first test can tell whether the handler keeps or replaces
        // line ends.
        File.WriteAllText(GroupFile, string.Join(Crlf, Head.Concat(Tail)) + Crlf);
        Meta("Assets/res/new tile.png", "version: 2\nguid: ff00\nlabels: []\n");
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private static string GroupFile => RuntimeAssetGroupHandler.GetGroupFullPath(Group);

    private static void Meta(string assetPath, string text)
    {
        var path = Path.Combine(Application.DataPath, assetPath + ".meta");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Entry_goes_before_the_groups_flag_line_byte_for_byte()
    {
        Assert.StartsWith(Path.Combine(Application.DataPath, "AssetPackageData", "AssetGroups"), GroupFile, StringComparison.Ordinal);
        RuntimeAssetGroupHandler.AddAssetGroupEntry("Assets/res/new tile.png", "Assets/res/new tile.png", Group);

        string[] entry =
        [
            "  - m_GUID: ff00",
            "    m_Address: Assets/res/new tile.png",
            "    m_ReadOnly: 0",
            "    m_SerializedLabels: []",
            "    m_MainAsset: {fileID: 0}",
            "    m_TargetAsset: {fileID: 0}",
        ];
        // Old lines are expected with Environment.NewLine too: adding an entry rewrites the whole
        // file with the platform's line ends, not the CRLF it was read with.
        var expected = string.Concat(Head.Concat(entry).Concat(Tail).Select(l => l + Environment.NewLine));
        Assert.Equal(Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(GroupFile));
        Assert.Empty(Directory.GetFiles(RuntimeAssetGroupHandler.ASSET_GROUP_DIRECTORY_ROOT, "*.tmp"));
        // The cached list gains the new address after the old one, without a call to
        // ReadAssetGroup here.
        Assert.Equal(["Assets/res/old tile.png", "Assets/res/new tile.png"], RuntimeAssetGroupHandler.assetGroupDict[Group]);
    }

    [Theory]
    [InlineData("Assets/res/old tile.png", "Assets/res/new tile.png")] // listed already
    [InlineData("Assets/res/other.png", "Assets/res/bare.png")] // no "guid: " line
    public void Listed_address_or_asset_without_identifier_leaves_the_file_as_it_was(string address, string assetPath)
    {
        // The space before "guid: " is deliberate: the identifier line must start in the first
        // column, so this asset yields no identifier and no entry.
        Meta("Assets/res/bare.png", "version: 2\n guid: indented\n");
        var before = File.ReadAllBytes(GroupFile);
        RuntimeAssetGroupHandler.AddAssetGroupEntry(address, assetPath, Group);
        Assert.Equal(before, File.ReadAllBytes(GroupFile));
    }

    [Fact]
    public void Same_address_twice_writes_one_entry()
    {
        RuntimeAssetGroupHandler.AddAssetGroupEntry("tiles/a b", "Assets/res/new tile.png", Group);
        var once = File.ReadAllBytes(GroupFile);
        RuntimeAssetGroupHandler.AddAssetGroupEntry("tiles/a b", "Assets/res/new tile.png", Group);
        Assert.Equal(once, File.ReadAllBytes(GroupFile));
        // Reads the list again from disk, to show that the file, and not just the cached list,
        // holds the address once.
        RuntimeAssetGroupHandler.ReadAssetGroup(Group);
        Assert.Equal(["Assets/res/old tile.png", "tiles/a b"], RuntimeAssetGroupHandler.assetGroupDict[Group]);
    }

    [Fact]
    public void Group_without_the_flag_line_fails_before_writing()
    {
        // Head alone still contains the entry's four-space m_ReadOnly line, so the exception also
        // shows that this line is not taken for the group's flag.
        File.WriteAllText(GroupFile, string.Join("\n", Head) + "\n");
        var before = File.ReadAllBytes(GroupFile);
        Assert.Throws<InvalidOperationException>(() => RuntimeAssetGroupHandler.AddAssetGroupEntry("x", "Assets/res/new tile.png", Group));
        Assert.Equal(before, File.ReadAllBytes(GroupFile));
    }

    [Theory]
    [InlineData("x", "../../outside", Group)]
    [InlineData("x", "Assets/res/new tile.png", "../../../elsewhere")]
    [InlineData("two\nlines", "Assets/res/new tile.png", Group)]
    [InlineData("two\rlines", "Assets/res/new tile.png", Group)]
    public void Paths_outside_the_data_folder_and_addresses_of_two_lines_are_refused(string address, string assetPath, string group)
    {
        File.WriteAllText(Path.Combine(_root, "outside.meta"), "guid: 99\n");
        // Holds the flag line, so an entry could be inserted here if the group name were followed
        // up through AssetGroups and AssetPackageData to _root. The last assertion checks that it
        // was not touched.
        File.WriteAllText(Path.Combine(_root, "elsewhere.asset"), string.Join("\n", Tail) + "\n");
        var before = File.ReadAllBytes(GroupFile);
        Assert.Throws<ArgumentException>(() => RuntimeAssetGroupHandler.AddAssetGroupEntry(address, assetPath, group));
        Assert.Equal(before, File.ReadAllBytes(GroupFile));
        Assert.Equal(string.Join("\n", Tail) + "\n", File.ReadAllText(Path.Combine(_root, "elsewhere.asset")));
    }

    [Fact]
    public void File_tools_refuse_paths_outside_the_data_folder()
    {
        var outside = Path.Combine(_root, "content", "x.txt");
        Assert.Throws<ArgumentException>(() => RuntimeAssetGroupHandler.WriteFile(outside, ["a"]));
        Assert.False(File.Exists(outside));
        // "data2" begins with "data", so a comparison of bare string prefixes would let this path
        // through.
        Assert.Throws<ArgumentException>(() => RuntimeAssetGroupHandler.ReadFile(Path.Combine(Application.DataPath, "..", "data2", "x")));
        Assert.Throws<ArgumentException>(() => RuntimeAssetGroupHandler.PackageDataFolderName = "../up");
        // The root is worked out from the current folder name, so an accepted value shows in the
        // next read of ASSET_GROUP_DIRECTORY_ROOT.
        RuntimeAssetGroupHandler.PackageDataFolderName = "Packages";
        Assert.Equal(Path.Combine(Application.DataPath, "Packages", "AssetGroups"), RuntimeAssetGroupHandler.ASSET_GROUP_DIRECTORY_ROOT);
    }

    [Fact]
    public void Addresses_keep_their_spaces_and_identifiers_come_from_the_first_guid_line()
    {
        // Inner and trailing spaces belong to the address, and an empty address still gives an
        // item. The line with three spaces of indent is passed over.
        Assert.Equal(["a b  c ", ""], RuntimeAssetGroupHandler.ParseAssetGroupData(["    m_Address: a b  c ", "   m_Address: three", "    m_Address: "]));
        Assert.Equal("1", RuntimeAssetGroupHandler.ParseGUID(["x", "guid: 1", "guid: 2"]));
        // Without the space after the colon the line does not count, and the answer is an empty
        // string rather than an exception.
        Assert.Equal("", RuntimeAssetGroupHandler.ParseGUID(["guid:3"]));
    }
}
