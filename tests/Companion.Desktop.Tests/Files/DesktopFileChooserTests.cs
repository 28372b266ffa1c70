/*
 * Puts a small shell script in place of zenity or kdialog and checks both directions of the
 * exchange. The script writes the arguments it gets to a file named args and prints a canned
 * answer. Each test then compares the chooser's result with that answer and the recorded arguments
 * with the expected command line. The two programs take different options, so the script's file
 * name matters.
 */
using Companion.Desktop;

namespace Companion.Desktop.Tests.Files;

/// <summary>The desktop's file dialogs, run through a stand-in for the dialog program.</summary>
public sealed class DesktopFileChooserTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("chooser-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A dialog program that records its arguments and answers like the real one.</summary>
    private string FakeTool(string name, string answer, int exitCode)
    {
        var path = Path.Combine(dir, name);
        // Each argument becomes one line of the args file, so an argument split in two would show
        // up as an extra entry. The answer sits inside single quotes in the script and so must not
        // contain one.
        File.WriteAllText(path, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{dir}/args'; done\nprintf '%s\\n' '{answer}'\nexit {exitCode}\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private string[] Args() => File.ReadAllLines(Path.Combine(dir, "args"));

    [Fact]
    public void Without_a_dialog_program_there_is_no_dialog()
    {
        Assert.Null(DesktopFileChooser.FindTool(dir));
        // FakeTool creates the program while this line runs, so the check for an empty folder has
        // to come first.
        Assert.Equal(Path.Combine(dir, "zenity"), DesktopFileChooser.FindTool(Path.GetDirectoryName(FakeTool("zenity", "", 0))!));
    }

    [Fact]
    public async Task The_chosen_path_comes_back_and_the_title_is_one_argument()
    {
        var chooser = new DesktopFileChooser(FakeTool("zenity", "/home/me/my commands.json", 0));
        Assert.True(chooser.HasDialog);
        // The quotes, semicolon and spaces in the title would break it apart if a shell parsed the
        // command line.
        Assert.Equal("/home/me/my commands.json", await chooser.SaveAsync("Export \"all\"; rm -rf ~", "commands.json"));
        Assert.Equal(["--file-selection", "--title=Export \"all\"; rm -rf ~", "--save", "--confirm-overwrite", "--filename=commands.json", "--file-filter=*.json"], Args());
    }

    [Fact]
    public async Task A_cancelled_dialog_gives_no_path()
    {
        var chooser = new DesktopFileChooser(FakeTool("kdialog", "", 1));
        // Exit code 1 with only an empty line printed must give null, not an empty path.
        Assert.Null(await chooser.OpenAsync("Import commands", ["json"]));
        Assert.Equal(["--title", "Import commands", "--getopenfilename", ".", "*.json"], Args());
    }
}
