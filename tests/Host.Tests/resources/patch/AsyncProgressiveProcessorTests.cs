/*
 * Pins down the rules of the base class for pollable background jobs, using a small worker whose
 * threads run bodies supplied by the test. Threads report through OnSucceed or OnFailed, which
 * only queue an outcome; Poll on the test thread refreshes the progress, hands one outcome to the
 * handle, stops the worker and clears it unless another worker holds a reference. The tests
 * therefore fix the order of report, stop, restart and poll with thread joins and gates, and read
 * the result from the handle, the stop flag and the number of clears.
 */
using Core.Patch;

namespace Host.Tests.resources.patch;

public sealed class AsyncProgressiveProcessorTests : HostTest
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>A worker whose threads run the bodies a test gives; a throwing body becomes the job's error text.</summary>
    private sealed class TestWorker : AsyncProgressiveProcessor
    {
        private readonly List<Thread> _threads = new();
        /// <summary>
        /// Raised by job threads and read by the polling thread, hence the interlocked access
        /// throughout.
        /// </summary>
        private long _progress;
        /// <summary>
        /// Goes up once when a job opens and once when its outcome is cleared, so 2 marks a job
        /// that has run its full course.
        /// </summary>
        public int ClearCount;
        /// <summary>
        /// Any comparison with NaN is false, so by default UpdateHandler never decides a success by
        /// itself.
        /// </summary>
        public double SucceedAt = double.NaN;

        public ProgressiveAsyncHandler? Handler => _handler;
        public bool Stopped => IsStopRequested;
        public void Advance() => Interlocked.Increment(ref _progress);

        /// <summary>
        /// BeginNewJob comes first because it stops and clears what is left of the previous job;
        /// the flag is lowered afterwards so that the new threads do not see the old stop. The
        /// handle can be created after the threads have started, since their reports wait in the
        /// queue until a poll.
        /// </summary>
        public ProgressiveAsyncHandler StartJob(double max, params Action<TestWorker>[] bodies)
        {
            BeginNewJob();
            ClearStopFlag();
            foreach (var body in bodies)
            {
                var thread = new Thread(() =>
                {
                    try { body(this); }
                    catch (Exception e) { OnFailed("job failed: " + e.Message); }
                }) { IsBackground = true };
                _threads.Add(thread);
                thread.Start();
            }
            _handler = new ProgressiveAsyncHandler { MaxValue = max };
            return _handler;
        }

        public void JoinThreads()
        {
            foreach (var thread in _threads) Assert.True(thread.Join(Wait));
        }

        /// <summary>
        /// The flag is raised before the join, because some bodies wait for it and would otherwise
        /// hold the join until its limit. Reports made during the join still enter the queue.
        /// </summary>
        public override void Stop()
        {
            base.Stop();
            JoinThreads();
            _threads.Clear();
        }

        public override void Clear()
        {
            ClearCount++;
            Interlocked.Exchange(ref _progress, 0);
            // The worker lets go of the handle, but the caller's copy keeps its final values.
            _handler = null;
        }

        public override void UpdateHandler()
        {
            if (_handler == null) return;
            _handler.CurrentValue = Interlocked.Read(ref _progress);
            // Runs inside Poll, so a success decided here joins the queue behind whatever the
            // threads have reported already.
            if (_handler.CurrentValue >= SucceedAt) OnSucceed();
        }
    }

    private static void WaitFor(Func<bool> condition) => Eventually.Until(condition, Wait, sleepMs: 1);

    [Fact]
    public void A_thread_outcome_reaches_the_handle_only_at_the_next_poll_which_stops_and_clears_the_worker()
    {
        var worker = new TestWorker();
        var handle = worker.StartJob(3, w =>
        {
            w.Advance(); w.Advance(); w.Advance();
            w.OnSucceed();
        });
        // Once the thread has been joined its success is certainly queued, so the unchanged handle
        // below proves that only a poll delivers it.
        worker.JoinThreads();

        Assert.False(handle.IsFinished);
        Assert.Equal(0, handle.CurrentValue);

        worker.Poll();

        Assert.True(handle.IsFinished);
        Assert.False(handle.HasError);
        Assert.Null(handle.ErrStr);
        Assert.Equal(3, handle.CurrentValue);
        Assert.True(worker.Stopped);
        Assert.Equal(2, worker.ClearCount); // the job's opening, then the outcome
        Assert.Null(worker.Handler);
    }

    [Theory]
    [InlineData(true, false, null)]
    [InlineData(false, true, "disk full")]
    [InlineData(false, true, "throw")]
    public void The_first_report_ends_the_job_and_later_reports_are_lost(bool succeedFirst, bool hasError, string? errStr)
    {
        var worker = new TestWorker();
        var handle = worker.StartJob(1, w =>
        {
            if (errStr == "throw") throw new IOException("no space");
            if (succeedFirst) { w.OnSucceed(); w.OnFailed("too late"); }
            else { w.OnFailed(errStr!); w.OnSucceed(); }
        });
        worker.JoinThreads();

        // The second poll would deliver the late report if it were still queued; the clear count
        // of 2 shows that it was dropped.
        worker.Poll();
        worker.Poll();

        Assert.True(handle.IsFinished);
        Assert.Equal(hasError, handle.HasError);
        Assert.Equal(errStr == "throw" ? "job failed: no space" : errStr, handle.ErrStr);
        Assert.Equal(2, worker.ClearCount);
    }

    [Fact]
    public void A_poll_without_an_outcome_moves_only_the_progress()
    {
        var worker = new TestWorker();
        using var gate = new ManualResetEventSlim();
        var handle = worker.StartJob(3, w =>
        {
            w.Advance(); w.Advance();
            // Holds the job between its second and third step, so the polls see progress of 2 and
            // no outcome.
            gate.Wait(Wait);
            w.Advance();
            w.OnSucceed();
        });
        WaitFor(() => { worker.Poll(); return handle.CurrentValue == 2; });

        worker.Poll();
        Assert.False(handle.IsFinished);
        Assert.False(worker.Stopped);
        Assert.Equal(1, worker.ClearCount);

        gate.Set();
        worker.JoinThreads();
        worker.Poll();
        Assert.True(handle.IsFinished);
        Assert.Equal(3, handle.CurrentValue);
    }

    [Fact]
    public void Each_poll_hands_over_at_most_one_outcome_of_a_worker()
    {
        // A success decided on the main thread is queued behind a thread's failure: the failure wins.
        var first = new TestWorker { SucceedAt = 1 };
        // The thread queues its failure and sets progress to 1. The poll then reaches SucceedAt
        // and adds a success, but the failure is first in line.
        var firstHandle = first.StartJob(1, w => { w.Advance(); w.OnFailed("checksum"); });
        first.JoinThreads();
        first.Poll();
        Assert.True(firstHandle.HasError);
        Assert.Equal("checksum", firstHandle.ErrStr);

        // A thread that reports while a plain stop joins it: the report waits for the next poll.
        var worker = new TestWorker();
        var handle = worker.StartJob(1, w =>
        {
            WaitFor(() => w.Stopped);
            w.OnFailed("cancelled");
        });
        // Stop raises the flag, which releases the body, and then joins the thread, so the report
        // is queued by the time Stop returns.
        worker.Stop();
        Assert.False(handle.IsFinished);

        worker.Poll();
        Assert.True(handle.IsFinished);
        Assert.Equal("cancelled", handle.ErrStr);
        Assert.Null(worker.Handler);

        worker.Poll();
        Assert.Equal(2, worker.ClearCount);
    }

    [Fact]
    public void Restarting_drops_the_reports_that_old_threads_make_while_they_are_joined()
    {
        var worker = new TestWorker();
        var oldHandle = worker.StartJob(1, w =>
        {
            WaitFor(() => w.Stopped);
            w.OnSucceed();
        });
        using var gate = new ManualResetEventSlim();
        // Opening the second job joins the old thread, whose success is queued at that moment and
        // has to be thrown away. The gate keeps the new thread silent, so an outcome at the next
        // poll could only come from the old one.
        var newHandle = worker.StartJob(1, w => { gate.Wait(Wait); w.OnSucceed(); });

        worker.Poll();
        Assert.False(newHandle.IsFinished);
        Assert.False(worker.Stopped);
        Assert.False(oldHandle.IsFinished);

        gate.Set();
        worker.JoinThreads();
        worker.Poll();
        Assert.True(newHandle.IsFinished);
        Assert.False(oldHandle.IsFinished);
    }

    [Fact]
    public void Start_clears_the_stop_flag_and_drops_queued_outcomes()
    {
        var worker = new TestWorker();
        worker.Stop();
        Assert.True(worker.Stopped);
        // No bodies are given, so the outcome queued on the next line is the only one that Start
        // has to drop.
        var handle = worker.StartJob(1);
        worker.OnFailed("stale");

        worker.Start();
        worker.Poll();

        Assert.False(worker.Stopped);
        Assert.False(handle.IsFinished);
    }

    [Fact]
    public void A_referenced_worker_keeps_its_state_after_its_outcome_until_the_last_reference_goes()
    {
        var downloader = new TestWorker();
        var checker = new TestWorker();
        var other = new TestWorker();
        downloader.AddRef(other);
        downloader.RemoveRef(other); // not stopped: only the removal happens
        Assert.Equal(0, downloader.RefCount);
        Assert.Equal(0, downloader.ClearCount);

        downloader.AddRef(checker);
        // Adding the same holder twice counts once, so one RemoveRef is enough to release the
        // worker.
        downloader.AddRef(checker);
        Assert.Equal(1, downloader.RefCount);

        var handle = downloader.StartJob(1, w => w.OnSucceed());
        downloader.JoinThreads();
        downloader.Poll();
        Assert.True(handle.IsFinished);
        Assert.True(downloader.Stopped);
        // The outcome has stopped the worker, but the reference holds back the clearing: the
        // handle is still there and the count is still 1 from the job's opening.
        Assert.Same(handle, downloader.Handler);
        Assert.Equal(1, downloader.ClearCount);

        downloader.RemoveRef(other); // never held now: nothing happens
        Assert.Equal(1, downloader.RefCount);
        Assert.Equal(1, downloader.ClearCount);

        // The last reference leaves a worker that is already stopped, so the postponed clearing
        // happens here and not at a poll.
        downloader.RemoveRef(checker);
        Assert.Equal(0, downloader.RefCount);
        Assert.Equal(2, downloader.ClearCount);
        Assert.Null(downloader.Handler);

        var fresh = new TestWorker();
        // Removing a reference that was never added, on a worker that never ran, must not trigger
        // a clear.
        fresh.RemoveRef(checker);
        Assert.Equal(0, fresh.ClearCount);
    }
}
