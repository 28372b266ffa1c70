using Companion.Commands;

namespace Companion.Testing;

/// <summary>Runs a command import to its end: the file is read off the loop, so frames run until it is done.</summary>
public static class ImportDriver
{
    public static bool Import(this Command_storage store, string path, double timeoutSeconds = 30)
    {
        var loop = store.scene.Loop;
        Task<bool>? task = null;
        loop.Run(() => task = store.OnFileUpload(path));
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!task!.IsCompleted)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the import of " + path + " did not finish");
            loop.Frame(1f / 60);
            Thread.Sleep(1);
        }
        return task.Result;
    }
}
