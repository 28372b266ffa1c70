using System.Diagnostics;
using Companion.Desktop.Services;
using Companion.Testing;

namespace Companion.Desktop.Tests;

/// <summary>
/// The test assembly run as a program: "write-prefs DB KEY VALUE" stores the value, says
/// "written" and then waits to be killed, so a test can cut it off the hard way;
/// "bind-socket PATH" listens on a Unix socket until killed.
/// </summary>
public static class HelperProcess
{
    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "write-prefs")
        {
            var prefs = new SqlitePreferences(args[1], new RecordingLog());
            prefs.SetString(args[2], args[3]);
            prefs.Batch(w =>
            {
                w.SetInt(args[2] + ".int", 42);
                w.SetFloat(args[2] + ".float", 2.5f);
            });
            Console.Out.WriteLine("written");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        }
        if (args.Length == 2 && args[0] == "bind-socket")
        {
            var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            s.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(args[1]));
            s.Listen(1);
            Console.Out.WriteLine("bound");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        }
        return 2;
    }

    /// <summary>Starts this assembly with <paramref name="args"/> under the same dotnet.</summary>
    public static Process Start(params string[] args)
    {
        var host = Environment.ProcessPath;
        if (host == null || Path.GetFileNameWithoutExtension(host) != "dotnet") host = "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(HelperProcess).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the helper");
    }
}
