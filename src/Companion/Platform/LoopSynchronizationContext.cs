namespace Companion.Platform;

/// <summary>Sends every continuation back to the main loop.</summary>
public sealed class LoopSynchronizationContext(MainLoop loop) : SynchronizationContext
{
    public MainLoop Loop { get; } = loop;

    public override void Post(SendOrPostCallback d, object? state) => Loop.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Loop.IsLoopThread) d(state);
        else
        {
            using var done = new ManualResetEventSlim();
            Loop.Post(s => { try { d(s); } finally { done.Set(); } }, state);
            done.Wait();
        }
    }

    public override SynchronizationContext CreateCopy() => this;
}
