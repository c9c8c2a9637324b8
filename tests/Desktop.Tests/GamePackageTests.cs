/*
 * Checks when GamePackage.EnsureBuilt builds a package from its source folder and when it leaves
 * an existing one alone. Both tests hold the file package + ".lock" open with FileShare.None to
 * play another start: a missing package must wait for it, a current one must not need it.
 */
using App;

namespace Desktop.Tests;

/// <summary>Builds a small content source the way a start of the App does; one at a time, as building sets the App's folders.</summary>
[Collection(AppRunsCollection.Name)]
public sealed class GamePackageTests : IDisposable
{
    private readonly TempFolder _temp = new("game-package-");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The smallest source used here: one Lua script and an empty bundle list.
    /// </summary>
    private string Source()
    {
        var source = Path.Combine(_temp.Dir, "source");
        Directory.CreateDirectory(Path.Combine(source, "Lua"));
        File.WriteAllText(Path.Combine(source, "Lua", "main.lua"), "return {}\n");
        File.WriteAllText(Path.Combine(source, "bundles.json"), """{ "bundles": [] }""");
        return source;
    }

    [Fact]
    public void A_start_waits_while_another_holds_the_build_lock_and_then_builds_the_stale_package()
    {
        var source = Source();
        var package = Path.Combine(_temp.Dir, "build", "package");
        // The lock file lies beside the package, and opening a FileStream does not create missing
        // folders.
        Directory.CreateDirectory(Path.GetDirectoryName(package)!);
        Exception? failure = null;
        var start = new Thread(() =>
        {
            try
            {
                GamePackage.EnsureBuilt(source, package, Path.Combine(_temp.Dir, "data"));
            }
            catch (Exception ex)
            {
                // Kept for the test thread, as an unhandled exception on a plain thread would end
                // the whole test process.
                failure = ex;
            }
        });

        using (new FileStream(package + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            start.Start();
            // Join returning false after 300 ms means the thread is still waiting, and the package
            // folder must not exist yet.
            Assert.False(start.Join(TimeSpan.FromMilliseconds(300)), "the start did not wait for the lock");
            Assert.False(Directory.Exists(package));
        }
        Assert.True(start.Join(TimeSpan.FromSeconds(60)), "the start did not go on once the lock was free");

        Assert.Null(failure);
        Assert.True(File.Exists(Path.Combine(package, "StreamingAssets", "Lua", "main.lua")));
        Assert.False(GamePackage.IsStale(source, package));
        // No "package.building-*" folder may be left beside the finished package.
        Assert.Empty(Directory.GetDirectories(Path.GetDirectoryName(package)!, "package.building-*"));
    }

    [Fact]
    public void A_package_newer_than_its_source_is_used_without_the_lock()
    {
        var source = Source();
        var package = Path.Combine(_temp.Dir, "package");
        GamePackage.EnsureBuilt(source, package, Path.Combine(_temp.Dir, "data"));
        var built = Directory.GetLastWriteTimeUtc(package);

        // This thread holds the lock itself, so a call that needed it could not succeed here. The
        // unchanged write time then shows that the folder was not replaced.
        using (new FileStream(package + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            GamePackage.EnsureBuilt(source, package, Path.Combine(_temp.Dir, "data"));

        Assert.Equal(built, Directory.GetLastWriteTimeUtc(package));
    }
}
