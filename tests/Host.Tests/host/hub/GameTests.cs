/*
 * Checks the static hub that holds the three schedulers: each is created once, even when threads
 * compete for it, closing clears them in a fixed order and leaves them usable, and initialising
 * sets the frame rate. That state outlives a test object, so the constructor and Dispose both
 * reset the hub around each test.
 */
using REzivod;

namespace Host.Tests.host;

/// <summary>
/// xUnit runs the tests of one collection one after another, so tests here that change the same
/// static state do not overlap.
/// </summary>
[Collection("Statics")]
public sealed class GameTests : IDisposable
{
    /// <summary>
    /// Read while the test object is built, before a test body can change the rate, so that Dispose
    /// can put it back.
    /// </summary>
    private readonly int _savedFrameRate = Engine.Application.TargetFrameRate;

    public GameTests() => Game.ResetForTests();

    public void Dispose()
    {
        Game.ResetForTests();
        Engine.Application.TargetFrameRate = _savedFrameRate;
    }

    [Fact]
    public void Schedulers_are_created_once_and_kept_until_reset()
    {
        var update = Game.UpdateSystem;
        var later = Game.LaterUpdateSystem;
        var fixedStep = Game.FixedUpdateSystem;
        Assert.Same(update, Game.UpdateSystem);
        Assert.Same(later, Game.LaterUpdateSystem);
        Assert.Same(fixedStep, Game.FixedUpdateSystem);
        // A set drops duplicates, so a count of 3 proves the schedulers are three different
        // objects.
        Assert.Equal(3, new HashSet<object> { update, later, fixedStep }.Count);

        Game.OnApplicationQuit = () => { };
        Game.ResetForTests();
        Assert.NotSame(update, Game.UpdateSystem);
        Assert.Null(Game.OnApplicationQuit);
    }

    [Fact]
    public void Concurrent_first_access_sees_one_scheduler()
    {
        const int threads = 8;
        var seen = new object[threads];
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            // Holds each thread until all eight have arrived, so that their first reads compete.
            start.SignalAndWait();
            seen[i] = Game.LaterUpdateSystem;
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());

        Assert.All(seen, s => Assert.Same(Game.LaterUpdateSystem, s));
    }

    [Fact]
    public void Close_clears_the_three_schedulers_in_order_and_leaves_them_usable()
    {
        var log = new List<string>();
        // Added in the reverse of the expected clearing order, so the order in the log comes from
        // Close. The third argument logs the clearing; a plain "fixed" would mean that the
        // callback still ran.
        Game.FixedUpdateSystem.AddUpdate(() => log.Add("fixed"), null, _ => log.Add("-fixed"));
        Game.LaterUpdateSystem.CallNextFrame(() => log.Add("later"), null, _ => log.Add("-later"));
        Game.UpdateSystem.AddUpdate(() => log.Add("update"), null, _ => log.Add("-update"));

        Game.Close();
        Game.UpdateSystem.DoUpdate();
        Game.LaterUpdateSystem.DoUpdate();
        Game.FixedUpdateSystem.DoUpdate();
        Assert.Equal(["-update", "-later", "-fixed"], log);

        Game.UpdateSystem.CallNextFrame(() => log.Add("again"));
        Game.UpdateSystem.DoUpdate();
        Assert.Equal("again", log[^1]);
    }

    [Fact]
    public void Init_sets_the_target_frame_rate()
    {
        Engine.Application.TargetFrameRate = -1;
        Game.Init();
        Assert.Equal(60, Engine.Application.TargetFrameRate);
    }
}
