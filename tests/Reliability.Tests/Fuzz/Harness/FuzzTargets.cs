/*
 * Holds the one list of fuzz targets, from which the CI theory takes its names and looks each one
 * up again.
 */
using Reliability.Fuzz.Targets;

namespace Reliability.Fuzz;

/// <summary>Every reader of outside input under fuzzing.</summary>
public static class FuzzTargets
{
    /// <summary>
    /// Each call builds new target objects, so state kept in one target is not shared with another
    /// caller's. The order matters to the command-line test, which expects the tool to print the
    /// names in this sequence.
    /// </summary>
    public static IReadOnlyList<FuzzTarget> All() =>
    [
        new MappingTarget(),
        new LocationRegistryTarget(plain: false),
        new LocationRegistryTarget(plain: true),
        new BuiltInListTarget(plain: false),
        new BuiltInListTarget(plain: true),
        new ClientConfigTarget(),
        new LaunchParametersTarget(),
        new SdkBridgeReplyTarget(),
        new BacktickTableTarget(),
        new LzmaArchiveTarget(),
        new BundleFileTarget(),
        new BundleIndexTarget(),
        new SceneDocumentTarget(),
        new AssetEntryTarget(),
        new PngTarget(),
        new ImageDownloadTarget(),
        new WaveTarget(),
        new PatchMd5CacheTarget(),
        new HttpHeaderTarget(),
        .. MapDataTarget.All(),
        new SdkJsonTarget(),
        new SdkMessagesTarget(),
        new DiscoveryDatagramTarget(),
        new DebugServiceRequestTarget(),
        new HyperlinkMarkupTarget(),
        new SoundCatalogueTarget(),
        new SoundBankTarget(),
        new FontFaceTarget(),
        new AssetGroupTarget(),
    ];

    /// <summary>
    /// The match is exact and case-sensitive. Single throws on an unknown name and also when two
    /// targets share one, so names must be unique.
    /// </summary>
    public static FuzzTarget Named(string name) => All().Single(t => t.Name == name);
}
