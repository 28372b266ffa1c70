using Companion.Platform;

namespace Companion.Testing;

/// <summary>A recognizer whose events the test raises; it records starts, stops and the language.</summary>
public sealed class FakeSpeechRecognizer : ISpeechRecognizer
{
    public bool ExistsOnDevice { get; set; } = true;
    public bool IsAuthorized { get; set; } = true;
    public bool IsListening { get; private set; }
    public string Language { get; private set; } = "";
    public int Starts { get; private set; }
    public int Stops { get; private set; }
    public IReadOnlyList<string> Phrases { get; private set; } = [];

    public event Action<SpeechEvent, string>? Event;

    public void RequestAccess() => Event?.Invoke(SpeechEvent.Authorization, IsAuthorized ? "authorized" : "denied");

    public void SetLanguage(string code) => Language = code;

    public void SetPhrases(IReadOnlyList<string> phrases) => Phrases = phrases;

    public bool Start(bool partialResults)
    {
        Starts++;
        IsListening = true;
        return true;
    }

    public void Stop()
    {
        Stops++;
        IsListening = false;
    }

    /// <summary>The end of an utterance as a phone's recognizer gives it: listening stops, then the result.</summary>
    public void Finish(string text)
    {
        IsListening = false;
        Event?.Invoke(SpeechEvent.EndOfSpeech, "");
        Event?.Invoke(SpeechEvent.FinalResult, text);
    }

    /// <summary>Raises an event as the recognizer would, on the loop.</summary>
    public void Raise(SpeechEvent e, string text = "") => Event?.Invoke(e, text);
}
