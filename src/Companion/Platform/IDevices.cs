namespace Companion.Platform;

/// <summary>Microphone capture into a looping clip with a write position.</summary>
public interface IMicrophone
{
    IReadOnlyList<string> devices { get; }
    bool HasPermission { get; }
    void RequestPermission(Action<bool> done);

    /// <summary>Starts a looping capture of <paramref name="lengthSeconds"/>; null when the device cannot record.</summary>
    AudioClip? Start(string device, bool loop, int lengthSeconds, int frequency);
    void End(string device);
    bool IsRecording(string device);
    int GetPosition(string device);
}

public enum SpeechEvent
{
    Authorization,
    Availability,
    PartialResult,
    FinalResult,
    EndOfSpeech,

    /// <summary>Listening could not start; the text says why.</summary>
    ErrorOnStart,

    /// <summary>Something failed while listening; the text says what.</summary>
    Error,
}

public interface ISpeechRecognizer
{
    bool ExistsOnDevice { get; }
    bool IsAuthorized { get; }
    void RequestAccess();
    void SetLanguage(string code);
    bool Start(bool partialResults);
    void Stop();
    bool IsListening { get; }

    /// <summary>Loudness of the sound heard now, 0..1; 0 when not listening.</summary>
    float Level => 0;

    /// <summary>
    /// Phrases this app expects to hear (taught keywords, known questions, song titles): recognition
    /// leans toward them. The same list object given again holds the same phrases (a changed set
    /// comes as a new list), so a recognizer need not read it again.
    /// </summary>
    void SetPhrases(IReadOnlyList<string> phrases)
    {
    }

    /// <summary>
    /// Raised on the main loop. Authorization carries "authorized" or "denied"; Availability
    /// "available" or "unavailable"; results their text; errors their reason.
    /// </summary>
    event Action<SpeechEvent, string>? Event;
}

public interface IRadioStreamPlayer
{
    void Play(string url);
    void Stop();
    void Restart(float delaySeconds);
    bool IsPlaying { get; }
    string CurrentStation { get; }

    /// <summary>The station's name as the user knows it (for the log).</summary>
    string StationName { get; set; }

    /// <summary>Bytes received since the current station was asked for; kept after a stop or a break.</summary>
    long BytesReceived { get; }

    /// <summary>Seconds before a station whose stream broke is asked for again.</summary>
    float RestartDelay { get; set; }

    /// <summary>0..1, for the station under a reply's voice.</summary>
    float Volume { get; set; }

    /// <summary>Why the current station was given up (not radio audio, not found); empty while it is fine.</summary>
    string Error { get; }
}

public sealed record CameraInfo(string name, bool isFrontFacing);

public interface ICameraDevices
{
    IReadOnlyList<CameraInfo> devices { get; }

    /// <summary>Starts the camera; the frame is refreshed in place while it plays. Null when it cannot start.</summary>
    Picture? Start(string name, int width, int height);
    void Stop();
    bool IsPlaying { get; }
    bool DidUpdateThisFrame { get; }
}

public interface IGyroscope
{
    bool IsAvailable { get; }
    bool enabled { get; set; }

    /// <summary>Attitude as a quaternion (x, y, z, w).</summary>
    System.Numerics.Quaternion attitude { get; }
}

public interface ITorch
{
    bool IsAvailable { get; }
    bool IsOn { get; }
    void Set(bool on);
}

public interface ICredentialStore
{
    /// <summary>False when secrets last only for this run (no keyring answered).</summary>
    bool Remembers => true;

    string? Get(string key);
    void Set(string key, string value);
    void Delete(string key);
}

public interface IDeepLinks
{
    /// <summary>The address the app was opened with, if any.</summary>
    string? StartUrl { get; }

    /// <summary>Raised on the main loop when the running app is opened by an address.</summary>
    event Action<string>? Activated;
}

public interface IFileChooser
{
    /// <summary>False when the desktop has no file dialog: OpenAsync and SaveAsync then always give null.</summary>
    bool HasDialog => true;

    /// <summary>Asks the user for a file to open; null when cancelled or when there is no dialog.</summary>
    Task<string?> OpenAsync(string title, string[] extensions);

    /// <summary>Asks the user where to save; null when cancelled or when there is no dialog.</summary>
    Task<string?> SaveAsync(string title, string suggestedName);

    /// <summary>Raised on the main loop for each file dropped on the window.</summary>
    event Action<string>? Dropped;
}
