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
    public required ILog Log { get; init; }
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
