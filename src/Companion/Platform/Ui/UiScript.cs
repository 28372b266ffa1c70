using System.Globalization;

namespace Companion.Platform.Ui;

/// <summary>
/// Automation steps, one a line: <c>tap PATH</c>, <c>type PATH TEXT</c>, <c>key NAME</c>,
/// <c>drag PATH VALUE</c>, <c>wait SECONDS</c>, <c>until SECONDS PATH [TEXT or PREFIX*]</c>, <c>until SECONDS !PATH</c>,
/// <c>screenshot FILE</c>, <c>dump FILE</c>, <c>drop FILE</c> (a file dropped on the window). Blank lines and lines starting with '#' are skipped. <see cref="Advance"/> runs the steps due, frame by frame.
/// </summary>
public sealed class UiScript
{
    private readonly List<(int Line, string Text)> steps = new();
    private readonly UiDriver driver;
    private readonly Action<string> screenshot;
    private readonly Action<string>? drop;
    private int next;
    private double waitLeft;
    private Func<bool>? until;
    private double untilLeft;

    /// <param name="screenshot">Writes a picture of the window to a file (the window's own way).</param>
    /// <param name="drop">Hands a file to the window's drop path, as if it had been dropped on it.</param>
    public UiScript(string text, UiDriver driver, Action<string> screenshot, string? baseDirectory = null, Action<string>? drop = null)
    {
        this.driver = driver;
        this.screenshot = screenshot;
        this.drop = drop;
        BaseDirectory = baseDirectory ?? Directory.GetCurrentDirectory();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var l = lines[i].Trim();
            if (l.Length == 0 || l.StartsWith('#')) continue;
            steps.Add((i + 1, l));
        }
    }

    public string BaseDirectory { get; }

    public bool Done => next >= steps.Count && waitLeft <= 0 && until == null;

    /// <summary>The step run last, as "line N: step" (for reporting what the window failed to do for it).</summary>
    public string LastStep { get; private set; } = "";

    /// <summary>The script's line of the step run last (0 before the first), so per-frame figures can name what the frame did.</summary>
    public int LastLine { get; private set; }

    /// <summary>Marks the script failed at its last step (a screenshot the window could not write).</summary>
    public void Fail(string reason) => Error ??= $"{LastStep}: {reason}";

    /// <summary>The failure: "line N: step: reason", or null.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Runs the steps that are due after <paramref name="dt"/> seconds. A step that changes the screen
    /// yields to the next frame so the window draws it before the next step (and a screenshot shows it).
    /// Returns false when the script failed.
    /// </summary>
    public bool Advance(float dt)
    {
        if (Error != null) return false;
        if (waitLeft > 0)
        {
            waitLeft -= dt;
            if (waitLeft > 1e-6) return true;
            waitLeft = 0;
        }
        if (until != null)
        {
            // Checked before the time is counted: a condition met on this frame passes even on the last one.
            if (!until())
            {
                untilLeft -= dt;
                if (untilLeft > 1e-6) return true;
                Error = $"{LastStep}: not reached in time";
                return false;
            }
            until = null;
        }
        while (next < steps.Count)
        {
            var (line, text) = steps[next++];
            LastStep = $"line {line}: {text}";
            LastLine = line;
            try
            {
                if (Run(text)) return true;
            }
            catch (Exception e) when (e is UiDriverException or FormatException or IOException or ArgumentException or UnauthorizedAccessException)
            {
                Error = $"line {line}: {text}: {e.Message}";
                return false;
            }
        }
        return true;
    }

    /// <summary>Runs one step; true when the script should let a frame pass before the next.</summary>
    private bool Run(string text)
    {
        var (verb, rest) = Split(text);
        switch (verb.ToLowerInvariant())
        {
            case "tap":
                driver.Tap(Need(rest, "a path"));
                return true;
            case "type":
            {
                var (path, value) = Split(Need(rest, "a path and a text"));
                driver.Type(path, value);
                return true;
            }
            case "key":
                driver.Key(Need(rest, "a key name"));
                return true;
            case "drag":
            {
                var (path, value) = Split(Need(rest, "a path and a value"));
                driver.Drag(path, Number(value));
                return true;
            }
            case "wait":
                waitLeft = Math.Max(0, Number(Need(rest, "seconds")));
                return true;
            case "until":
            {
                // Waits for what the screen shows rather than for a guessed time, which a loaded machine outruns.
                var (seconds, target) = Split(Need(rest, "seconds and a path"));
                untilLeft = Math.Max(0, Number(seconds));
                var (path, shown) = Split(Need(target, "a path"));
                until = path.StartsWith('!') ? () => !AnyShown(Need(path[1..], "a path"), null) : () => AnyShown(path, shown.Length == 0 ? null : shown);
                return true;
            }
            case "screenshot":
                // The window takes it once this frame is drawn, so nothing else runs before.
                screenshot(Full(Need(rest, "a file")));
                return true;
            case "drop":
                (drop ?? throw new FormatException("this window takes no dropped files"))(Full(Need(rest, "a file")));
                return true;
            case "dump":
            {
                var file = Full(Need(rest, "a file"));
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                driver.DumpTo(file);
                return false;
            }
            default:
                throw new FormatException($"unknown step '{verb}'");
        }
    }

    /// <summary>
    /// True when some shown element's path ends with <paramref name="path"/> (names joined by "/") and,
    /// when <paramref name="text"/> is given, it shows exactly that text (a text ending in '*' is a prefix).
    /// Several rows of one name are fine.
    /// </summary>
    private bool AnyShown(string path, string? text)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return false;
        foreach (var e in driver.Canvas.FindAll(parts[^1]))
        {
            if (!e.ShownInHierarchy || (text != null && !Shows(e.DisplayText ?? "", text))) continue;
            var p = e.Parent;
            int i = parts.Length - 2;
            while (i >= 0 && p != null && p.Name == parts[i])
            {
                p = p.Parent;
                i--;
            }
            if (i < 0) return true;
        }
        return false;
    }

    private static bool Shows(string shown, string text) =>
        text.EndsWith('*') ? shown.StartsWith(text[..^1], StringComparison.Ordinal) : shown == text;

    private string Full(string file) => Path.GetFullPath(Path.Combine(BaseDirectory, file));

    private static (string, string) Split(string s)
    {
        int i = s.IndexOf(' ');
        return i < 0 ? (s, "") : (s[..i], s[(i + 1)..].Trim());
    }

    private static string Need(string s, string what) => s.Length > 0 ? s : throw new FormatException("needs " + what);

    private static float Number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new FormatException($"'{s}' is not a number");
}
