using System.Runtime.InteropServices;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Platform.Ui;
using Raylib_cs;

namespace Companion.Desktop;

/// <summary>Something that rides on each frame of the window: before the update, after it, and on the drawn picture.</summary>
internal interface IFrameHook
{
    void BeforeUpdate(float dt)
    {
    }

    void AfterUpdate(float dt)
    {
    }

    /// <summary>The picture is drawn but not yet shown.</summary>
    void AfterDraw()
    {
    }
}

/// <summary>The hooks of the window's frame, and the way any of them ends the run.</summary>
internal sealed class FrameHooks : IDisposable
{
    private readonly List<IFrameHook> hooks = new();
    private int exitCode = -1;

    public bool Stopping => Volatile.Read(ref exitCode) >= 0;

    public int ExitCode => Math.Max(0, Volatile.Read(ref exitCode));

    /// <summary>Ends the run after this frame; the first code given stays. Safe from any thread.</summary>
    public void Stop(int code) => Interlocked.CompareExchange(ref exitCode, code, -1);

    public void Add(IFrameHook hook) => hooks.Add(hook);

    public void BeforeUpdate(float dt)
    {
        foreach (var h in hooks) h.BeforeUpdate(dt);
    }

    public void AfterUpdate(float dt)
    {
        foreach (var h in hooks) h.AfterUpdate(dt);
    }

    public void AfterDraw()
    {
        foreach (var h in hooks) h.AfterDraw();
    }

    public void Dispose()
    {
        foreach (var h in hooks) (h as IDisposable)?.Dispose();
    }
}

/// <summary>Links and files handed over by a second start or dropped on the window reach the app on its loop.</summary>
internal sealed class DeepLinkHook(DesktopServices desktop, MainLoop loop) : IFrameHook
{
    public void BeforeUpdate(float dt)
    {
        desktop.FileChooser.PollDropped(loop);
        if (desktop.DeepLinks.HasPending) loop.Post(desktop.DeepLinks.Poll);
    }
}

/// <summary>A terminal's Ctrl+C or a session's SIGTERM closes the window the same way as its close button.</summary>
internal sealed class SignalHook : IFrameHook, IDisposable
{
    private readonly PosixSignalRegistration onTerm;
    private readonly PosixSignalRegistration onInt;

    public SignalHook(FrameHooks frame)
    {
        onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; frame.Stop(0); });
        onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; frame.Stop(0); });
    }

    public void Dispose()
    {
        onTerm.Dispose();
        onInt.Dispose();
    }
}

/// <summary>Runs a <c>--script</c>: its steps after each update, its screenshots on the drawn picture.</summary>
internal sealed class ScriptHook : IFrameHook
{
    private readonly UiScript script;
    private readonly FrameHooks frame;

    /// <summary>The script's line of the step run last.</summary>
    public int Line => script.LastLine;
    private string? pendingShot;

    /// <param name="drop">The window's own path for a dropped file, for the script's <c>drop</c> steps.</param>
    public ScriptHook(string text, string path, UiDriver driver, FrameHooks frame, Action<string> drop)
    {
        this.frame = frame;
        script = new UiScript(text, driver, file => pendingShot = file, Path.GetDirectoryName(Path.GetFullPath(path)), drop);
    }

    public void AfterUpdate(float dt)
    {
        if (!script.Advance(dt)) Fail();
    }

    public void AfterDraw()
    {
        if (pendingShot != null)
        {
            Rlgl.DrawRenderBatchActive();
            try
            {
                Screenshots.Take(pendingShot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                script.Fail(e.Message);
            }
            pendingShot = null;
        }
        if (script.Error != null) Fail();
        else if (script.Done) frame.Stop(0);
    }

    private void Fail()
    {
        if (frame.Stopping) return;
        Console.Error.WriteLine(script.Error);
        frame.Stop(1);
    }
}

/// <summary><c>--screenshot FILE --after SECONDS</c>: one picture of the window, then the run ends.</summary>
internal sealed class TimedScreenshotHook(string file, double after, double started, FrameHooks frame) : IFrameHook
{
    public void AfterDraw()
    {
        if (Raylib.GetTime() - started < after) return;
        Rlgl.DrawRenderBatchActive();
        Screenshots.Take(file);
        frame.Stop(0);
    }
}
