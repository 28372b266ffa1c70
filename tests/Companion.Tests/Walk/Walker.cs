/*
 * Runs a list of steps against a freshly started app and reports the first check that breaks, or
 * null. Each step takes a snapshot of the watched settings, acts through the UI driver, lets the
 * app settle and then compares: a setting may change only if the step, the open dialog or the
 * settings panel owns it. Which control a step hits comes from its number and from what is on
 * screen at that moment, so the same steps on the same app state choose the same way. When a walk
 * fails, the shrinker reruns ever shorter lists, each on a new app.
 */
using System.Text;
using Companion.Platform.Ui;
using Companion.Testing;

namespace Companion.Tests.Walk;

/// <summary>What one step of a walk does; <see cref="Step.Pick"/> chooses among what is there to choose.</summary>
public enum Act { Tap, Type, Escape, Tab, Language, TimeOut, Restart, NewPort, Wait }

/// <summary>One step of a walk, written as the C# that replays it.</summary>
public readonly record struct Step(Act Act, int Pick)
{
    public override string ToString() => $"new(Act.{Act}, {Pick})";
}

/// <summary>
/// Walks the whole app as a restless user would, through the real scene and the real embedded
/// server: taps on whatever is shown and takes taps, everyday lines typed in both languages,
/// Escape, tab and language switches, time-outs of the server link and restarts on the same
/// data. After every step it checks what must always hold, and says which step broke it.
/// </summary>
public sealed class Walker
{
    /// <summary>Everyday lines, typed into the chat or whatever field is open.</summary>
    public static readonly string[] Lines =
    [
        "hello", "how are you today?", "what time is it", "tell me a joke", "play music", "what is the weather today",
        "who are your friends", "change clothes", "good night", "I'm bored", "radio", "thank you",
        "xin chào", "bạn khỏe không?", "mấy giờ rồi", "kể chuyện cười đi", "mở nhạc", "thời tiết hôm nay thế nào",
        "bạn của bạn là ai", "đổi quần áo", "chúc ngủ ngon", "cảm ơn nhé",
    ];

    /// <summary>Buttons a walk never taps: they end the process or erase everything, which a walk checks elsewhere.</summary>
    private static readonly HashSet<string> Untouchable = ["btn_exit", "btn_msg_erase"];

    /// <summary>The screens a stored setting may change from; any other step must leave it as it was.</summary>
    [Flags]
    private enum Owner { None = 0, Settings = 1, Language = 2, Style = 4, Scene = 8, Account = 16 }

    /// <summary>
    /// Pairs each stored key with the screens that may change it; Check reports a change when none
    /// of them is allowed. A "file:" prefix makes Snapshot read a stored file instead of a
    /// preference, and a new key needs nothing but a row here to be watched and compared across
    /// restarts.
    /// </summary>
    private static readonly (string Key, Owner Owners)[] Watched =
    [
        ("ten_user", Owner.Settings | Owner.Account), ("setting_voice_speech", Owner.Settings), ("setting_limit_chat", Owner.Settings),
        ("index_color_sel", Owner.Settings), ("is_sound_voice", Owner.Settings), ("sex", Owner.Settings), ("is_knock", Owner.Settings),
        ("character_sex", Owner.Settings | Owner.Language), ("lang", Owner.Language | Owner.Settings), ("lang_name", Owner.Language | Owner.Settings),
        ("character_name_boy", Owner.Settings), ("character_name_girl", Owner.Settings),
        ("sel_character_boy", Owner.Style), ("sel_character_girl", Owner.Style),
        ("sel_costumes_styleboy", Owner.Style), ("sel_costumes_stylegirl", Owner.Style), ("sel_head_styleboy", Owner.Style), ("sel_head_stylegirl", Owner.Style),
        ("bk_color", Owner.Scene), ("bk_floor", Owner.Scene), ("bk_zoom_view", Owner.Scene), ("color_opacity_bk", Owner.Scene),
        ("file:background", Owner.Scene),
    ];

    private readonly RealApp app;
    /// <summary>
    /// Run quotes the last entry when a check fails, so a step adds its line before it acts on the
    /// app.
    /// </summary>
    private readonly List<string> trail = new();
    /// <summary>
    /// The screen whose tap opened the dialog now up. Controls inside a dialog do not show where it
    /// came from, so OwnerOf falls back on this.
    /// </summary>
    private Owner overlayOwner;

    private Walker(RealApp app) => this.app = app;

    /// <summary>What the walks of this process did and met, by kind: taps, dialogs seen, time-out messages, restarts...</summary>
    public static readonly global::System.Collections.Concurrent.ConcurrentDictionary<string, int> Tally = new();

    /// <summary>
    /// AddOrUpdate keeps the count right if walks in two test classes run at the same time.
    /// </summary>
    private static void Count(string what) => Tally.AddOrUpdate(what, 1, (_, n) => n + 1);

    private AppRig Rig => app.Rig;
    private UiDriver D => Rig.Driver;

    /// <summary>Runs the steps on a new app in <paramref name="lang"/>; null when every check held, else what broke and where.</summary>
    public static string? Run(string lang, IReadOnlyList<Step> steps)
    {
        // Blocks on the asynchronous start because the sampler and the replays call a walk
        // synchronously.
        var app = RealApp.StartAsync(lang, timeout: 10).GetAwaiter().GetResult();
        try
        {
            var walker = new Walker(app);
            // The snapshot is compared with one taken a moment later, so this looks mainly at the
            // screen, the loop and the log before any step has run.
            string? broken = walker.Check(Act.Wait, Owner.None, Snapshot(app));
            if (broken != null) return "at the start: " + broken;
            for (int i = 0; i < steps.Count; i++)
            {
                try
                {
                    broken = walker.Do(steps[i]);
                }
                catch (UiDriverException e)
                {
                    // The walk's own way there was not open (a dialog came up in between): a step of nothing.
                    walker.trail.Add("could not: " + e.Message);
                    // Takes its snapshot after the half-done step, so the settings are compared
                    // from here on; the checks of screen, loop and log still apply.
                    broken = walker.Check(Act.Wait, Owner.None, Snapshot(app));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Any other exception becomes a failure text, which lets Shrink shorten a
                    // crashing walk just as it does one that broke a check.
                    broken = "the step threw " + e;
                }
                // Shrink reads the number after "step " up to the next space, so this wording must
                // keep its start.
                if (broken != null) return $"step {i} ({steps[i]}, {walker.trail[^1]}): {broken}";
            }
            return null;
        }
        finally
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The shortest part of <paramref name="steps"/> found that still breaks a check: whole chunks go, then single steps.</summary>
    public static (IReadOnlyList<Step> Steps, string Broken) Shrink(string lang, IReadOnlyList<Step> steps, string broken, TimeSpan budget)
    {
        var clock = global::System.Diagnostics.Stopwatch.StartNew();
        var best = steps.ToList();
        // A failure at step i needs nothing after it.
        int at = broken.StartsWith("step ", StringComparison.Ordinal) && int.TryParse(broken.AsSpan(5, broken.IndexOf(' ', 5) - 5), out var n) ? n : best.Count - 1;
        // With "step 12 (..." the text from position 5 to the next space is "12", so 13 steps are
        // kept. A message without a step number, such as one from the start, keeps the whole list.
        best = best.Take(at + 1).ToList();
        // Chunks halve down to single steps: 13 steps give 6, 3, 1, and 1 / 2 = 0 ends the loop.
        // The budget is looked at between trials, so one already running may go past it.
        for (int chunk = Math.Max(1, best.Count / 2); chunk >= 1 && clock.Elapsed < budget; chunk /= 2)
        {
            for (int start = 0; start < best.Count && clock.Elapsed < budget;)
            {
                var trial = best.Take(start).Concat(best.Skip(start + chunk)).ToList();
                // An empty list is not run and counts as passing, so at least one step stays in
                // the result.
                var result = trial.Count == 0 ? null : Run(lang, trial);
                if (result != null)
                {
                    // The start stays put after a cut, because the steps behind the removed chunk
                    // have moved into its place. The message is taken from the shorter walk too,
                    // which may break a different check than the first one did.
                    best = trial;
                    broken = result;
                }
                else
                {
                    // This chunk is needed for the failure, so it stays and the next one is tried.
                    start += chunk;
                }
            }
        }
        return (best, broken);
    }

    /// <summary>
    /// Step.ToString writes constructor calls, so the joined text is a C# collection expression,
    /// such as [new(Act.Tab, 8140), new(Act.Escape, 9174)].
    /// </summary>
    public static string AsCode(IEnumerable<Step> steps) => "[" + string.Join(", ", steps) + "]";

    // ---- one step

    private string? Do(Step step)
    {
        Count(step.Act.ToString());
        // Must come before the step acts, or a setting it changes would already be in the snapshot
        // and go unnoticed.
        var before = Snapshot(app);
        var owner = Owner.None;
        switch (step.Act)
        {
            case Act.Tap:
                owner = Tap(step.Pick);
                break;
            case Act.Type:
                TypeLine(step.Pick);
                break;
            case Act.Escape:
                // Escape and the restarts return their own verdict, since they check more than the
                // common path below does.
                return Escape(before);
            case Act.Tab:
                SwitchTab(step.Pick);
                break;
            case Act.Language:
                owner = SwitchLanguage();
                break;
            case Act.TimeOut:
                owner = TimeOut(step.Pick);
                break;
            case Act.Restart:
            case Act.NewPort:
                return Restart(step.Act == Act.NewPort, before);
            default:
                trail.Add("wait");
                // Time passes on the loop's clock alone: the speech area closes, tips turn.
                Rig.Loop.Step(1 + step.Pick % 6, 60);
                break;
        }
        // Work the step started may still be under way; checking before it settles would judge a
        // state in between.
        app.Settle();
        return Check(step.Act, owner, before);
    }

    /// <summary>
    /// One number chooses both the control and what is done to it. With 20 targets, 1634 takes
    /// number 14; if that is a slider, 1634 % 11 = 6 drags it to six tenths of its range.
    /// Remainders 0 to 10 let both ends be reached.
    /// </summary>
    private Owner Tap(int choice)
    {
        var targets = Targets();
        if (targets.Count == 0)
        {
            trail.Add("nothing to tap");
            return Owner.None;
        }
        var e = targets[choice % targets.Count];
        // Owner and dialog state are read before the tap, which may close the dialog or change the
        // screen the control was on.
        var owner = OwnerOf(e);
        bool overlayWasUp = Rig.World.zorvik.overlay.ActiveSelf;
        trail.Add("tap " + e.Path);
        switch (e)
        {
            // The driver finds controls by path, and a path may lead to another element of the
            // same name. Drag and Select are used only when it leads back to this one; otherwise
            // the default case taps its centre.
            case Slider s when D.Find(e.Path) == e:
                D.Drag(e.Path, s.MinValue + (s.MaxValue - s.MinValue) * (choice % 11) / 10f);
                break;
            case Dropdown dd when dd.Options.Count > 0 && D.Find(e.Path) == e:
                D.Select(e.Path, choice % dd.Options.Count);
                break;
            case InputField f:
                // Types at the caret without selecting the old text or pressing Enter, unlike
                // TypeLine, so fields are also left edited and unsent.
                D.TapAt(e.Rect.Center);
                if (f.IsFocused) D.TypeText(Lines[choice % Lines.Length]);
                break;
            default:
                D.TapAt(e.Rect.Center);
                break;
        }
        // A dialog opened by this tap belongs to the screen the tap was on.
        if (!overlayWasUp && Rig.World.zorvik.overlay.ActiveSelf) overlayOwner = owner;
        return owner;
    }

    private void TypeLine(int choice)
    {
        string line = Lines[choice % Lines.Length];
        // The chat's own field comes first; failing that, the first field in tree order that takes
        // a tap, for example one in an open dialog.
        var field = Targets().OfType<InputField>().FirstOrDefault(f => f.Name == "inp_command") ?? Targets().OfType<InputField>().FirstOrDefault();
        if (field == null)
        {
            trail.Add("no field for \"" + line + "\"");
            return;
        }
        trail.Add($"type \"{line}\" into {field.Path}");
        D.TapAt(field.Rect.Center);
        // A tap that gave the field no focus ends the step, since the keys would go elsewhere.
        if (!field.IsFocused) return;
        // Selecting the old text makes the line replace it instead of being added to it.
        Rig.Loop.Do(field.SelectAll);
        D.TypeText(line);
        D.Key(UiKey.Enter);
    }

    private void SwitchTab(int choice)
    {
        var main = Rig.World.app;
        if (Covered())
        {
            trail.Add("no tabs to switch to");
            return;
        }
        // Remainders 0 to 4 are the tabs and 5 switches between chat and functions; 8140 % 6 = 4
        // goes to tab 4.
        int tab = choice % 6;
        if (tab == 5)
        {
            trail.Add("switch view");
            // Two names are given because the button to press depends on the view now shown; the
            // first that takes a tap wins.
            Tap("btn_chat_switch_function", "btn_func_switch_chat");
            return;
        }
        // The tab buttons are tapped with the function panel up, so it is brought up first if it
        // is hidden.
        if (!main.panel_chat_func.ActiveSelf) Tap("btn_chat_switch_function");
        trail.Add("tab " + tab);
        Tap("btn_fnc_" + tab);
    }

    private Owner SwitchLanguage()
    {
        if (!Tappable("btn_show_list_lang"))
        {
            trail.Add("no language button");
            return Owner.None;
        }
        string other = Rig.Prefs.GetString("lang") == "vi" ? "en" : "vi";
        trail.Add("language " + other);
        D.Tap("btn_show_list_lang");
        // The language button has been tapped by now, so the step keeps its owner even if the list
        // never offers the language.
        if (!app.Until(() => Tappable("item_lang_" + other))) return Owner.Language;
        D.Tap("item_lang_" + other);
        // Waits for both the stored language and the closed dialog. The result is not used: if the
        // wait runs out, Check judges what is there.
        app.Until(() => Rig.Prefs.GetString("lang") == other && !Rig.World.zorvik.overlay.ActiveSelf);
        return Owner.Language;
    }

    /// <summary>The server goes silent; what the app asks for now waits past its time limit; then the server is back.</summary>
    private Owner TimeOut(int choice)
    {
        trail.Add("time-out");
        app.Link.Silent = true;
        try
        {
            var owner = Owner.None;
            // An even number types a line and an odd one taps; the half is handed on as the new
            // choice. So 3713 taps with 1856.
            if (choice % 2 == 0) TypeLine(choice / 2);
            else owner = Tap(choice / 2);
            // Past the limit on the loop's clock, while the request waits.
            Rig.Loop.Step(app.RequestTimeoutSeconds + 1, 30);
            return owner;
        }
        finally
        {
            // Run goes on after a driver exception, so the link must come back here even then, or
            // later steps would meet a silent server.
            app.Link.Silent = false;
        }
    }

    /// <summary>
    /// One Escape must close one layer: a dialog before the panel under it, the settings before the
    /// command editor. With the exit question up it must quit the app, and the walk then starts it
    /// again on the same data.
    /// </summary>
    private string? Escape(Dictionary<string, string> before)
    {
        var z = Rig.World.zorvik;
        var main = Rig.World.app;
        if (z.panel_exit.ActiveSelf)
        {
            // A second Escape on the exit question ends the app: that is a restart.
            trail.Add("Escape on the exit question");
            D.Key(UiKey.Escape);
            // A single frame is all Escape gets, so closing must not wait for a later one.
            Rig.Loop.Step(1.0 / 60);
            if (Rig.System.QuitCalls == 0) return "Escape on the exit question did not end the app";
            return RestartApp(before);
        }
        bool overlay = z.overlay.ActiveSelf;
        // Remembered before the key press, so that a panel closed along with the dialog can be
        // told from one that was already closed.
        bool settings = main.panel_setting.ActiveSelf, editor = main.command_storage.is_show_add_command, report = main.panel_report.ActiveSelf;
        trail.Add("Escape");
        D.Key(UiKey.Escape);
        Rig.Loop.Step(1.0 / 60);
        if (overlay)
        {
            if (z.overlay.ActiveSelf) return "Escape left the dialog up";
            if (main.panel_setting.ActiveSelf != settings || main.command_storage.is_show_add_command != editor || main.panel_report.ActiveSelf != report)
                return "Escape closed the dialog and the panel under it";
        }
        else if (settings && main.panel_setting.ActiveSelf) return "Escape left the settings up";
        else if (!settings && editor && main.command_storage.is_show_add_command) return "Escape left the command editor up";
        app.Settle();
        return Check(Act.Escape, Owner.None, before);
    }

    private string? Restart(bool newPort, Dictionary<string, string> before)
    {
        trail.Add(newPort ? "restart on a new port" : "restart");
        if (newPort)
        {
            app.Link.Silent = false;
            app.RestartOnNewPortAsync().GetAwaiter().GetResult();
            // Files are served under another port now, so AfterRestart also finds stored addresses
            // that still carry the old one.
            return AfterRestart(before);
        }
        return RestartApp(before);
    }

    private string? RestartApp(Dictionary<string, string> before)
    {
        app.Start();
        return AfterRestart(before);
    }

    /// <summary>
    /// No owner excuses a change here: each watched setting must read the same after the restart as
    /// in the snapshot from before it.
    /// </summary>
    private string? AfterRestart(Dictionary<string, string> before)
    {
        // The dialog did not outlive the restart, so its owner must not excuse a change in a later
        // step.
        overlayOwner = Owner.None;
        app.Settle();
        var after = Snapshot(app);
        foreach (var (key, _) in Watched)
        {
            if (before[key] != after[key]) return $"after the restart {key} is \"{after[key]}\", was \"{before[key]}\"";
        }
        // The new snapshot serves as the "before", since the comparison across the restart is
        // already done above.
        return StoredAddressesAnswer() ?? Check(Act.Restart, Owner.None, after);
    }

    // ---- what must hold after every step

    private string? Check(Act act, Owner owner, Dictionary<string, string> before)
    {
        var z = Rig.World.zorvik;
        var main = Rig.World.app;
        if (Rig.Loop.Errors.Count > 0) return "an exception escaped the loop: " + Rig.Loop.Errors[0];
        // Searches the whole log and not just this step's lines, so an error logged during the
        // start counts as well.
        var error = app.Log.Lines.FirstOrDefault(l => l.StartsWith("error:", StringComparison.Ordinal) || l.Contains("task failed", StringComparison.Ordinal));
        if (error != null) return "logged: " + error;

        // The character stands in the scene whenever nothing covers it.
        var npc = main.get_character().get_npc();
        // The same conditions as in Covered(); a new panel that hides the scene must be added in
        // both places.
        bool covered = !main.panel_main.ActiveSelf || z.overlay.ActiveSelf || main.panel_setting.ActiveSelf || main.panel_report.ActiveSelf
            || main.command_storage.is_show_add_command || (main.panel_torch?.ActiveSelf ?? false);
        if (!covered && npc is { activeSelf: false }) return "nothing covers the scene, and the character is not there";

        if (z.overlay.ActiveSelf) Count("steps ending under a dialog");
        if (!covered && npc is { activeSelf: true }) Count("steps ending with the character in view");
        // A message shows only its own buttons.
        if (z.panel_msg.ActiveInHierarchy)
        {
            Count("message \"" + z.msg_title.Text + "\"");
            var buttons = z.panel_msg_btn.Children.OfType<Button>().Select(b => b.Text).ToList();
            string title = z.msg_title.Text;
            // Titles are looked up in the preferences, where the current language may have put its
            // own words, with English as the fallback. The lost-connection message must offer one
            // button, the erase question two in this order, and any other message none.
            var own = title == Rig.Prefs.GetString("lost_connect", "Lost Internet connection")
                ? [Rig.Prefs.GetString("lost_connect_try", "Try checking again!")]
                : title == Rig.Prefs.GetString("delete_all_data", "Clear all application data")
                    ? new List<string> { Rig.Prefs.GetString("delete_all_data_yes", "Erase everything"), Rig.Prefs.GetString("zorvik_cancel", "Cancel") }
                    : new List<string>();
            if (!buttons.SequenceEqual(own)) return $"the message \"{title}\" shows the buttons [{string.Join(", ", buttons)}]";
        }

        // The settings no step of their own screen touched are as they were.
        if (!z.overlay.ActiveSelf && owner == Owner.None) overlayOwner = Owner.None;
        // The dialog's owner counts while the dialog is up and also on an owned step that may just
        // have closed it. For a tap on the Style tab allowed is 4: "sel_head_styleboy" (4) may
        // change, while "lang" (2 | 1) may not, as 3 & 4 = 0.
        var allowed = owner | (z.overlay.ActiveSelf || owner != Owner.None ? overlayOwner : Owner.None);
        if (main.panel_setting.ActiveSelf) allowed |= Owner.Settings;
        var after = Snapshot(app);
        foreach (var (key, owners) in Watched)
        {
            if (before[key] != after[key] && (owners & allowed) == 0)
                return $"{key} changed from \"{before[key]}\" to \"{after[key]}\" on a step that was not on its screen";
        }
        return null;
    }

    /// <summary>
    /// Goes through the stored texts and fetches each loopback address with a path, so a link left
    /// over from an earlier port or to a file that is gone is reported by its key.
    /// </summary>
    private string? StoredAddressesAnswer()
    {
        var ours = new Uri(app.Server.BaseUrl);
        foreach (var key in app.Prefs.Keys.ToList())
        {
            string value = app.Prefs.GetString(key, "");
            foreach (var address in Addresses(value))
            {
                // The server's own base address (kept to know where it moved) is no file to fetch.
                if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsLoopback || uri.AbsolutePath.Length <= 1) continue;
                if (uri.Port != ours.Port) return $"{key} keeps {address}, not this run's server {app.Server.BaseUrl}";
                var answer = app.Http.GetAsync(address).GetAwaiter().GetResult();
                if (!answer.Ok) return $"{key} keeps {address}, which does not answer: {answer.Error}";
            }
        }
        return null;
    }

    /// <summary>
    /// Finds addresses inside any text, stored JSON included. A quote, space, comma, line break or
    /// backslash ends one; the backslash covers JSON kept as a string within JSON, where the
    /// closing quote is escaped.
    /// </summary>
    private static IEnumerable<string> Addresses(string text)
    {
        for (int at = text.IndexOf("http", StringComparison.Ordinal); at >= 0; at = text.IndexOf("http", at + 4, StringComparison.Ordinal))
        {
            int end = at;
            while (end < text.Length && text[end] is not ('"' or ' ' or '\\' or ',' or '\n')) end++;
            yield return text[at..end];
        }
    }

    /// <summary>
    /// Turns each watched value into text, so that values of different types compare as strings; a
    /// missing key or file gives "".
    /// </summary>
    private static Dictionary<string, string> Snapshot(RealApp app)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, _) in Watched)
        {
            if (key.StartsWith("file:", StringComparison.Ordinal))
            {
                string name = key[5..];
                // The hash stands for the file's content, which keeps the snapshot small and
                // failure messages short.
                values[key] = app.Files.Exists(name) ? Convert.ToHexString(global::System.Security.Cryptography.SHA1.HashData(app.Files.Load(name)!)) : "";
                continue;
            }
            var p = app.Prefs;
            // Asks as string, then float, then int, with defaults that mean "not of this type":
            // "\0", NaN and int.MinValue. Numbers are written in the invariant culture, so a
            // language switch cannot make an unchanged value look changed.
            values[key] = !p.HasKey(key) ? "" : p.GetString(key, "\0") is var s && s != "\0" ? s
                : p.GetFloat(key, float.NaN) is var f && !float.IsNaN(f) ? f.ToString(global::System.Globalization.CultureInfo.InvariantCulture)
                : p.GetInt(key, int.MinValue).ToString(global::System.Globalization.CultureInfo.InvariantCulture);
        }
        return values;
    }

    // ---- the screen as a user sees it

    private bool Covered()
    {
        var z = Rig.World.zorvik;
        var main = Rig.World.app;
        return !main.panel_main.ActiveSelf || z.overlay.ActiveSelf || main.panel_setting.ActiveSelf || main.panel_report.ActiveSelf
            || main.command_storage.is_show_add_command || (main.panel_torch?.ActiveSelf ?? false);
    }

    /// <summary>Every control shown, taking taps and topmost at its centre, in tree order.</summary>
    private List<Element> Targets()
    {
        var canvas = D.Canvas;
        // Positions must be up to date before the hit test in TakesTap.
        canvas.Layout();
        var found = new List<Element>();
        Collect(canvas, found);
        return found;
    }

    /// <summary>
    /// A hidden element ends the descent, and its children are not looked at. Children of a visible
    /// one are visited even when it is no target itself.
    /// </summary>
    private void Collect(Element e, List<Element> found)
    {
        if (!e.ActiveSelf) return;
        if (e is Button or InputField or Slider or Dropdown && !Untouchable.Contains(e.Name) && TakesTap(e)) found.Add(e);
        foreach (var c in e.Children) Collect(c, found);
    }

    /// <summary>
    /// Leaves out what a user could not hit: disabled or tiny controls, those whose centre is
    /// scrolled out of a clipping parent, and those with something else on top.
    /// </summary>
    private bool TakesTap(Element e)
    {
        if (!e.ActiveInHierarchy || !e.InteractableInHierarchy || e.Rect.width < 2 || e.Rect.height < 2) return false;
        var c = e.Rect.Center;
        for (var p = e.Parent; p != null; p = p.Parent)
        {
            if (p.ClipChildren && !p.Rect.Contains(c)) return false;
        }
        // With a dialog above, the hit test returns the dialog's element and not this one, so
        // controls under it drop out.
        return D.Input.TargetAt(c) == e;
    }

    private bool Tappable(string name)
    {
        D.Canvas.Layout();
        return D.Find(name) is { } e && TakesTap(e);
    }

    /// <summary>
    /// Taps the first name that can be tapped and stops; if none can, nothing happens and the step
    /// goes on to its checks.
    /// </summary>
    private void Tap(params string[] names)
    {
        foreach (var name in names)
        {
            if (!Tappable(name)) continue;
            D.Tap(name);
            return;
        }
    }

    /// <summary>
    /// Names the screen whose settings a tap on this element may change. The order matters: the
    /// settings panel and the dialog are asked before single names and tabs, so a button inside a
    /// dialog gets the dialog's owner.
    /// </summary>
    private Owner OwnerOf(Element e)
    {
        var main = Rig.World.app;
        var z = Rig.World.zorvik;
        if (e.IsDescendantOf(main.panel_setting!)) return Owner.Settings;
        if (e.IsDescendantOf(z.overlay!))
        {
            if (e.Name.StartsWith("item_lang_", StringComparison.Ordinal)) return Owner.Language;
            // While the login panel is up, anything in the dialog belongs to the account. Other
            // buttons in a box do so only if the dialog was opened from there.
            if (z.panel_account_login.ActiveSelf || e.Name.StartsWith("btn_", StringComparison.Ordinal) && z.panel_box.ActiveSelf && overlayOwner == Owner.Account) return Owner.Account;
            return overlayOwner;
        }
        if (e.Name == "btn_show_login") return Owner.Account;
        // The menu's sound button switches spoken replies, as the settings do.
        if (e.Name == "btn_sound") return Owner.Settings;
        if (e.Name == "btn_show_list_lang") return Owner.Language;
        // Box 3 holds the Style tab and box 4 the Scene tab; the count is tested first because
        // both indexes must exist.
        if (main.panel_fnc_box.Count > 4 && e.IsDescendantOf(main.panel_fnc_box[3])) return Owner.Style;
        if (main.panel_fnc_box.Count > 4 && e.IsDescendantOf(main.panel_fnc_box[4])) return Owner.Scene;
        return Owner.None;
    }

    public string Trail()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < trail.Count; i++) sb.Append(i).Append(": ").AppendLine(trail[i]);
        return sb.ToString();
    }
}
