using Companion.Desktop.Services;
using Raylib_cs;

namespace Companion.Desktop.Rendering;

/// <summary>The app's icon on its window (the title bar and the task switcher).</summary>
internal static unsafe class WindowIcon
{
    public static void Set()
    {
        var icon = DesktopEntry.Icon(64);
        fixed (byte* data = icon.Pixels)
        {
            // The window copies the pixels; the image is not kept.
            var image = new Image { Data = data, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
}
