namespace Companion.Desktop.Services;

/// <summary>Finding the desktop's helper programs.</summary>
internal static class Programs
{
    /// <summary>A path as it is (when the file is there), or a name looked up on PATH; null when absent.</summary>
    public static string? Find(string program)
    {
        if (program.Contains('/')) return File.Exists(program) ? program : null;
        return (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, program))
            .FirstOrDefault(File.Exists);
    }
}
