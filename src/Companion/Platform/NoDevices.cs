using System.Numerics;

namespace Companion.Platform;

/// <summary>What a desktop without the device reports: nothing there, and nothing happens.</summary>
public sealed class NoDevices : IMicrophone, ISpeechRecognizer, IRadioStreamPlayer, ICameraDevices, IGyroscope, ITorch, IDeepLinks, IFileChooser
{
    public static readonly NoDevices Instance = new();

    IReadOnlyList<string> IMicrophone.devices => [];
    bool IMicrophone.HasPermission => false;
    void IMicrophone.RequestPermission(Action<bool> done) => done(false);
    AudioClip? IMicrophone.Start(string device, bool loop, int lengthSeconds, int frequency) => null;
    void IMicrophone.End(string device) { }
    bool IMicrophone.IsRecording(string device) => false;
    int IMicrophone.GetPosition(string device) => 0;

    bool ISpeechRecognizer.ExistsOnDevice => false;
    bool ISpeechRecognizer.IsAuthorized => false;
    void ISpeechRecognizer.RequestAccess() { }
    void ISpeechRecognizer.SetLanguage(string code) { }
    bool ISpeechRecognizer.Start(bool partialResults) => false;
    void ISpeechRecognizer.Stop() { }
    bool ISpeechRecognizer.IsListening => false;
    event Action<SpeechEvent, string>? ISpeechRecognizer.Event { add { } remove { } }

    void IRadioStreamPlayer.Play(string url) { }
    void IRadioStreamPlayer.Stop() { }
    void IRadioStreamPlayer.Restart(float delaySeconds) { }
    bool IRadioStreamPlayer.IsPlaying => false;
    string IRadioStreamPlayer.CurrentStation => "";
    long IRadioStreamPlayer.BytesReceived => 0;
    string IRadioStreamPlayer.StationName { get => ""; set { } }
    float IRadioStreamPlayer.RestartDelay { get => 0; set { } }
    float IRadioStreamPlayer.Volume { get => 1; set { } }
    string IRadioStreamPlayer.Error => "";

    IReadOnlyList<CameraInfo> ICameraDevices.devices => [];
    Picture? ICameraDevices.Start(string name, int width, int height) => null;
    void ICameraDevices.Stop() { }
    bool ICameraDevices.IsPlaying => false;
    bool ICameraDevices.DidUpdateThisFrame => false;

    bool IGyroscope.IsAvailable => false;
    bool IGyroscope.enabled { get => false; set { } }
    Quaternion IGyroscope.attitude => Quaternion.Identity;

    bool ITorch.IsAvailable => false;
    bool ITorch.IsOn => false;
    void ITorch.Set(bool on) { }

    string? IDeepLinks.StartUrl => null;
    event Action<string>? IDeepLinks.Activated { add { } remove { } }

    bool IFileChooser.HasDialog => false;
    Task<string?> IFileChooser.OpenAsync(string title, string[] extensions) => Task.FromResult<string?>(null);
    Task<string?> IFileChooser.SaveAsync(string title, string suggestedName) => Task.FromResult<string?>(null);
    event Action<string>? IFileChooser.Dropped { add { } remove { } }
}
