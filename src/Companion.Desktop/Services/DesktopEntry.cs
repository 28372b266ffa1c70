using System.Reflection;
using Companion.Platform;
using Companion.Platform.Real;

namespace Companion.Desktop.Services;

/// <summary>
/// The app as the desktop knows it: its menu entry (a .desktop file that also claims the
/// "companion:" link scheme), its icon in the hicolor sizes, its version and its window class.
/// </summary>
public static class DesktopEntry
{
    public const string Id = "companion";
    public const string FileName = Id + ".desktop";
    public const string WindowClass = "Companion";
    public static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The version of this build, as --version prints it.</summary>
    public static string Version
    {
        get
        {
            var asm = typeof(DesktopEntry).Assembly;
            var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            // The build's source hash after "+" says nothing to a user.
            return (info ?? asm.GetName().Version?.ToString() ?? "0").Split('+')[0];
        }
    }

    /// <summary>$XDG_DATA_HOME, else ~/.local/share.</summary>
    public static string DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }

    /// <summary>The .desktop file's text; <paramref name="exec"/> is the command line before the link.</summary>
    public static string DesktopFile(string exec) => string.Join("\n",
        "[Desktop Entry]",
        "Type=Application",
        "Version=1.5",
        "Name=Companion",
        "GenericName=3D companion",
        "Comment=A 3D companion who talks with you",
        "Comment[vi]=Người bạn 3D trò chuyện cùng bạn",
        "Icon=" + Id,
        "Exec=" + exec + " %u",
        "Terminal=false",
        "Categories=Game;Amusement;",
        "MimeType=x-scheme-handler/" + DesktopOptions.LinkScheme + ";",
        "StartupWMClass=" + WindowClass,
        "");

    /// <summary>A word of an Exec line, quoted as the desktop entry rules ask when it needs it.</summary>
    public static string Quote(string arg)
    {
        if (arg.Length > 0 && arg.All(c => char.IsLetterOrDigit(c) || "/._-+=:,@".Contains(c))) return arg;
        var escaped = arg.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("`", "\\`").Replace("$", "\\$");
        // "%" is a field code in an Exec line; a literal one is written twice.
        return "\"" + escaped.Replace("%", "%%") + "\"";
    }

    /// <summary>
    /// Writes the menu entry and the icons under <paramref name="dataHome"/>; the entry starts this
    /// program with the same runtime. Returns the entry's path.
    /// </summary>
    public static string Install(string dataHome, string[] command)
    {
        var apps = Path.Combine(dataHome, "applications");
        Directory.CreateDirectory(apps);
        var codec = new StbImageCodec();
        foreach (var size in IconSizes)
        {
            var dir = Path.Combine(dataHome, "icons", "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            WriteWhole(Path.Combine(dir, Id + ".png"), codec.EncodePng(Icon(size)));
        }
        var entry = Path.Combine(apps, FileName);
        WriteWhole(entry, System.Text.Encoding.UTF8.GetBytes(DesktopFile(string.Join(" ", command.Select(Quote)))));
        return entry;
    }

    /// <summary>The command that starts this very program: the runtime and the app's file, or the app itself.</summary>
    public static string[] OwnCommand()
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var dll = typeof(DesktopEntry).Assembly.Location;
        return Path.GetFileNameWithoutExtension(host) == "dotnet" && dll.Length > 0 ? [host, dll] : [host];
    }

    private static void WriteWhole(string path, byte[] data)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, data);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// The app's icon, drawn: a rose rounded square with a white speech bubble holding a smiling
    /// face. Edges are smoothed by coverage so small sizes stay clean.
    /// </summary>
    public static Picture Icon(int size)
    {
        var p = new Picture(size, size) { name = "companion_icon" };
        var top = Rgba.Hex("#FF8AB0");
        var bottom = Rgba.Hex("#FF5A8C");
        var ink = Rgba.Hex("#FF5A8C");
        float s = size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float card = RoundedRect(px, py, s * 0.04f, s * 0.04f, s * 0.96f, s * 0.96f, s * 0.22f);
                if (card <= 0) continue;
                var col = Rgba.Lerp(top, bottom, y / s);
                // The bubble: a rounded rectangle with a tail at its lower left.
                float bubble = Math.Max(RoundedRect(px, py, s * 0.18f, s * 0.2f, s * 0.82f, s * 0.7f, s * 0.16f),
                    Triangle(px, py, s * 0.28f, s * 0.62f, s * 0.46f, s * 0.66f, s * 0.24f, s * 0.84f));
                if (bubble > 0) col = Rgba.Lerp(col, Rgba.White, bubble);
                // Eyes and a smile.
                float eyes = Math.Max(Disc(px, py, s * 0.39f, s * 0.4f, s * 0.05f), Disc(px, py, s * 0.61f, s * 0.4f, s * 0.05f));
                float smile = Arc(px, py, s * 0.5f, s * 0.47f, s * 0.12f, s * 0.028f);
                float face = Math.Max(eyes, smile) * bubble;
                if (face > 0) col = Rgba.Lerp(col, ink, face);
                col = col.WithAlpha(card);
                p.SetPixel(x, y, col);
            }
        }
        return p;
    }

    private static float Coverage(float d) => Math.Clamp(d + 0.5f, 0, 1);

    private static float Disc(float x, float y, float cx, float cy, float r) => Coverage(r - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)));

    private static float RoundedRect(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        float hx = (x1 - x0) / 2, hy = (y1 - y0) / 2;
        float qx = MathF.Abs(x - (x0 + hx)) - (hx - r), qy = MathF.Abs(y - (y0 + hy)) - (hy - r);
        float ox = Math.Max(qx, 0), oy = Math.Max(qy, 0);
        float distance = MathF.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0) - r;
        return Coverage(-distance);
    }

    private static float Triangle(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float Edge(float x0, float y0, float x1, float y1) => ((x1 - x0) * (y - y0) - (y1 - y0) * (x - x0)) / MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
        float e0 = Edge(ax, ay, bx, by), e1 = Edge(bx, by, cx, cy), e2 = Edge(cx, cy, ax, ay);
        // The same sign on every edge is inside, whichever way round the corners go.
        float d = Math.Min(Math.Min(e0, e1), e2);
        float d2 = Math.Min(Math.Min(-e0, -e1), -e2);
        return Coverage(Math.Max(d, d2));
    }

    /// <summary>The lower half of a ring: a smile.</summary>
    private static float Arc(float x, float y, float cx, float cy, float r, float half_width)
    {
        if (y < cy) return 0;
        float d = MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r);
        return Coverage(half_width - d);
    }
}
