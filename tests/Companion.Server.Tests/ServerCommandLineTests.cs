#if !POSTGRES
using System.Diagnostics;
using System.Xml.Linq;

namespace Companion.Server.Tests;

/// <summary>The standalone server's --help and --version answer and exit without starting a server.</summary>
public sealed class ServerCommandLineTests
{
    private static (int Code, string Output) Run(string dataDir, params string[] args)
    {
        var (code, output, _) = RunWithErrors(dataDir, args);
        return (code, output);
    }

    private static (int Code, string Output, string Errors) RunWithErrors(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Companion.Server.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Were a server started, it would write its database here.
        psi.Environment["Companion__DataDir"] = dataDir;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the server did not exit: it started instead of answering " + string.Join(' ', args));
        }
        return (p.ExitCode, output.Result, errors.Result);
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

    [Theory]
    [InlineData("--Companion:Database", "mysql", "Companion:Database \"mysql\" is unknown")]
    [InlineData("--Companion:KnownProxies:0", "proxy.example.org", "Companion:KnownProxies:0 \"proxy.example.org\" is not an IP address")]
    [InlineData("--Companion:Brain:Endpoint", "http://127.0.0.1:11434/v1", "Companion:Brain:Model is empty")]
    [InlineData("--Logging:Console:FormatterName", "fancy", "Logging:Console:FormatterName \"fancy\" is unknown")]
    public void A_wrong_setting_stops_the_server_naming_it_without_a_stack_trace(string key, string value, string named)
    {
        var dir = Path.Combine(Path.GetTempPath(), "companion-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, errors) = RunWithErrors(dir, "--urls", "http://127.0.0.1:0", key, value);
            Assert.Equal(2, code);
            Assert.StartsWith("Companion server not started: ", errors);
            Assert.Contains(named, errors);
            Assert.DoesNotContain("   at ", errors);
        }
        finally
        {
            LocalServices.DeleteFolder(dir);
        }
    }
}
#endif
