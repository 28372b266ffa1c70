using System.Globalization;

namespace Companion.Desktop;

/// <summary>The command line of the desktop app.</summary>
public sealed class DesktopOptions
{
    public string? DataDir { get; set; }
    public string? Screenshot { get; set; }
    public double After { get; set; } = 2;

    /// <summary>
    /// Multisample anti-aliasing of the window: none by default, 4 samples with --msaa 4. On a
    /// software rasteriser 4 samples more than double the CPU of every frame (bench/README.md).
    /// </summary>
    public int Msaa { get; set; }

    /// <summary>Where per-frame figures go (CSV, or JSON lines for a .json/.jsonl name); null for none.</summary>
    public string? Stats { get; set; }
    public string? Script { get; set; }
    public string? Server { get; set; }
    public bool Develop { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }

    /// <summary>Write the menu entry and icons for this user, and claim the "companion:" links, then exit.</summary>
    public bool InstallDesktop { get; set; }
    public bool Gallery { get; set; }
    public string? CharacterSheet { get; set; }
    public string? ImportFile { get; set; }

    /// <summary>A sound file heard as the microphone, in a loop, from the moment recording starts.</summary>
    public string? Microphone { get; set; }

    /// <summary>A folder whose pictures, in name order, are the camera's frames.</summary>
    public string? Camera { get; set; }

    /// <summary>The app's own link scheme, "companion:...", that the desktop hands to it.</summary>
    public const string LinkScheme = "companion";

    /// <summary>A link the app was opened with (an address with "://", or one of the app's own scheme).</summary>
    public string? DeepLink { get; set; }

    /// <summary>A run driven by automation: it never hands over to, or waits for, another start.</summary>
    public bool Automated => Screenshot != null || Script != null || Gallery || CharacterSheet != null;
    /// <summary>Start on the desktop (clear window above the others) and keep that choice for later starts.</summary>
    public bool DesktopMode { get; set; }

    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    public const string Usage = """
        Companion: a 3D companion who talks with you.

        Usage: Companion.Desktop [options] [FILE.json | FILE.vrm | LINK]

          FILE.json               import taught commands from this file at start
          FILE.vrm                add this VRM model as your own character and show it
          LINK                    open the app with this link (passed on to the app if it runs already)
          --data-dir DIR          keep preferences and files in DIR (default ~/.local/share/companion)
          --server URL            talk to the server at URL instead of starting the embedded one
          --develop               development build: log every reply, show editing links
          --screenshot FILE       write a PNG of the window to FILE ...
          --after SECONDS         ... this many seconds after start (default 2), then exit
          --msaa 0|4              anti-aliasing samples of the window (default 0)
          --stats FILE            write per-frame figures (update, layout, draw, wait, fps) to FILE,
                                  CSV or JSON lines (.json, .jsonl)
          --script FILE           run automation steps from FILE, then exit
          --gallery               show the widget gallery
          --character-sheet DIR   write pictures of every character model into DIR, then exit
          --microphone FILE.wav   hear this sound file as the microphone, in a loop
          --camera DIR            show the PNG and JPEG pictures of DIR, in name order, as the camera
          --size WxH              window size (default 540x960)
          --desktop-mode          stand on the desktop, over your other windows, from now on
                                  (needs a compositing manager; "Back to the window" in her menu)
          --install-desktop       add the app to this user's menu and let it open companion: links
          --version               show the version
          --help                  show this text

        Keys: Tab and Shift+Tab move between controls, Enter or Space presses, Esc goes back;
        hold F2 to talk (voice input listens while F2 is held and sends what it heard).
        On the desktop: drag her to move her, right-click her for the menu, Ctrl+Alt+C to type to her.
        """;

    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--install-desktop": o.InstallDesktop = true; break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--stats": o.Stats = Next(); break;
                case "--msaa":
                    o.Msaa = Next() switch { "0" => 0, "4" => 4, _ => throw new ArgumentException("--msaa takes 0 or 4") };
                    break;
                case "--after":
                    o.After = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0
                        ? s : throw new ArgumentException("--after needs a number of seconds");
                    break;
                case "--script": o.Script = Next(); break;
                case "--server": o.Server = Next(); break;
                case "--develop": o.Develop = true; break;
                case "--gallery": o.Gallery = true; break;
                case "--desktop-mode": o.DesktopMode = true; break;
                case "--microphone": o.Microphone = Next(); break;
                case "--camera": o.Camera = Next(); break;
                case "--character-sheet": o.CharacterSheet = Next(); break;
                case "--size":
                    var wh = Next().Split('x');
                    if (wh.Length != 2 || !int.TryParse(wh[0], out var w) || !int.TryParse(wh[1], out var h) || w < 100 || h < 100)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT");
                    o.Width = w;
                    o.Height = h;
                    break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {a}");
                    if (a.Contains("://", StringComparison.Ordinal) || a.StartsWith(LinkScheme + ":", StringComparison.OrdinalIgnoreCase)) o.DeepLink = a;
                    else o.ImportFile = a;
                    break;
            }
        }
        return o;
    }

    /// <summary>The data directory: the option, else $XDG_DATA_HOME/companion, else ~/.local/share/companion.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrEmpty(DataDir)) return Path.GetFullPath(DataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "companion");
    }
}
