/*
 * Tests the ways work moves between threads: the static main-thread dispatcher, a bare TaskQueue,
 * a TickingWorker that owns a thread, and WorkerTask. Callbacks posted to the dispatcher run
 * inside runner.RunFrame(), so a test posts, runs a frame, and then reads the plain variables the
 * callbacks wrote. Work done on other threads is awaited with a join or a time-limited wait before
 * its results are checked.
 */
using System.Collections.Concurrent;
using EngineApi;

namespace EngineApi.Tests;

public class TaskTests : EngineTestBase
{
    [Fact]
    public void Dispatcher_runs_posts_from_several_threads_on_the_main_thread_once_per_frame_in_posting_order()
    {
        const int threads = 4, each = 500;
        // A plain List is enough although four threads post, because they only queue closures; the
        // Add calls all run on the thread that drains the frame.
        var ran = new List<(int thread, int seq, bool main)>();
        // The barrier holds the threads until all four have started, so their posts really overlap
        // instead of one thread finishing its 500 before the next begins.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < each; i++)
            {
                // The closure needs its own copy: a for loop has a single i, which would read 500
                // in the callbacks by the time the frame runs them.
                int seq = i;
                MainThreadDispatcher.Post(() => ran.Add((t, seq, MainThreadDispatcher.isMainThread)));
            }
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        Assert.Empty(ran);                             // nothing runs until a frame drains it
        runner.RunFrame();
        Assert.Equal(threads * each, ran.Count);
        Assert.All(ran, r => Assert.True(r.main));
        foreach (var g in ran.GroupBy(r => r.thread))  // each thread's posts in its own order
            Assert.Equal(Enumerable.Range(0, each), g.Select(r => r.seq));
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame_and_a_failing_task_does_not_stop_the_rest()
    {
        var order = new List<string>();
        MainThreadDispatcher.Post(() => { order.Add("a"); MainThreadDispatcher.Post(() => order.Add("later")); });
        MainThreadDispatcher.Post(() => throw new InvalidOperationException("task broke"));
        MainThreadDispatcher.Post(() => order.Add("b"));
        runner.RunFrame();
        Assert.Equal(new[] { "a", "b" }, order);
        Assert.True(log.Contains(LogChannel.Exception, "task broke"));
        runner.RunFrame();
        Assert.Equal(new[] { "a", "b", "later" }, order);
    }

    [Fact]
    public void Task_queue_is_drained_by_one_thread_in_posting_order()
    {
        var q = new TaskQueue();
        var seen = new ConcurrentQueue<int>();
        var producers = Enumerable.Range(0, 3).Select(p => Task.Run(() =>
        {
            // The value encodes both producer and position: producer 2, item 5 gives 2005, and
            // 2005 / 1000 recovers the 2. With 300 items each, the ranges cannot overlap.
            for (int i = 0; i < 300; i++) { int v = p * 1000 + i; q.Post(() => seen.Enqueue(v)); }
        })).ToArray();
        // The order of the two conditions matters. The pending count is trusted only once the
        // zero-timeout WaitAll reports the producers finished; read the other way round, a last
        // post could arrive after the count was seen as zero and be left behind.
        var drainer = new Thread(() =>
        {
            while (!Task.WaitAll(producers, 0) || q.pendingCount > 0) q.Drain();
        });
        drainer.Start();
        drainer.Join();
        var all = seen.ToArray();
        Assert.Equal(900, all.Length);
        for (int p = 0; p < 3; p++)
            Assert.Equal(Enumerable.Range(p * 1000, 300), all.Where(v => v / 1000 == p));
    }

    [Fact]
    public void Ticking_worker_ticks_runs_posted_tasks_in_order_and_exits_when_told()
    {
        var onWorker = new ConcurrentQueue<string>();
        int ticks = 0;
        using var w = new TickingWorker("net", TimeSpan.FromMilliseconds(5), () => Interlocked.Increment(ref ticks));
        w.Start();
        for (int i = 0; i < 20; i++) { int v = i; w.Post(() => onWorker.Enqueue("t" + v)); }
        Assert.True(SpinWait.SpinUntil(() => onWorker.Count == 20 && Volatile.Read(ref ticks) >= 3, 5000));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "t" + i), onWorker);
        w.RequestExit();
        Assert.True(w.Join(TimeSpan.FromSeconds(5)));
        Assert.False(w.isAlive);
        // A plain read is enough here because Join has returned. The 20 ms sleep spans about four
        // tick intervals, so a worker still ticking would show up as a changed count.
        int after = ticks;
        Thread.Sleep(20);
        Assert.Equal(after, ticks);
    }

    [Fact]
    public void Aborted_worker_runs_nothing_more_not_even_tasks_already_queued()
    {
        using var busy = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int ranAfter = 0;
        // With an hour between ticks and no tick callback, the posted tasks cannot rely on the
        // next interval to be picked up within the five-second waits.
        var w = new TickingWorker("abortable", TimeSpan.FromHours(1), null);
        w.Start();
        // This task parks the worker, so the five increments are still queued when Abort is
        // called. Release must come after Abort, or the worker could run them first.
        w.Post(() => { busy.Set(); release.Wait(); });
        for (int i = 0; i < 5; i++) w.Post(() => Interlocked.Increment(ref ranAfter));
        Assert.True(busy.Wait(5000));
        w.Abort();
        release.Set();
        Assert.True(w.Join(TimeSpan.FromSeconds(5)));
        w.Post(() => Interlocked.Increment(ref ranAfter));
        Thread.Sleep(10);
        Assert.Equal(0, ranAfter);
        Assert.True(w.isAborted);
    }

    [Fact]
    public void Worker_task_result_is_read_on_the_main_thread_and_failures_are_kept()
    {
        int workerThread = 0;
        var t = WorkerTask.Run(() => { workerThread = Environment.CurrentManagedThreadId; return "done"; });
        string? onMain = null;
        bool wasMain = false;
        t.ContinueOnMainThread(x => { onMain = x.result; wasMain = MainThreadDispatcher.isMainThread; });
        Assert.True(SpinWait.SpinUntil(() => t.isDone, 5000));
        Assert.NotEqual(Environment.CurrentManagedThreadId, workerThread);
        // isDone alone does not show that the continuation has been queued, so the test also waits
        // for the dispatcher to hold it; a frame run too early would drain nothing and leave
        // onMain null.
        Assert.True(SpinWait.SpinUntil(() => MainThreadDispatcher.pendingCount > 0, 5000));
        runner.RunFrame();
        Assert.Equal("done", onMain);
        Assert.True(wasMain);

        var bad = WorkerTask.Run<int>(() => throw new FormatException("bad input 7"));
        Assert.True(SpinWait.SpinUntil(() => bad.isDone, 5000));
        Assert.IsType<FormatException>(bad.exception);
        // A failed task yields default(int) from result rather than rethrowing; the failure is
        // read from exception.
        Assert.Equal(0, bad.result);
    }
}
