using System.Diagnostics;
using Companion.Platform;
using Raylib_cs;

namespace Companion.Desktop;

/// <summary>
/// File dialogs through the desktop's own dialog tool (zenity or kdialog, when installed) and the
/// files dropped on the window. Without a tool there is no dialog, and the app says so.
/// </summary>
public sealed class DesktopFileChooser : IFileChooser
{
    private readonly string? tool;

    /// <param name="tool">the dialog program to use; found on PATH when not given</param>
    public DesktopFileChooser(string? tool = null)
    {
        this.tool = tool ?? FindTool(Environment.GetEnvironmentVariable("PATH") ?? "");
    }

    public bool HasDialog => tool != null;

    public event Action<string>? Dropped;

    /// <summary>The first of zenity and kdialog found in the directories of <paramref name="path"/>.</summary>
    public static string? FindTool(string path)
    {
        foreach (var name in new[] { "zenity", "kdialog" })
        {
            foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>The dialog program's arguments, one list entry each (never a shell line).</summary>
    public static List<string> Arguments(string tool, bool save, string title, string suggestedName, string[] extensions)
    {
        var patterns = string.Join(" ", extensions.Select(e => "*." + e.TrimStart('.')));
        if (Path.GetFileName(tool).StartsWith("kdialog", StringComparison.Ordinal))
        {
            return save
                ? ["--title", title, "--getsavefilename", suggestedName, patterns]
                : ["--title", title, "--getopenfilename", ".", patterns];
        }
        var args = new List<string> { "--file-selection", "--title=" + title };
        if (save)
        {
            args.Add("--save");
            args.Add("--confirm-overwrite");
            args.Add("--filename=" + suggestedName);
        }
        if (patterns.Length > 0) args.Add("--file-filter=" + patterns);
        return args;
    }

    public Task<string?> OpenAsync(string title, string[] extensions) => Ask(false, title, "", extensions);

    public Task<string?> SaveAsync(string title, string suggestedName) => Ask(true, title, suggestedName, ["json"]);

    /// <summary>Hands the files dropped on the window since the last frame to <see cref="Dropped"/> on <paramref name="loop"/>; call once a frame.</summary>
    public void PollDropped(MainLoop loop)
    {
        if (!Raylib.IsFileDropped()) return;
        foreach (var path in Raylib.GetDroppedFiles()) loop.Post(() => Dropped?.Invoke(path));
    }

    /// <summary>A file the app was opened with while running: imported as if it had been dropped on the window. Call on the loop.</summary>
    public void Open(string path) => Dropped?.Invoke(path);

    private async Task<string?> Ask(bool save, string title, string suggestedName, string[] extensions)
    {
        if (tool == null) return null;
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in Arguments(tool, save, title, suggestedName, extensions)) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            var chosen = (await output).Trim();
            // A cancelled dialog ends with a non-zero code and no path.
            return p.ExitCode == 0 && chosen.Length > 0 ? chosen : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
