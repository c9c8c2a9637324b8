/*
 * Writes each input to disk as the group file "Terrain", reads it through
 * RuntimeAssetGroupHandler, adds one fixed address and compares the file's lines before and after.
 * Open has to run first, since it creates the group directory and the asset's meta file. The
 * handler holds its groups in static state, so Run resets it before each of its two reads. Run
 * returns false for a refused group and true once the address reads back.
 */
using System.Text;
using Engine;

namespace Reliability.Fuzz.Targets;

/// <summary>
/// The editor's asset-group files: read into the group's addresses; an entry added to a group with a flag line
/// goes in before it, every other line kept; a group without one is refused with its stated error.
/// </summary>
public sealed class AssetGroupTarget : FuzzTarget
{
    private const string Group = "Terrain";
    private const string Address = "Assets/res/fuzz tile.png";

    public override string Name => "asset-group file";

    public override void Open(FuzzContext context)
    {
        Directory.CreateDirectory(RuntimeAssetGroupHandler.ASSET_GROUP_DIRECTORY_ROOT);
        var meta = Path.Combine(Application.DataPath, "Assets/res/fuzz tile.png.meta");
        Directory.CreateDirectory(Path.GetDirectoryName(meta)!);
        File.WriteAllText(meta, "fileFormatVersion: 2\nguid: 0123456789abcdef0123456789abcdef\n");
    }

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        var lines = new List<string> { "%YAML 1.1", "--- !u!114 &11400000", "Group:", "  m_Name: Terrain", "  m_SerializeEntries:" };
        for (var i = 0; i < 3; i++)
        {
            // Only the first two format lines are filled in. For i = 2 the first gets 31 zeros and
            // a 2, the second Assets/res/tile2.png.
            lines.AddRange(RuntimeAssetGroupHandler.ASSET_GROUP_ENTRY_FORMAT.Select((f, k) =>
                k == 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, f, $"{i:x32}")
                : k == 1 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, f, $"Assets/res/tile{i}.png") : f));
        }
        lines.AddRange(["  m_ReadOnly: 0", "  m_Settings: {fileID: 11400000, guid: 5f1d, type: 2}", "  m_SchemaSet:", "    m_Schemas: []"]);
        yield return Encoding.UTF8.GetBytes(string.Join("\r\n", lines) + "\r\n");
        // Eight lines stop within the entries, before m_ReadOnly, and have bare line feeds with no
        // final line break.
        yield return Encoding.UTF8.GetBytes(string.Join("\n", lines.Take(8)));
    }

    public override bool Run(byte[] input)
    {
        var path = RuntimeAssetGroupHandler.GetGroupFullPath(Group);
        File.WriteAllBytes(path, input);
        RuntimeAssetGroupHandler.ResetForTests();
        RuntimeAssetGroupHandler.ReadAssetGroup(Group);
        var before = RuntimeAssetGroupHandler.ReadFile(path);
        // Taken before the add, because an input may already list the address; the expected line
        // count depends on it.
        var listed = RuntimeAssetGroupHandler.assetGroupDict[Group].Contains(Address);
        try
        {
            RuntimeAssetGroupHandler.AddAssetGroupEntry(Address, "Assets/res/fuzz tile.png", Group);
        }
        catch (InvalidOperationException e) when (e.Message.Contains("has no line", StringComparison.Ordinal))
        {
            return false;
        }
        var after = RuntimeAssetGroupHandler.ReadFile(path);
        var added = listed ? 0 : RuntimeAssetGroupHandler.ASSET_GROUP_ENTRY_FORMAT.Length;
        if (after.Count != before.Count + added) throw new ContractViolation($"the group had {before.Count} lines and has {after.Count} after an entry of {added}");
        // Looks for each old line anywhere in the new file, since lines below the insertion move
        // down.
        if (!before.All(line => after.Contains(line))) throw new ContractViolation("adding an entry lost a line of the group");
        RuntimeAssetGroupHandler.ResetForTests();
        RuntimeAssetGroupHandler.ReadAssetGroup(Group);
        if (!RuntimeAssetGroupHandler.assetGroupDict[Group].Contains(Address)) throw new ContractViolation("the added entry does not read back");
        return true;
    }
}
