using Companion.Platform;

namespace Companion.Testing;

/// <summary>Cameras for tests: a list of devices, each giving a generated frame; records which one started.</summary>
public sealed class FakeCameras : ICameraDevices
{
    public List<CameraInfo> Devices { get; } = new();
    public List<string> Started { get; } = new();
    public Picture? Frame { get; private set; }
    public bool Playing { get; set; }

    /// <summary>Makes the frame a camera starts with; by default a 4 × 2 picture of known colours.</summary>
    public Func<Picture>? MakeFrame { get; set; }

    public IReadOnlyList<CameraInfo> devices => Devices;
    public bool IsPlaying => Playing;
    public bool DidUpdateThisFrame => false;

    public Picture? Start(string name, int width, int height)
    {
        Started.Add(name);
        if (MakeFrame != null) Frame = MakeFrame();
        else
        {
            Frame = new Picture(4, 2);
            for (int i = 0; i < 8; i++) Frame.SetPixel(i % 4, i / 4, new Rgba((byte)(i * 30), 100, 200));
        }
        Playing = true;
        return Frame;
    }

    public void Stop()
    {
        Playing = false;
        Frame = null;
    }
}
