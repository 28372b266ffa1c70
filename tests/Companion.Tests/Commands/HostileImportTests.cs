using System.Diagnostics;
using Companion.Commands;
using Companion.Platform;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Tests.Commands;

/// <summary>
/// Files that are not what they claim to be, given as the command import: nothing of the 3,000
/// saved commands is lost, nothing hangs, the user is told why, and the log stays small.
/// </summary>
public sealed class HostileImportTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("cm-hostile-").FullName;
    private readonly TestLoop loop;
    private readonly CompanionScene world;
    private readonly IPreferences prefs;
    private readonly Command_storage store;

    public HostileImportTests()
    {
        var rig = new AppRig().Start();
        loop = rig.Loop;
        world = rig.World;
        prefs = rig.Prefs;
        store = loop.Scene.Find<Command_storage>("app")!;
        var many = Enumerable.Range(0, 3000).Select(i => new CommandRecord("kw" + i, "reply " + i, "1", "0", "0", "", "", "0")).ToList();
        loop.Do(() => store.replace_all_cm(many));
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private string Pipe()
    {
        var path = Path.Combine(dir, "pipe.json");
        using var p = Process.Start("mkfifo", path)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    public static TheoryData<string, string> Cases => new()
    {
        { "eight nulls", "This entry of the file is not a command of eight fields: 1" },
        { "invalid UTF-8", "This file is not UTF-8 text, so it is not a list of commands." },
        { "endless device", "This is not a file that can be read (a folder, a device or a pipe)." },
        { "named pipe", "This is not a file that can be read (a folder, a device or a pipe)." },
        { "folder", "This is not a file that can be read (a folder, a device or a pipe)." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_file_changes_nothing_and_says_why(string what, string reason)
    {
        string path = what switch
        {
            "eight nulls" => Write("nulls.json", "[\"[null,null,null,null,null,null,null,null]\"]"u8.ToArray()),
            // A valid import whose reply holds bytes that are not UTF-8.
            "invalid UTF-8" => Write("latin1.json", [.. "[\"[\\\"caf"u8, 0xE9, .. "\\\",\\\"b\\\",\\\"1\\\",\\\"0\\\",\\\"0\\\",\\\"\\\",\\\"\\\",\\\"0\\\"]\"]"u8]),
            "endless device" => "/dev/zero",
            "named pipe" => Pipe(),
            _ => dir,
        };
        var before = store.get_all_cm();

        // Bounded: a pipe with no writer or an endless device must not hold the import (or the loop).
        // Only the pipe waits for its time to run out; the others are refused on what they hold, so a
        // loaded machine gets all the time it needs to read them.
        Assert.False(store.Import(path, timeoutSeconds: what == "named pipe" ? 5 : 60), what);
        Assert.Equal(3000, store.length);
        Assert.Equal(before, store.get_all_cm());
        Assert.Equal(3000, prefs.GetInt("cm_length"));
        Assert.True(world.zorvik.panel_msg.ActiveInHierarchy);
        Assert.Equal(reason + "\n" + path + "\nYour commands were not changed.", world.zorvik.msg_txt.Text);
    }

    [Fact]
    public void A_file_over_the_limit_is_refused_while_reading_and_a_big_import_logs_only_its_start()
    {
        var big = Path.Combine(dir, "big.json");
        using (var f = File.Create(big))
        {
            f.Write("[\""u8);
            f.Write(new byte[Command_storage.MaxImportBytes]);
        }
        Assert.False(store.Import(big));
        Assert.Equal(3000, store.length);
        Assert.StartsWith("This file is too large to be a list of commands.", world.zorvik.msg_txt.Text);

        // A real import of a few megabytes: the log keeps its first 4 KB and its length.
        var list = Json.NewArray();
        for (int i = 0; i < 20000; i++) list.Add(new CommandRecord("word" + i, new string('x', 200), "1", "0", "0", "", "", "0").ToJson());
        var text = list.ToJson();
        var ok = Path.Combine(dir, "many.json");
        File.WriteAllText(ok, text);
        Assert.True(store.Import(ok));
        Assert.Equal(20000, store.length);
        var line = ((RecordingLog)loop.Services.Logs).Lines.Single(l => l.Contains("Data import:[", StringComparison.Ordinal));
        Assert.True(line.Length < Command_storage.ImportLogChars + 200, $"log line of {line.Length} characters");
        Assert.Contains($"({text.Length} characters)", line, StringComparison.Ordinal);
    }
}
