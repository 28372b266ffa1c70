#if !POSTGRES
using System.Diagnostics;
using System.Xml.Linq;

namespace Companion.Server.Tests;

/// <summary>The standalone server's --help and --version answer and exit without starting a server.</summary>
public sealed class ServerCommandLineTests
{
    private static (int Code, string Output) Run(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Companion.Server.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Were a server started, it would write its database here.
        psi.Environment["Companion__DataDir"] = dataDir;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the server did not exit: it started instead of answering " + string.Join(' ', args));
        }
        return (p.ExitCode, output.Result);
    }

    /// <summary>The one version of the build, as Directory.Build.props gives it.</summary>
    private static string BuildVersion()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (File.Exists(props) && File.Exists(Path.Combine(dir.FullName, "Companion.slnx")))
                return XDocument.Load(props).Descendants("Version").Single().Value;
        }
        throw new InvalidOperationException("Directory.Build.props not found");
    }

    [Theory]
    [InlineData("--help", "Usage:")]
    [InlineData("-h", "Usage:")]
    [InlineData("--version", "Companion server ")]
    public void Answers_and_exits_without_starting_a_server(string arg, string expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "companion-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = Run(dir, arg);
            Assert.Equal(0, code);
            Assert.StartsWith(expected, output);
            if (arg == "--version") Assert.Equal("Companion server " + BuildVersion(), output.Trim());
            else Assert.Contains("--urls", output);
            Assert.False(Directory.Exists(dir), "a server started and made its data folder");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
#endif
