using Microsoft.Extensions.Logging;
namespace Companion.Platform;

/// <summary>
/// The asynchronous tasks one component runs. Stopping cancels them all; a stopped task never
/// reaches the code after its next await point that checks the token, and never its handler.
/// </summary>
public sealed class Tasks
{
    private readonly List<CancellationTokenSource> running = new();
    private readonly ILogger? log;

    public Tasks(ILogger? log = null) => this.log = log;

    public int Count => running.Count;

    /// <summary>Starts <paramref name="work"/> on the current loop.</summary>
    public void Start(Func<CancellationToken, Task> work)
    {
        var cts = new CancellationTokenSource();
        running.Add(cts);
        _ = RunAsync(work, cts);
    }

    /// <summary>Runs <paramref name="work"/>, then <paramref name="then"/> on the loop unless stopped first.</summary>
    public void Start<T>(Func<CancellationToken, Task<T>> work, Action<T> then)
    {
        Start(async ct =>
        {
            var result = await work(ct);
            if (!ct.IsCancellationRequested) then(result);
        });
    }

    public void StopAll()
    {
        foreach (var cts in running.ToArray())
        {
            cts.Cancel();
        }
        running.Clear();
    }

    private async Task RunAsync(Func<CancellationToken, Task> work, CancellationTokenSource cts)
    {
        try
        {
            await work(cts.Token);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            if (!cts.IsCancellationRequested)
            {
                if (log != null) log.Error("task failed: " + e);
                else Console.Error.WriteLine(e);
            }
        }
        finally
        {
            running.Remove(cts);
            cts.Dispose();
        }
    }
}
