using Companion.Platform;

namespace Companion.Testing;

/// <summary>
/// Drives a main loop with a fake clock; a test steps time instead of sleeping. The loop of every
/// <see cref="AppRig"/>; alone, on the rig's fake services, for tests of the loop itself.
/// </summary>
public sealed class TestLoop
{
    public TestLoop(Services? services = null)
    {
        Services = services ?? AppRig.FakeServices();
        Scene = new Scene(Loop, Services);
        Loop.UnhandledException += e => Errors.Add(e);
    }

    public MainLoop Loop { get; } = new();
    public Scene Scene { get; }
    public Services Services { get; }
    public List<Exception> Errors { get; } = new();

    /// <summary>Runs <paramref name="frames"/> frames that together last <paramref name="seconds"/>.</summary>
    public void Step(double seconds, int frames = 1)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        float dt = (float)(seconds / frames);
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Runs frames at <paramref name="fps"/> for <paramref name="seconds"/>.</summary>
    public void Run(double seconds, int fps = 60) => Step(seconds, Math.Max(1, (int)Math.Round(seconds * fps)));

    public void Frame(float dt)
    {
        Loop.Frame(dt);
        Services.Audio.Update(dt);
    }

    /// <summary>Runs code on the loop, as a button handler would.</summary>
    public void Do(Action action) => Loop.Run(action);

    /// <summary>
    /// Frames until the condition holds, each as long as the real time since the last one: on a
    /// real server, whose replies and the app's own time limits both run on the real clock.
    /// </summary>
    public bool RunUntilInRealTime(Func<bool> condition, double timeoutSeconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            Thread.Sleep(2);
            double now = clock.Elapsed.TotalSeconds;
            Frame((float)Math.Max(now - last, 0.001));
            last = now;
            if (condition()) return true;
        }
        return condition();
    }

    /// <summary>For work that really leaves the process (a real server): frames until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 10, float dt = 1f / 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < deadline)
        {
            Frame(dt);
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }
}
