namespace Megaphone.Desktop;

/// <summary>Work split into numbered pieces that may run in any order on any thread.</summary>
internal interface IPiecewise
{
    /// <summary>Does piece <paramref name="piece"/>; pieces share nothing they write.</summary>
    void Run(int piece);
}

/// <summary>
/// A few threads of its own that help the calling thread through numbered pieces of work: each
/// takes the next piece not yet taken until none are left, so an uneven split still finishes
/// together. The frame's gather writes thousands of figures' vertices this way, on cores the
/// simulation leaves idle. Steady use allocates nothing.
/// </summary>
internal sealed class GatherWorkers : IDisposable
{
    readonly Thread[] threads;
    readonly SemaphoreSlim go;
    // Semaphores both ways: a countdown's event makes its lock the first time it has to block,
    // which a busy machine may not reach until play is steady.
    readonly SemaphoreSlim done;
    IPiecewise? work;
    int pieces, taken;
    volatile bool stopping;
    Exception? fault;

    /// <summary>Starts <paramref name="helpers"/> threads (0: the caller does every piece alone).</summary>
    public GatherWorkers(int helpers)
    {
        go = new SemaphoreSlim(0, Math.Max(helpers, 1));
        done = new SemaphoreSlim(0, Math.Max(helpers, 1));
        threads = new Thread[helpers];
        for (int i = 0; i < helpers; i++)
        {
            threads[i] = new Thread(Loop) { Name = $"Megaphone gather {i + 1}", IsBackground = true };
            threads[i].Start();
        }
    }

    /// <summary>Helpers that suit this machine: one core for the simulation, one for the window, the rest up to six.</summary>
    public static int HelpersForThisMachine => Math.Clamp(Environment.ProcessorCount - 2, 0, 6);

    /// <summary>Runs pieces 0 … <paramref name="count"/> − 1 of <paramref name="piecewise"/> and returns when all are done; rethrows the first fault.</summary>
    public void Run(IPiecewise piecewise, int count)
    {
        ObjectDisposedException.ThrowIf(stopping, this);
        if (count <= 0) return;
        // Too little to be worth waking anyone for.
        if (threads.Length == 0 || count == 1)
        {
            for (int i = 0; i < count; i++) piecewise.Run(i);
            return;
        }
        work = piecewise;
        pieces = count;
        taken = 0;
        fault = null;
        go.Release(threads.Length);
        Take();
        for (int i = 0; i < threads.Length; i++) done.Wait();
        work = null;
        if (fault is { } error) throw new AggregateException("A piece of the frame's gather failed.", error);
    }

    void Take()
    {
        var w = work!;
        int piece;
        while ((piece = Interlocked.Increment(ref taken) - 1) < pieces)
        {
            try
            {
                w.Run(piece);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref fault, e, null);
            }
        }
    }

    void Loop()
    {
        while (true)
        {
            go.Wait();
            if (stopping) return;
            Take();
            done.Release();
        }
    }

    public void Dispose()
    {
        if (stopping) return;
        stopping = true;
        if (threads.Length > 0) go.Release(threads.Length);
        foreach (var t in threads) t.Join();
        go.Dispose();
        done.Dispose();
    }
}
