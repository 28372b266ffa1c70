using ServerContent;

namespace Companion.Server.Tests;

/// <summary>
/// A server that serves the whole brain, held-back features included: the server's matching and
/// threads are tested on every rule, while the committed content serves only what the app can do.
/// </summary>
public sealed class WholeContentFixture : ServerFixture
{
    protected override string PrepareContent()
    {
        var committed = Path.Combine(AppContext.BaseDirectory, "content");
        var dir = Path.Combine(DataDir, "whole-content");
        foreach (var file in Directory.EnumerateFiles(committed, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(committed, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var brain = new Generator(SourceDir(), dir).CompileBrain(Features.All);
        File.WriteAllText(Path.Combine(dir, "brain.json"), BrainCompiler.ToJson(brain).ToJsonString());
        return dir;
    }

    /// <summary>The generator's sources in the repository this test was built from.</summary>
    public static string SourceDir()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Companion.slnx"))) d = d.Parent;
        return Path.Combine(d?.FullName ?? throw new DirectoryNotFoundException("repository root not found"), "tools", "server-content", "data");
    }
}
