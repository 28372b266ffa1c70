namespace Companion.Platform;

/// <summary>
/// The single-threaded frame loop. Continuations posted to it run at the start of the next frame,
/// then every component updates in registration order.
/// </summary>
public sealed class MainLoop
{
    [ThreadStatic] private static MainLoop? current;

    private readonly LoopSynchronizationContext context;
    private readonly Queue<(SendOrPostCallback Callback, object? State)> posted = new();
    private readonly object postedLock = new();
    private readonly List<IUpdatable> updatables = new();
    private readonly List<FrameWaiter> waiters = new();
    private int threadId = -1;

    public MainLoop()
    {
        context = new LoopSynchronizationContext(this);
        Time = new LoopTime();
    }

    /// <summary>The loop whose frame is running on this thread, if any.</summary>
    public static MainLoop? Current => current ?? (SynchronizationContext.Current as LoopSynchronizationContext)?.Loop;

    public LoopTime Time { get; }

    public SynchronizationContext Context => context;

    /// <summary>Raised on the loop for an exception that escaped a component or a continuation.</summary>
    public event Action<Exception>? UnhandledException;

    public void Register(IUpdatable updatable) => updatables.Add(updatable);

    public void Unregister(IUpdatable updatable) => updatables.Remove(updatable);

    /// <summary>Queues work for the loop; safe from any thread.</summary>
    public void Post(Action action) => Post(_ => action(), null);

    internal void Post(SendOrPostCallback callback, object? state)
    {
        lock (postedLock)
        {
            posted.Enqueue((callback, state));
        }
    }

    public bool IsLoopThread => Environment.CurrentManagedThreadId == threadId;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt) => OnLoop(() =>
    {
        Time.Advance(dt);
        ReleaseWaiters();
        DrainPosted();
        // A copy, so components added during an update start next frame.
        foreach (var u in updatables.ToArray())
        {
            if (!updatables.Contains(u)) continue;
            try
            {
                u.LoopUpdate();
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    });

    /// <summary>Runs <paramref name="action"/> on this thread as if inside a frame (used to start the app and by tests).</summary>
    public void Run(Action action) => OnLoop(action);

    /// <summary>Runs <paramref name="body"/> with this loop as the thread's context, then what it posted.</summary>
    private void OnLoop(Action body)
    {
        var previousContext = SynchronizationContext.Current;
        var previousLoop = current;
        SynchronizationContext.SetSynchronizationContext(context);
        current = this;
        threadId = Environment.CurrentManagedThreadId;
        try
        {
            body();
            DrainPosted();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            current = previousLoop;
        }
    }

    internal Task WaitFrames(int frames, CancellationToken ct) => AddWaiter(new FrameWaiter(Time.frameCount + frames, double.NaN), ct);

    internal Task WaitSeconds(double seconds, CancellationToken ct) => AddWaiter(new FrameWaiter(-1, Time.timeAsDouble + seconds), ct);

    private Task AddWaiter(FrameWaiter w, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        waiters.Add(w);
        if (ct.CanBeCanceled)
        {
            w.Registration = ct.Register(() => Post(() =>
            {
                waiters.Remove(w);
                w.Source.TrySetCanceled(ct);
            }));
        }
        return w.Source.Task;
    }

    private void ReleaseWaiters()
    {
        if (waiters.Count == 0) return;
        var due = new List<FrameWaiter>();
        foreach (var w in waiters)
        {
            bool ready = w.Frame >= 0 ? Time.frameCount >= w.Frame : Time.timeAsDouble + 1e-9 >= w.Seconds;
            if (ready) due.Add(w);
        }
        foreach (var w in due)
        {
            waiters.Remove(w);
            w.Registration.Dispose();
            w.Source.TrySetResult();
        }
    }

    private void DrainPosted()
    {
        // Bounded so a continuation that keeps posting cannot stall the frame forever.
        for (int i = 0; i < 100_000; i++)
        {
            (SendOrPostCallback Callback, object? State) item;
            lock (postedLock)
            {
                if (posted.Count == 0) return;
                item = posted.Dequeue();
            }
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }

    private void Report(Exception e)
    {
        if (UnhandledException is { } handler) handler(e);
        else Console.Error.WriteLine(e);
    }

    private sealed class FrameWaiter(long frame, double seconds)
    {
        public long Frame { get; } = frame;
        public double Seconds { get; } = seconds;
        public TaskCompletionSource Source { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public CancellationTokenRegistration Registration { get; set; }
    }
}
