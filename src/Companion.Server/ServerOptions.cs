namespace Companion.Server;

/// <summary>Settings of one server instance; bound from configuration section "Companion".</summary>
public sealed class ServerOptions
{
    /// <summary>Folder for the database, uploaded avatars and the speech cache (by default in the user's local data).</summary>
    public string DataDir { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Companion", "server");

    /// <summary>Folder holding the generated content (JSON and media); empty means next to the program.</summary>
    public string ContentDir { get; set; } = "";

    /// <summary>"sqlite" (a file in <see cref="DataDir"/>, the default) or "postgres" (<see cref="ConnectionString"/>), for several instances on one database.</summary>
    public string Database { get; set; } = "sqlite";

    /// <summary>PostgreSQL connection string, e.g. "Host=db;Database=companion;Username=companion;Password=..." (give it through the environment).</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>Folder the instances share for uploaded avatars and the reset mail outbox; empty means <see cref="DataDir"/>.</summary>
    public string SharedDir { get; set; } = "";

    /// <summary>
    /// The address users reach this server at, e.g. "https://companion.example.org": every address the
    /// server writes (reset links, media, avatars, streams) starts with it. Empty means the address it listens on.
    /// </summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>Addresses of reverse proxies whose X-Forwarded-For and X-Forwarded-Proto are believed; no others are.</summary>
    public string[] KnownProxies { get; set; } = [];

    /// <summary>Networks of such proxies, as "10.1.0.0/16".</summary>
    public string[] KnownNetworks { get; set; } = [];

    /// <summary>Host names requests may name, separated by ';' ("*" for any), as ASP.NET Core's AllowedHosts.</summary>
    public string AllowedHosts { get; set; } = "*";

    /// <summary>Console log lines: "plain" (one line each) or "json"; Logging:Console:FormatterName, when set, takes its place.</summary>
    public string LogFormat { get; set; } = "plain";

    /// <summary>How often answers taught through other instances on the same database are looked for, in seconds.</summary>
    public double LearnedRefreshSeconds { get; set; } = 1;

    /// <summary>Path of the form-post action address.</summary>
    public string ActionPath { get; set; } = "/app.php";

    /// <summary>
    /// Failed sign-ins for one user name from one address before further tries from that address are
    /// slowed down (each wait twice the one before, from <see cref="LoginDelaySeconds"/> to <see cref="LoginMaxDelaySeconds"/>).
    /// </summary>
    public int LoginFailuresPerUser { get; set; } = 5;

    public double LoginDelaySeconds { get; set; } = 2;

    public double LoginMaxDelaySeconds { get; set; } = 120;

    /// <summary>Sign-in attempts allowed per client address within <see cref="LoginWindowSeconds"/>.</summary>
    public int LoginAttemptsPerAddress { get; set; } = 30;

    public int LoginWindowSeconds { get; set; } = 900;

    /// <summary>Password-reset mails sent per account within <see cref="ResetWindowSeconds"/>; further requests answer alike and send nothing.</summary>
    public int ResetsPerAccount { get; set; } = 3;

    /// <summary>Password-reset requests taken per client address within <see cref="ResetWindowSeconds"/>.</summary>
    public int ResetsPerAddress { get; set; } = 10;

    public int ResetWindowSeconds { get; set; } = 3600;

    /// <summary>Where reset mails go: an SMTP server when <see cref="SmtpOptions.Host"/> is set ("Companion:Smtp"), the outbox folder otherwise.</summary>
    public SmtpOptions Smtp { get; set; } = new();

    /// <summary>How long a sign-in token stays valid.</summary>
    public int SessionDays { get; set; } = 30;

    /// <summary>Largest avatar upload accepted, in bytes.</summary>
    public int MaxAvatarBytes { get; set; } = 1024 * 1024;

    /// <summary>Largest avatar picture decoded, in pixels (width times height), and at most this many sides of 4096.</summary>
    public long MaxAvatarPixels { get; set; } = 4096L * 4096;

    /// <summary>Avatar pictures decoded at once; further uploads wait their turn, which keeps memory bounded.</summary>
    public int AvatarDecodeParallelism { get; set; } = 2;

    /// <summary>Programs used by the text-to-speech stand-in (names looked up on PATH, or full paths).</summary>
    public string EspeakCommand { get; set; } = "espeak-ng";

    public string LameCommand { get; set; } = "lame";

    /// <summary>Festival, which speaks English in a voice per character set when installed; empty turns it off.</summary>
    public string FestivalCommand { get; set; } = "festival";

    /// <summary>English voice for the girls' replies: "festival:NAME", "flite:rms|slt" or "espeak:NAME"; espeak-ng's when it is missing.</summary>
    public string FemaleVoice { get; set; } = StandIns.TextToSpeech.DefaultVoices["female"];

    /// <summary>English voice for the boys' replies, in the same form.</summary>
    public string MaleVoice { get; set; } = StandIns.TextToSpeech.DefaultVoices["male"];

    /// <summary>Where Festival's voices are installed (one folder per language, one per voice in it).</summary>
    public string[] FestivalVoiceDirs { get; set; } = ["/usr/share/festival/voices"];

    /// <summary>Radio streams send this many seconds at once before pacing to real time.</summary>
    public double RadioBurstSeconds { get; set; } = 3;

    /// <summary>The optional language model for lines no rule answers ("Companion:Brain").</summary>
    public Brain.Model.BrainOptions Brain { get; set; } = new();

    public string ResolveSharedDir() => Path.GetFullPath(string.IsNullOrEmpty(SharedDir) ? DataDir : SharedDir);

    public string ResolveContentDir()
    {
        if (!string.IsNullOrEmpty(ContentDir)) return Path.GetFullPath(ContentDir);
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}

/// <summary>The SMTP server a server deployed for many users sends its reset mails through.</summary>
public sealed class SmtpOptions
{
    /// <summary>Host name of the SMTP server; empty keeps the mails in the outbox folder.</summary>
    public string Host { get; set; } = "";

    public int Port { get; set; } = 587;

    /// <summary>"starttls" (the default: the connection must turn to TLS), "tls" (TLS from the start, port 465) or "none" (a relay on the same machine or network).</summary>
    public string Security { get; set; } = "starttls";

    /// <summary>Account on the SMTP server; empty sends without signing in.</summary>
    public string UserName { get; set; } = "";

    /// <summary>Its password (give it through the environment, Companion__Smtp__Password); never logged.</summary>
    public string Password { get; set; } = "";

    /// <summary>The sender, e.g. "Companion &lt;no-reply@example.org&gt;".</summary>
    public string From { get; set; } = "";

    /// <summary>How long one mail may take to send.</summary>
    public double TimeoutSeconds { get; set; } = 30;
}
