/*
 * Builds a service set from the fakes a test passes, with a new fake or the shared NoDevices for
 * each one left null.
 */
using Companion.Platform;

namespace Companion.Testing;

public static class TestServices
{
    /// <summary>
    /// Default settings are a plain AppSettings, without the server address and empty weather keys
    /// that AppRig.FakeServices sets. The log is new on each call; a test reads it by casting Logs
    /// to RecordingLog.
    /// </summary>
    public static Services Create(
        ScriptedHttp? http = null,
        MemoryPreferences? prefs = null,
        FakeSystem? system = null,
        IAudio? audio = null,
        IImageCodec? images = null,
        MemoryFileStore? files = null,
        AppSettings? settings = null,
        IMicrophone? microphone = null,
        ISpeechRecognizer? speech = null) => new()
        {
            Preferences = prefs ?? new MemoryPreferences(),
            Files = files ?? new MemoryFileStore(),
            Http = http ?? new ScriptedHttp(),
            Images = images ?? new FakeImageCodec(),
            Audio = audio ?? new FakeAudio(),
            System = system ?? new FakeSystem(),
            Logs = new RecordingLog(),
            Settings = settings ?? new AppSettings(),
            Microphone = microphone ?? NoDevices.Instance,
            Speech = speech ?? NoDevices.Instance,
        };
}
