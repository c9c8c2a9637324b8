using System.Text;
using Core;
using Engine;

namespace Reliability.Fuzz.Targets;

/// <summary>
/// The resource-location registry and the built-in file list, read as files (enciphered, so most inputs fail to
/// decipher) or as plain JSON enciphered after the edits. Either loads or is refused with the unreadable-registry
/// error; nothing else may leave the read.
/// </summary>
public abstract class RegistryTarget(bool plain) : FuzzTarget
{
    /// <summary>Every save is flushed to the disk.</summary>
    public override int Cost => 5;

    protected FuzzContext Context { get; private set; } = null!;

    protected string RegistryPath => ResourceUtility.sResLocationPath!;

    protected string BuiltInPath => ResourceUtility.sResStreamingPath!;

    public override void Open(FuzzContext context)
    {
        Context = context;
        var streaming = Application.StreamingAssetsPath;
        foreach (var (name, text) in new[] { ("Assetbundle/ui.bundle", "ui"), ("Assetbundle/ab_mapping.json", "{}"), ("config/a.txt", "a") })
        {
            var path = Path.Combine(streaming, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        CommonUtility.GenStreamingAssetsMD5File();
        var patchFile = Path.Combine(context.Data, "Patch", "sub", "p.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(patchFile)!);
        File.WriteAllText(patchFile, "patch");
        Start();
        ResourceUtility.GetResLocation("ui.bundle");
    }

    /// <summary>The stored file, or its plain text.</summary>
    protected byte[] Stored(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (!plain) return bytes;
        var text = CommonUtility.DecodeFileByAes(path, CommonConfig.AesKey);
        if (!text.IsOK) throw new InvalidOperationException("a seed does not decipher: " + text.ErrStr);
        return Encoding.UTF8.GetBytes(text.RetStr!);
    }

    protected void Write(string path, byte[] input)
    {
        if (!plain)
        {
            File.WriteAllBytes(path, input);
            return;
        }
        // The built-in list lies in the package, where the guarded writer refuses to write.
        var written = CommonUtility.EncodeToFileByAesCore(Encoding.UTF8.GetString(input), path, CommonConfig.AesKey);
        if (!written.IsOK) File.WriteAllBytes(path, []);
    }

    protected static void Start()
    {
        ResourceUtility.ResetForTests();
        ResourceUtility.SetOutParam(new RMOutParam { PatchRootName = "Patch", DlcRootName = "DLC" });
    }

    /// <summary>Loads the registry; true when it loaded, false when it was refused as unreadable.</summary>
    protected static bool Load(string refusedPath)
    {
        try
        {
            ResourceUtility.GetResLocation("ui.bundle");
        }
        catch (InvalidDataException e) when (e.Message == "ResLocation:" + refusedPath + " read failed")
        {
            return false;
        }
        if (ResourceUtility.sResLocationCache is null) throw new ContractViolation("the registry loaded as nothing without an error");
        return true;
    }
}

/// <summary>"res_loc.json" in the patch folder.</summary>
public sealed class LocationRegistryTarget(bool plain) : RegistryTarget(plain)
{
    private readonly bool _plain = plain;
    private byte[] _builtIn = [];

    public override string Name => _plain ? "location registry (plain)" : "location registry";

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        _builtIn = File.ReadAllBytes(BuiltInPath);
        yield return Stored(RegistryPath);
    }

    public override bool Run(byte[] input)
    {
        // A rebuild after a reinstall rewrites the list's registry; the built-in list stays as the package has it.
        File.WriteAllBytes(BuiltInPath, _builtIn);
        Write(RegistryPath, input);
        Start();
        return Load(RegistryPath);
    }
}

/// <summary>"assets_md5_cache.json" in the streaming assets, read when there is no registry yet.</summary>
public sealed class BuiltInListTarget(bool plain) : RegistryTarget(plain)
{
    private readonly bool _plain = plain;

    public override string Name => _plain ? "built-in MD5 list (plain)" : "built-in MD5 list";

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        yield return Stored(BuiltInPath);
    }

    public override bool Run(byte[] input)
    {
        if (File.Exists(RegistryPath)) File.Delete(RegistryPath);
        Write(BuiltInPath, input);
        Start();
        var loaded = Load(BuiltInPath);
        if (loaded && !File.Exists(RegistryPath)) throw new ContractViolation("a registry built from the list was not saved");
        return loaded;
    }
}
