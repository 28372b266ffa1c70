using Companion.Platform;
using Microsoft.Extensions.Logging;
using SDL;
using static SDL.SDL3;

namespace Companion.Desktop.Services;

/// <summary>
/// The desktop's cameras through SDL3 (V4L2 on Linux). The camera runs at its own size and rate;
/// each new frame is copied, as RGBA, into the one picture Start handed out, when the panel polls
/// once a frame on the main loop. No camera, no camera system or a refused permission is a normal
/// case: the list is empty or Start gives null.
/// </summary>
public sealed unsafe class SdlCamera : ICameraDevices, IDisposable
{
    private readonly ILogger log;
    private readonly bool ready;
    private readonly Dictionary<string, SDL_CameraID> ids = new();
    private SDL_Camera* camera;
    private Picture? frame;

    private SdlCamera(ILogger log, bool ready)
    {
        this.log = log;
        this.ready = ready;
    }

    /// <summary>Starts SDL's camera part; without it (no library, no camera system) the desktop has no camera.</summary>
    public static SdlCamera Create(ILogger log)
    {
        try
        {
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_CAMERA))
            {
                log.Info("camera: no camera system (" + SDL_GetError() + ")");
                return new SdlCamera(log, false);
            }
            return new SdlCamera(log, true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Info("camera: SDL3 is not available (" + e.Message + ")");
            return new SdlCamera(log, false);
        }
    }

    public IReadOnlyList<CameraInfo> devices
    {
        get
        {
            if (!ready) return [];
            ids.Clear();
            var found = new List<CameraInfo>();
            int count;
            var list = SDL_GetCameras(&count);
            if (list == null) return found;
            for (int i = 0; i < count; i++)
            {
                string name = SDL_GetCameraName(list[i]) ?? "camera " + (i + 1);
                while (ids.ContainsKey(name)) name += " ";
                ids[name] = list[i];
                found.Add(new CameraInfo(name, SDL_GetCameraPosition(list[i]) == SDL_CameraPosition.SDL_CAMERA_POSITION_FRONT_FACING));
            }
            SDL_free(list);
            return found;
        }
    }

    public bool IsPlaying => camera != null && frame != null;

    public bool DidUpdateThisFrame
    {
        get
        {
            if (camera == null || frame == null) return false;
            if (SDL_GetCameraPermissionState(camera) == SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_DENIED)
            {
                log.Info("camera: permission was refused");
                Stop();
                return false;
            }
            ulong stamp;
            // RGBA bytes in memory order, whatever the machine.
            var surface = SDL_AcquireCameraFrame(camera, &stamp);
            if (surface == null) return false;
            try
            {
                var rgba = SDL_ConvertSurface(surface, BitConverter.IsLittleEndian ? SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 : SDL_PixelFormat.SDL_PIXELFORMAT_RGBA8888);
                if (rgba == null) return false;
                try { return Copy(rgba); }
                finally { SDL_DestroySurface(rgba); }
            }
            finally { SDL_ReleaseCameraFrame(camera, surface); }
        }
    }

    /// <summary>Copies the frame row by row (its rows may be padded), cropped or padded to the picture.</summary>
    private bool Copy(SDL_Surface* s)
    {
        var p = frame!;
        int w = Math.Min(s->w, p.Width), h = Math.Min(s->h, p.Height);
        var src = (byte*)s->pixels;
        if (src == null) return false;
        fixed (byte* dst = p.Pixels)
        {
            for (int y = 0; y < h; y++)
                Buffer.MemoryCopy(src + (long)y * s->pitch, dst + (long)y * p.Width * 4, (long)p.Width * 4, (long)w * 4);
        }
        p.Changed();
        return true;
    }

    /// <summary>The size asked for is only a wish: the picture has the camera's own size.</summary>
    public Picture? Start(string name, int width, int height)
    {
        Stop();
        if (!ready) return null;
        if (!ids.TryGetValue(name, out var id))
        {
            _ = devices;
            if (!ids.TryGetValue(name, out id)) return null;
        }
        var opened = SDL_OpenCamera(id, null);
        if (opened == null)
        {
            log.Info("camera: " + name + " does not open (" + SDL_GetError() + ")");
            return null;
        }
        if (SDL_GetCameraPermissionState(opened) == SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_DENIED)
        {
            log.Info("camera: permission was refused");
            SDL_CloseCamera(opened);
            return null;
        }
        SDL_CameraSpec spec;
        if (!SDL_GetCameraFormat(opened, &spec) || spec.width <= 0 || spec.height <= 0)
        {
            spec.width = width;
            spec.height = height;
        }
        camera = opened;
        frame = new Picture(spec.width, spec.height);
        frame.Fill(new Rgba(0, 0, 0));
        log.Info("camera: " + name + " at " + spec.width + "x" + spec.height);
        return frame;
    }

    public void Stop()
    {
        if (camera != null) SDL_CloseCamera(camera);
        camera = null;
        frame = null;
    }

    public void Dispose()
    {
        Stop();
        if (ready) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_CAMERA);
    }
}
