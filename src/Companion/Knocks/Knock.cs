using System.Runtime.InteropServices;
using Companion.Commands;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;
using Microsoft.Extensions.Logging;

namespace Companion.Knocks;

/// <summary>
/// The knock and clap detector on the scene object "knock": reads every sample captured since the
/// last frame into the peak detector, counts the knocks it finds and, about three seconds after
/// the last one, hands the count to the command store.
/// </summary>
public sealed class Knock : Component
{
    public const int audioSampleRate = 44100;
    public const int capture_seconds = 10;
    public const int level_window = 256;
    public const int size = 2048;
    public const int width = 500;
    public const int height = 100;

    /// <summary>Peaks in one sequence that cancel it.</summary>
    public const int count_cancel = 10;

    public Rgba wavebackgroundColor = Rgba.Black;
    public Rgba waveformColor = Rgba.White;

    public bool is_act;
    public bool is_pause;
    public bool is_setting;
    public string microphone = "";
    public float ping_signal = 60;
    public int count_act;
    public float count_timer;
    public float count_timer_end = 0.3f;

    /// <summary>Whether the next knock may be counted: false within one knock's echoes (measured in samples by the detector).</summary>
    public bool is_act_next_cmd => detector.Armed;

    public App app = null!;
    public Command_storage command_storage = null!;

    public ImageView icon_btn_knock_main = null!;
    public Picture icon_knovk_on = null!;
    public Picture icon_knovk_off = null!;

    /// <summary>The knock button itself: filled with the highlight colour while the detector is on.</summary>
    public Button btn_knock_main = null!;

    public Element panel_knock = null!;
    public Label txt_knock_val = null!;
    public Slider slider_timer_knock = null!;
    public ImageView rawImg_wave = null!;
    public Element panel_knock_expected = null!;
    public ImageView icon_knock_expected = null!;
    public Label txt_knock_expected_title = null!;
    public Label txt_knock_expected_tip = null!;

    public Element panel_knock_setting = null!;
    public Slider slider_signal_knock_setting = null!;
    public Slider slider_signal_knock_val = null!;

    /// <summary>The sensitivity panel's line that says which microphone listens, or that there is none.</summary>
    public Label txt_knock_setting_mic = null!;

    public IAudioSource audioSource = null!;
    public IAudioSource beep = null!;

    /// <summary>The waveform picture, 500 × 100.</summary>
    public Picture wave { get; } = new(width, height);

    private AudioClip? clip;
    private bool player_started;
    private readonly KnockPeakDetector detector = new(audioSampleRate);
    private readonly List<long> found = new();

    // Where the detector has read the clip up to, and how much sound this frame brought.
    private int read_position;
    private float heard_seconds;

    private IMicrophone Mic => services.Microphone;

    private IPreferences Prefs => services.Preferences;

    public override void Start()
    {
        hide(panel_knock);
        hide(panel_knock_setting);
        is_pause = true;
        is_setting = false;
        ping_signal = Prefs.GetFloat("ping_signal", 60);
        rawImg_wave.Sprite = wave;

        // The command store was loaded by the app's start, which runs before this one.
        if (command_storage.check_is_ready_knock() && Prefs.GetInt("is_knock", 0) != 0) btn_on();
        else set_icon();
    }

    public void btn_on_or_off()
    {
        if (is_act)
        {
            Prefs.SetInt("is_knock", 0);
            btn_off();
        }
        else if (Mic.devices.Count == 0)
        {
            // Nothing to listen with: say so rather than show a detector that can never hear.
            app.zorvik.show_msg(Prefs.GetString("knock_setting_title", "Knock sensitivity"),
                Prefs.GetString("knock_no_mic", "No microphone found: knocks cannot be heard"), Framework.Msg_Icon.Alert);
        }
        else
        {
            Prefs.SetInt("is_knock", 1);
            btn_on();
        }
    }

    /// <summary>
    /// On means listening from now, whatever the voice setting; only a reply voice that plays at
    /// this moment holds it back until the voice ends.
    /// </summary>
    public void btn_on()
    {
        is_act = true;
        if (app.is_waiting_command) is_pause = true;
        else
        {
            if (clip == null) start_capture();
            is_pause = is_setting;
        }
        set_icon();
    }

    public void btn_off()
    {
        is_act = false;
        stop_capture();
        set_icon();
    }

    public void pause()
    {
        if (!is_act) return;
        stop_capture();
        is_pause = true;
    }

    public void unPause()
    {
        if (!is_act) return;
        if (clip == null) start_capture();
        is_pause = false;
    }

    public void show_setting()
    {
        slider_signal_knock_val.SetValueWithoutNotify(ping_signal);
        is_pause = true;
        is_setting = true;
        show_mic_line();
        show(panel_knock_setting);
    }

    public void close_setting()
    {
        is_pause = false;
        is_setting = false;
        hide(panel_knock_setting);
    }

    /// <summary>Stores the threshold slider's value under "ping_signal" and counts with it from now on.</summary>
    public void set_ping_signal()
    {
        ping_signal = slider_signal_knock_val.Value;
        Prefs.SetFloat("ping_signal", ping_signal);
    }

    public void set_info_expected(Picture? icon, string title, string tip)
    {
        icon_knock_expected.Sprite = icon;
        // A language without names for the command kinds still gives the preview a title.
        txt_knock_expected_title.Text = title.Length != 0 ? title : Prefs.GetString("knock_expected_title", "Knock command");
        txt_knock_expected_tip.Text = tip;
    }

    /// <summary>Shows the count; the microphone button stays usable beside it (the two share the microphone).</summary>
    public void show_knock()
    {
        txt_knock_val.Text = "x" + count_act;
        show(panel_knock);
        app.show_chat_function();
    }

    public void hide_knock() => hide(panel_knock);

    /// <summary>Restarts the capture on the current device.</summary>
    public void micDropdownValueChangedHandler(Dropdown? list)
    {
        if (!is_act) return;
        stop_capture();
        start_capture();
    }

    /// <summary>The mean absolute value of the 256 samples at the silent player's position, times 1000.</summary>
    public float GetAveragedVolume()
    {
        if (clip == null) return 0;
        return level_at(clip.Samples, play_position(), level_window);
    }

    /// <summary>Loudness of <paramref name="count"/> samples from <paramref name="start"/>, wrapping round the clip.</summary>
    public static float level_at(float[] samples, int start, int count)
    {
        int n = samples.Length;
        if (n == 0) return 0;
        float sum = 0;
        int i = start % n;
        int first = Math.Min(count, n - i);
        for (int k = 0; k < first; k++) sum += Math.Abs(samples[i + k]);
        for (int k = 0; k < count - first; k++) sum += Math.Abs(samples[k % n]);
        return sum / count * 1000f;
    }

    /// <summary>Whether capture runs now (a device chosen and recording).</summary>
    public bool is_capturing => clip != null;

    public override void Update()
    {
        pump_capture();

        if (is_setting && clip != null)
            slider_signal_knock_setting.Value = GetAveragedVolume();

        hear();

        if (!is_act || microphone.Length == 0 || is_pause || clip == null || !player_started) return;

        // The sound's own time: a slow frame (a loaded machine) neither stretches nor shortens the wait.
        count_timer += 0.1f * heard_seconds;

        if (panel_knock.ActiveSelf)
        {
            slider_timer_knock.Value = count_timer;
            draw_wave();
        }

        if (count_timer >= count_timer_end)
        {
            count_timer = 0;
            if (count_act >= 1) command_storage.call_command_knock(count_act);
            reset_count();
        }

        // Every knock heard since the last frame, in order, however long the frame was.
        foreach (var _ in found) on_peak();
    }

    /// <summary>Reads what was captured since the last frame into the detector.</summary>
    private void hear()
    {
        found.Clear();
        heard_seconds = 0;
        if (clip == null) return;
        detector.Threshold = ping_signal;
        int n = clip.samples;
        int write = Mic.GetPosition(microphone);
        int count = ((write - read_position) % n + n) % n;
        if (count == 0) return;
        var samples = clip.Samples;
        int first = Math.Min(count, n - read_position);
        detector.Feed(samples.AsSpan(read_position, first), found);
        if (count > first) detector.Feed(samples.AsSpan(0, count - first), found);
        read_position = write;
        heard_seconds = count / (float)clip.frequency;
    }

    private void on_peak()
    {
        count_timer_end = 0.3f;
        count_act += 1;
        slider_timer_knock.MaxValue = 0.3f;
        count_timer = 0;
        Log.Info("knock heard");

        if (count_act == 1) waveformColor = app.color_select;
        else
        {
            beep.Play();
            show_knock();
            bool expected = command_storage.get_expected_command_knock(count_act);
            panel_knock_expected.SetActive(expected);
        }

        if (count_act >= count_cancel) reset_count();
    }

    private void reset_count()
    {
        count_timer_end = 0.2f;
        count_act = 0;
        slider_timer_knock.MaxValue = 0.2f;
        hide_knock();
    }

    /// <summary>Redraws the waveform of the 2048 samples at the play position.</summary>
    public void draw_wave()
    {
        if (clip == null) return;
        draw_wave(wave, clip.Samples, play_position(), wavebackgroundColor, waveformColor);
    }

    /// <summary>
    /// Ten pixels a sample at column i × 500 / 2048; rows outside the picture wrap round, as on a
    /// repeating texture.
    /// </summary>
    public static void draw_wave(Picture picture, float[] samples, int start, Rgba background, Rgba color)
    {
        if (picture.Width != width || picture.Height != height) throw new ArgumentException("the waveform picture is 500 × 100", nameof(picture));
        var px = picture.Pixels;
        // One 32-bit store a pixel: the clear is most of the redraw's cost.
        MemoryMarshal.Cast<byte, uint>(px.AsSpan()).Fill(BitConverter.ToUInt32([background.R, background.G, background.B, background.A]));
        int n = samples.Length;
        if (n == 0)
        {
            picture.Changed();
            return;
        }
        int h = picture.Height;
        int w = picture.Width;
        uint packed = BitConverter.ToUInt32([color.R, color.G, color.B, color.A]);
        var dst = MemoryMarshal.Cast<byte, uint>(px.AsSpan());
        int index = start % n;
        float half = h * 0.5f;
        for (int i = 0; i < size; i++)
        {
            float s = samples[index];
            if (++index == n) index = 0;
            int x = i * w / size;
            set(dst, x, (int)((s + 1) * (h / 0.2f)), packed);
            set(dst, x, (int)((s + 1) * (h / 0.1f)), packed);
            set(dst, x, (int)((s + 0.2f) * half), packed);
            set(dst, x, (int)((s - 0.2f) * half), packed);
            set(dst, x, (int)((s + 0.3f) * half), packed);
            set(dst, x, (int)((s - 0.3f) * half), packed);
            set(dst, x, (int)((s + 0.1f) * half), packed);
            set(dst, x, (int)((s - 0.1f) * half), packed);
            set(dst, x, (int)((s + 0.01f) * half), packed);
            set(dst, x, (int)((s - 0.01f) * half), packed);
        }
        picture.Changed();
    }

    // The picture's size is fixed, so the wrap-around divides by a constant (a multiply, not a division).
    private static void set(Span<uint> px, int x, int y, uint c)
    {
        if ((uint)y >= height)
        {
            y %= height;
            if (y < 0) y += height;
        }
        px[y * width + x] = c;
    }

    private void start_capture()
    {
        waveformColor = app.color_select;
        wave.Fill(wavebackgroundColor);
        wave.Changed();
        rawImg_wave.Sprite = wave;

        if (microphone.Length == 0)
        {
            var devices = Mic.devices;
            if (devices.Count == 0)
            {
                Log.Info("knock: no microphone");
                show_mic_line();
                return;
            }
            microphone = devices[0];
        }

        audioSource.Stop();
        player_started = false;
        clip = Mic.Start(microphone, true, capture_seconds, audioSampleRate);
        if (clip == null)
        {
            Log.Info(microphone + " doesn't work!");
            microphone = "";
            show_mic_line();
            return;
        }
        audioSource.clip = clip;
        audioSource.loop = true;
        audioSource.mute = true;
        // A capture shared with voice input may be running already: read from now on.
        detector.Reset();
        read_position = Mic.GetPosition(microphone);
        show_mic_line();
        pump_capture();
    }

    private void stop_capture()
    {
        // Only a capture of our own is ended: the device may be recording for voice input too.
        if (microphone.Length == 0 || clip == null) return;
        audioSource.Stop();
        Mic.End(microphone);
        clip = null;
        player_started = false;
        hide_knock();
    }

    /// <summary>
    /// Starts the silent player once the device has written something, and keeps it a little
    /// behind the write position: reading ahead of it would measure sound ten seconds old.
    /// A device that stops recording (unplugged) ends the capture; the next start takes the
    /// first device listed then.
    /// </summary>
    private void pump_capture()
    {
        if (clip == null) return;
        if (!Mic.IsRecording(microphone))
        {
            Log.Info("knock: " + microphone + " stopped recording");
            audioSource.Stop();
            clip = null;
            player_started = false;
            microphone = "";
            hide_knock();
            show_mic_line();
            return;
        }
        int write = Mic.GetPosition(microphone);
        if (!player_started)
        {
            if (write <= 0) return;
            audioSource.Play();
            audioSource.mute = true;
            player_started = true;
            audioSource.time = behind(write) / (float)clip.frequency;
            Log.Info("recording started with " + microphone);
            return;
        }
        int n = clip.samples;
        int lag = ((write - play_position()) % n + n) % n;
        if (lag < size || lag > clip.frequency / 2) audioSource.time = behind(write) / (float)clip.frequency;
    }

    private int behind(int write)
    {
        int n = clip!.samples;
        return ((write - size - level_window) % n + n) % n;
    }

    private int play_position()
    {
        if (clip == null) return 0;
        int n = clip.samples;
        int p = (int)(audioSource.time * clip.frequency);
        return n == 0 ? 0 : (p % n + n) % n;
    }

    private void show_mic_line()
    {
        txt_knock_setting_mic.Text = clip != null
            ? Prefs.GetString("knock_mic_name", "Listening with") + " " + microphone
            : Prefs.GetString("knock_no_mic", "No microphone found: knocks cannot be heard");
    }

    private void set_icon()
    {
        icon_btn_knock_main.Sprite = is_act ? icon_knovk_off : icon_knovk_on;
        if (btn_knock_main != null)
        {
            btn_knock_main.Color = is_act ? app.color_select : Rgba.White.WithAlpha(0.92f);
            icon_btn_knock_main.Color = is_act ? Rgba.White : UiColors.Text;
        }
    }


    private static void show(Element? e) => e?.SetActive(true);

    private static void hide(Element? e) => e?.SetActive(false);
}
