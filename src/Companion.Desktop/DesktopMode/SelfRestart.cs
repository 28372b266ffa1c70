using System.Runtime.InteropServices;

namespace Companion.Desktop.DesktopMode;

/// <summary>
/// Starts the program again in place (same process, same terminal) with the arguments it was
/// given, less those that were for this run only: the window's kind (clear or not) is fixed when it
/// opens, so switching modes opens a new one. Called once everything was closed and saved.
/// </summary>
public static partial class SelfRestart
{
    /// <summary>Options, with their values, that a started-again run leaves out.</summary>
    private static readonly string[] DroppedWithValue = ["--script", "--screenshot", "--after"];
    private static readonly string[] Dropped = ["--desktop-mode"];

    /// <summary>Options that take a value (the rest of the words are links or files, used once).</summary>
    private static readonly string[] TakeValue = ["--data-dir", "--screenshot", "--after", "--msaa", "--stats", "--script", "--server", "--microphone", "--camera", "--character-sheet", "--size"];

    /// <summary>The arguments for the next run: options kept, one-run options, links and files left out.</summary>
    public static List<string> NextArguments(IReadOnlyList<string> args)
    {
        var kept = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            bool withValue = TakeValue.Contains(a);
            if (DroppedWithValue.Contains(a) || Dropped.Contains(a) || !a.StartsWith("--", StringComparison.Ordinal))
            {
                if (withValue) i++;
                continue;
            }
            kept.Add(a);
            if (withValue && i + 1 < args.Count) kept.Add(args[++i]);
        }
        return kept;
    }

    /// <summary>Replaces this process with a fresh run; returns (an exit code) only when that failed.</summary>
    public static int Exec(Action<string> say)
    {
        try
        {
            // The host's own words (dotnet, exec, the assembly) come before the program's arguments.
            var words = File.ReadAllText("/proc/self/cmdline").Split('\0');
            if (words.Length > 0 && words[^1].Length == 0) words = words[..^1];
            int own = Environment.GetCommandLineArgs().Length - 1;
            int hostWords = words.Length - own;
            if (hostWords <= 0) throw new IOException("the command line could not be read");
            var argv = words[..hostWords].Concat(NextArguments(words[hostWords..])).ToArray();
            Console.Out.Flush();
            Console.Error.Flush();
            Execv("/proc/self/exe", [.. argv, null]);
            say("could not start again: error " + Marshal.GetLastPInvokeError());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            say("could not start again: " + e.Message);
        }
        return 1;
    }

    [LibraryImport("libc", EntryPoint = "execv", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Execv(string path, string?[] argv);
}
