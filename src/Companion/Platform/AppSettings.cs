namespace Companion.Platform;

/// <summary>Addresses and switches chosen when the app is started.</summary>
public sealed class AppSettings
{
    /// <summary>Base address of the local server (the embedded one unless --server names another).</summary>
    public string LocalhostUrl { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Base address of the production server; no built-in value.</summary>
    public string ProductionUrl { get; set; } = "";

    /// <summary>Use the production server rather than the local one.</summary>
    public bool UseProduction { get; set; }

    public bool Develop { get; set; }

    /// <summary>Build the framework as a game's (its background-music service on); the companion app is not one.</summary>
    public bool Game { get; set; }

    /// <summary>Base address of the text-to-speech service; empty means the local server's stand-in.</summary>
    public string TextToSpeechUrl { get; set; } = "";

    /// <summary>Base address of the weather service; empty means the local server's stand-in.</summary>
    public string WeatherUrl { get; set; } = "";

    /// <summary>Base address of the weather icons; empty means the local server's stand-in.</summary>
    public string WeatherIconUrl { get; set; } = "";

    /// <summary>The weather service's access keys, one drawn per request; the stand-in takes any.</summary>
    public IReadOnlyList<string> WeatherKeys { get; set; } = ["companion-local"];

    /// <summary>The project's page, which a desktop opens to rate and share the app; empty means the server's "/about" page.</summary>
    public string ProjectUrl { get; set; } = "";

    /// <summary>Prefix of the rate action's address; the package identifier is appended.</summary>
    public string RateUrlPrefix { get; set; } = "market://details?id=";

    /// <summary>A command file given on the command line, to import at start.</summary>
    public string? ImportFile { get; set; }

    /// <summary>How long a request behind the loading indicator waits for the server before giving up.</summary>
    public double RequestTimeoutSeconds { get; set; } = 10;

    /// <summary>How many chat log rows a user can scroll back to; older rows are dropped.</summary>
    public int ChatLogRows { get; set; } = 500;

    /// <summary>Where a settings file that could not be read at start was moved; null when it was fine.</summary>
    public string? DamagedPreferencesMovedTo { get; set; }

    /// <summary>
    /// Completes once the embedded server has started, with where its database was kept when it
    /// could not be read (the server then starts on a fresh one); null when it was fine.
    /// </summary>
    public Task<string?> DamagedServerStoreMovedTo { get; set; } = Task.FromResult<string?>(null);
}
