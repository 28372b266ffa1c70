namespace Companion.Desktop.Tests;

/// <summary>A small shell script standing in for a desktop helper program, made executable.</summary>
public static class FakeProgram
{
    public static string Write(string path, string body)
    {
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>Waits for a file another process writes (real time: the process is real).</summary>
    public static bool WaitFor(string path, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (File.Exists(path) && new FileInfo(path).Length > 0) return true;
            Thread.Sleep(20);
        }
        return false;
    }
}
