using Raylib_cs;

namespace Companion.Desktop;

public static class Screenshots
{
    /// <summary>Writes the current back buffer as a PNG at <paramref name="path"/> (any folder).</summary>
    public static void Take(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException("could not write " + full);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
