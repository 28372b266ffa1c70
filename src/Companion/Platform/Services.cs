using Microsoft.Extensions.Logging;
namespace Companion.Platform;

/// <summary>The facilities the app runs on, handed to the scene when it is assembled.</summary>
public sealed class Services
{
    public required IPreferences Preferences { get; init; }
    public required IFileStore Files { get; init; }
    public required IHttp Http { get; init; }
    public required IImageCodec Images { get; init; }
    public required IAudio Audio { get; init; }
    public required ISystem System { get; init; }
    /// <summary>The app's log: a logger for each category (a component's is its type's name).</summary>
    public required ILoggerFactory Logs { get; init; }

    /// <summary>The log of the app as a whole (category "Companion").</summary>
    public ILogger Log => log ??= Logs.CreateLogger("Companion");

    private ILogger? log;
    public IMicrophone Microphone { get; init; } = NoDevices.Instance;
    public ISpeechRecognizer Speech { get; init; } = NoDevices.Instance;
    public IRadioStreamPlayer Radio { get; init; } = NoDevices.Instance;
    public ICameraDevices Cameras { get; init; } = NoDevices.Instance;
    public IGyroscope Gyroscope { get; init; } = NoDevices.Instance;
    public ITorch Torch { get; init; } = NoDevices.Instance;
    public ICredentialStore Credentials { get; init; } = new MemoryCredentialStore();
    public IDeepLinks DeepLinks { get; init; } = NoDevices.Instance;
    public IFileChooser FileChooser { get; init; } = NoDevices.Instance;

    /// <summary>Settings of this run: server addresses and the like (see <see cref="AppSettings"/>).</summary>
    public AppSettings Settings { get; init; } = new();
}
