using System.Diagnostics;

namespace Companion.Desktop.Tests;

/// <summary>Debian's xdotool, which sends real X input to the window (./test.sh installs it).</summary>
public static class Xdotool
{
    public static string? Path =>
        new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    /// <summary>Runs xdotool and returns what it printed; a failure throws with its error text.</summary>
    public static async Task<string> RunAsync(string xdotool, params string[] args)
    {
        var psi = new ProcessStartInfo(xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(cts.Token);
        if (p.ExitCode != 0) throw new InvalidOperationException("xdotool " + string.Join(' ', args) + ": " + await err);
        return await output;
    }
}
