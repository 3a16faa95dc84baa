using System.Runtime.ExceptionServices;

namespace Megaphone.Desktop;

/// <summary>
/// A thread of its own that runs one piece of work at a time when told to, so the window's
/// thread can draw the frame before while the next one is simulated. Start and wait take turns
/// strictly: the work never overlaps itself, and what it changed is visible to the window's
/// thread once <see cref="Wait"/> returns. Steady use allocates nothing.
/// </summary>
internal sealed class SimulationThread : IDisposable
{
    // The engine's frame may recurse as deep as the hierarchy it walks; give it the main thread's room.
    const int StackBytes = 8 * 1024 * 1024;

    readonly Action work;
    readonly Thread thread;
    readonly SemaphoreSlim go = new(0, 1);
    readonly SemaphoreSlim finished = new(0, 1);
    ExceptionDispatchInfo? fault;
    bool running, stopping;

    /// <summary>Starts the thread; it waits for <see cref="Start"/> before it runs <paramref name="work"/>.</summary>
    public SimulationThread(Action work, string name)
    {
        this.work = work;
        thread = new Thread(Loop, StackBytes) { Name = name, IsBackground = true };
        thread.Start();
    }

    /// <summary>True between <see cref="Start"/> and the <see cref="Wait"/> that follows it.</summary>
    public bool Running => running;

    /// <summary>Runs the work once on the thread. Call <see cref="Wait"/> before the next start.</summary>
    /// <exception cref="InvalidOperationException">The work is already running.</exception>
    public void Start()
    {
        if (running) throw new InvalidOperationException("The simulation thread is still running its last piece of work: wait for it first.");
        ObjectDisposedException.ThrowIf(stopping, this);
        running = true;
        go.Release();
    }

    /// <summary>Waits until the work started last has finished; rethrows what it threw, with its own stack.</summary>
    public void Wait()
    {
        if (!running) return;
        finished.Wait();
        running = false;
        var error = fault;
        fault = null;
        error?.Throw();
    }

    void Loop()
    {
        while (true)
        {
            go.Wait();
            if (stopping) return;
            try
            {
                work();
            }
            catch (Exception e)
            {
                fault = ExceptionDispatchInfo.Capture(e);
            }
            finished.Release();
        }
    }

    /// <summary>Lets a running piece of work finish (its fault is dropped), then ends the thread.</summary>
    public void Dispose()
    {
        if (stopping) return;
        if (running)
        {
            finished.Wait();
            running = false;
            fault = null;
        }
        stopping = true;
        go.Release();
        thread.Join();
        go.Dispose();
        finished.Dispose();
    }
}
