namespace Companion.Platform.Audio;

/// <summary>
/// The app's short sounds (assets/sounds, made by tools/sounds), decoded once. A missing file
/// gives a null clip, and playing a null clip does nothing, so a build without them stays silent.
/// </summary>
public sealed class AppSounds
{
    public AudioClip? click { get; private init; }
    public AudioClip? tap { get; private init; }
    public AudioClip? beep { get; private init; }
    public AudioClip? shutter { get; private init; }

    /// <summary>The settings' test voices by sex: 0 male, 1 female.</summary>
    public AudioClip?[] voice_test { get; private init; } = new AudioClip?[2];

    /// <summary>The folder beside the executable where the build copies the sounds.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "sounds");

    public static AppSounds Load(IAudio audio, string? folder = null)
    {
        folder ??= DefaultFolder;
        AudioClip? clip(string name)
        {
            var path = Path.Combine(folder, name + ".wav");
            return File.Exists(path) ? audio.Decode(File.ReadAllBytes(path), name) : null;
        }
        return new AppSounds
        {
            click = clip("click"),
            tap = clip("tap"),
            beep = clip("beep"),
            shutter = clip("shutter"),
            voice_test = [clip("voice_test_0"), clip("voice_test_1")],
        };
    }
}
