/*
 * Packs a source folder's bundles through BundleBuilder.Build and turns the result into console
 * text and an exit code: 2 for wrong usage, 1 for a failed build, 0 for success.
 */
using Engine.Assets.Building;

if (args.Length != 2 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: BundleBuilder SOURCE_FOLDER OUTPUT_FOLDER");
    Console.Error.WriteLine("  packs the bundles that SOURCE_FOLDER/bundles.json lists into OUTPUT_FOLDER, with ab_mapping.json");
    return 2;
}

var result = BundleBuilder.Build(args[0], args[1]);
// Printed before the success check, so a failed build still shows its messages.
foreach (var w in result.Warnings) Console.Error.WriteLine($"warning: {w}");
foreach (var e in result.Errors) Console.Error.WriteLine($"error: {e}");
if (!result.Succeeded) return 1;
foreach (var b in result.Bundles)
{
    var deps = b.Dependencies.Count == 0 ? "" : $", depends on {string.Join(", ", b.Dependencies)}";
    Console.WriteLine($"{b.Name}: {b.Assets.Count} assets, {b.Scenes.Count} scenes{deps}");
}
Console.WriteLine($"mapping: {result.MappingPath}");
return 0;
