using System.Text;
using Core;
using static Core.ExchangeDefine;

namespace Reliability.Fuzz.Targets;

/// <summary>
/// The bundle mapping "ab_mapping.json": read as the resource manager reads it, then asked for every asset's
/// bundles and users. A document it cannot read leaves empty tables and an error.
/// </summary>
public sealed class MappingTarget : FuzzTarget
{
    private string _path = "";

    public override string Name => "bundle mapping";

    public override void Open(FuzzContext context)
    {
        _path = Path.Combine(context.Data, "ab_mapping.json");
        ResourceUtility.sResLocationCache = new Dictionary<string, StringPair?>(StringComparer.Ordinal)
        {
            ["ab_mapping.json"] = new StringPair { firstStr = _path, secondStr = "" },
        };
    }

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        yield return File.ReadAllBytes(Path.Combine(corpus.SampleBundles, "ab_mapping.json"));
        // Shared and cyclic dependencies, an asset in two bundles, nulls and unknown members.
        yield return Encoding.UTF8.GetBytes("""
            {"ab": [
              {"id": 1, "name": "a.bundle", "asset_node": "a", "size": 10, "assets": [{"name": "x.template", "dependencies": [2]}], "bundle_deps": [2, 3]},
              {"id": 2, "name": "b.bundle", "assets": [{"name": "y.png"}, {"name": "x.template"}], "bundle_deps": [3, 1]},
              {"id": 3, "name": "c.bundle", "assets": [null, {"dependencies": null}], "bundle_deps": [], "extra": {"deep": [1, {"k": null}]}},
              null
            ], "version": "1"}
            """);
    }

    public override bool Run(byte[] input)
    {
        File.WriteAllBytes(_path, input);
        // These two keep their entries across reads; the run starts every input from none.
        AssetBundleUtility.mBundleUsageDict.Clear();
        AssetBundleUtility.mBundleHashToPath.Clear();
        AssetBundleUtility.ReadMappingConfig("ab_mapping.json");
        string? own = null;
        List<string?>? all = new();
        foreach (var asset in AssetBundleUtility.mAssetToBundleMapping.Keys)
        {
            if (!AssetBundleUtility.GetAssetBundlesPath(asset, ref own, ref all))
                throw new ContractViolation($"the mapped asset '{asset}' has no bundles");
        }
        foreach (var name in AssetBundleUtility.mBundleNameToPath.Values)
        {
            if (name is null) continue;
            AssetBundleUtility.GetBundleUsageNames(name, out _);
            AssetBundleUtility.GetBundlePathByHash(name);
        }
        return AssetBundleUtility.mAssetBundleDataDict.Count > 0;
    }
}
