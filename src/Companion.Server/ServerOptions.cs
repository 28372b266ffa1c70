namespace Companion.Server;

/// <summary>Settings of one server instance; bound from configuration section "Companion".</summary>
public sealed class ServerOptions
{
    /// <summary>Folder for the database, uploaded avatars and the speech cache (by default in the user's local data).</summary>
    public string DataDir { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Companion", "server");

    /// <summary>Folder holding the generated content (JSON and media); empty means next to the program.</summary>
    public string ContentDir { get; set; } = "";

    /// <summary>Path of the form-post action address.</summary>
    public string ActionPath { get; set; } = "/app.php";

    /// <summary>Failed sign-ins allowed per user name within <see cref="LoginWindowSeconds"/>.</summary>
    public int LoginFailuresPerUser { get; set; } = 5;

    /// <summary>Sign-in attempts allowed per client address within <see cref="LoginWindowSeconds"/>.</summary>
    public int LoginAttemptsPerAddress { get; set; } = 30;

    public int LoginWindowSeconds { get; set; } = 900;

    /// <summary>How long a sign-in token stays valid.</summary>
    public int SessionDays { get; set; } = 30;

    /// <summary>Largest avatar upload accepted, in bytes.</summary>
    public int MaxAvatarBytes { get; set; } = 1024 * 1024;

    /// <summary>Programs used by the text-to-speech stand-in (names looked up on PATH, or full paths).</summary>
    public string EspeakCommand { get; set; } = "espeak-ng";

    public string LameCommand { get; set; } = "lame";

    /// <summary>Radio streams send this many seconds at once before pacing to real time.</summary>
    public double RadioBurstSeconds { get; set; } = 3;

    public string ResolveContentDir()
    {
        if (!string.IsNullOrEmpty(ContentDir)) return Path.GetFullPath(ContentDir);
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
