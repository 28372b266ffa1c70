namespace Companion.Platform.Real;

/// <summary>
/// Lets the knock detector and voice input record from one device at the same time: the first
/// start opens the device, a later one gets the same clip (of the running capture's rate and
/// length, which it must read as it is), and the device closes when the last user ends. Each user
/// keeps its own read position against the common write position.
/// </summary>
public sealed class SharedMicrophone : IMicrophone, IDisposable
{
    private readonly IMicrophone inner;
    private string device = "";
    private AudioClip? clip;
    private int users;

    private SharedMicrophone(IMicrophone inner) => this.inner = inner;

    /// <summary>The device service made shareable (once; a shared one is returned as it is).</summary>
    public static IMicrophone Wrap(IMicrophone microphone) => microphone as SharedMicrophone ?? (IMicrophone)new SharedMicrophone(microphone);

    /// <summary>How many users record now.</summary>
    public int Users => clip == null ? 0 : users;

    public IReadOnlyList<string> devices => inner.devices;

    public bool HasPermission => inner.HasPermission;

    public void RequestPermission(Action<bool> done) => inner.RequestPermission(done);

    /// <summary>The running capture's clip when this device records already; null when another device does.</summary>
    public AudioClip? Start(string device, bool loop, int lengthSeconds, int frequency)
    {
        if (clip != null && inner.IsRecording(this.device))
        {
            if (device != this.device) return null;
            users++;
            return clip;
        }
        // Nothing records (or the device went away under its users): open it afresh.
        clip = inner.Start(device, loop, lengthSeconds, frequency);
        this.device = clip != null ? device : "";
        users = clip != null ? 1 : 0;
        return clip;
    }

    public void End(string device)
    {
        if (clip == null || device != this.device || users == 0) return;
        if (--users > 0) return;
        inner.End(device);
        clip = null;
        this.device = "";
    }

    public bool IsRecording(string device) => clip != null && device == this.device && inner.IsRecording(device);

    public int GetPosition(string device) => device == this.device ? inner.GetPosition(device) : 0;

    public void Dispose() => (inner as IDisposable)?.Dispose();
}
