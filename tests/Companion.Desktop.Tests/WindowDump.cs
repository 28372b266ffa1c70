using System.Diagnostics;
using Companion.Platform;

namespace Companion.Desktop.Tests;

/// <summary>Waits for an element dump a running app's script writes (`dump FILE`), and reads it.</summary>
public static class WindowDump
{
    public static async Task<Json> WaitFor(string file, Process app, int seconds = 60)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!File.Exists(file))
        {
            if (app.HasExited) throw new InvalidOperationException("the app exited (" + app.ExitCode + ") before writing " + Path.GetFileName(file));
            if (DateTime.UtcNow > until) throw new TimeoutException(Path.GetFileName(file) + " was not written: the input did not arrive");
            await Task.Delay(100);
        }
        // The dump is written whole by the app's frame; a read that races its write tries again.
        for (int i = 0; ; i++)
        {
            try
            {
                return Json.Parse(await File.ReadAllTextAsync(file));
            }
            catch (Exception) when (i < 20)
            {
                await Task.Delay(100);
            }
        }
    }
}
