using System.Globalization;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Commands;

/// <summary>
/// While the editor shows the knock count, the detector listens and the count follows the knocks
/// it hears, so the user can knock the count instead of dragging it. No command runs meanwhile.
/// </summary>
public partial class Command_storage
{
    /// <summary>The line under the knock slider: what to do, or that there is no microphone.</summary>
    public Label txt_cm_clap_tip = null!;

    /// <summary>Whether the knocks heard now set the editor's count instead of running commands.</summary>
    public bool is_knock_preview { get; private set; }

    // The detector was off and the editor switched it on: it goes off again with the preview.
    private bool knock_preview_started;

    private void start_knock_preview()
    {
        if (!is_knock_preview)
        {
            is_knock_preview = true;
            var k = knock;
            if (k != null && !k.is_act)
            {
                k.btn_on();
                k.unPause();
                knock_preview_started = true;
            }
        }
        bool hears = knock.is_capturing;
        if (txt_cm_clap_tip != null)
        {
            txt_cm_clap_tip.Text = hears
                ? Prefs.GetString("cm_clap_tip_live", "Knock on the table now: the count follows your knocks. Then I answer that many knocks.")
                : Prefs.GetString("cm_clap_tip", "Knock on the table this many times and I answer.");
        }
    }

    private void stop_knock_preview()
    {
        if (!is_knock_preview) return;
        is_knock_preview = false;
        if (knock_preview_started) knock.btn_off();
        knock_preview_started = false;
    }

    /// <summary>A knock count heard while the editor listens: it becomes the slider's value.</summary>
    private void set_knock_preview(int count)
    {
        slider_cm_clap.Value = Math.Clamp(count, MinKnocks, MaxKnocks);
        check_show_val_clap();
        Log.Info("knock count heard in the editor: " + count.ToString(CultureInfo.InvariantCulture));
    }
}
