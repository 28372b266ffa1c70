using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Framework;

/// <summary>
/// Tells the app whether the device is online. Found offline at load, it checks again every
/// 5 seconds until the network is back, then fires the online event once.
/// </summary>
public class Zorvik_lost_internet : Component
{
    public const float retry_seconds = 5f;

    public Zorvik zorvik = null!;

    /// <summary>Shown only while online.</summary>
    public List<Element> emp_online = new();

    /// <summary>Shown only while offline.</summary>
    public List<Element> emp_offline = new();

    public On_Action_where_online act_when_online = new();
    public On_Action_where_online act_when_offline = new();

    public void set_model_by_status_internet(bool is_offline)
    {
        if (is_offline)
        {
            foreach (var e in emp_offline) e.SetActive(true);
            foreach (var e in emp_online) e.SetActive(false);
            act_when_offline.Invoke();
        }
        else
        {
            foreach (var e in emp_offline) e.SetActive(false);
            foreach (var e in emp_online) e.SetActive(true);
            act_when_online.Invoke();
        }
    }

    /// <summary>Starts the retry loop: one check every 5 seconds, without limit, until online.</summary>
    public void try_connect()
    {
        Tasks.Start(async ct =>
        {
            await Frames.Seconds(retry_seconds, ct);
            if (zorvik.is_offline())
            {
                try_connect();
                return;
            }
            Tasks.StopAll();
            set_model_by_status_internet(false);
            zorvik.hide_msg();
        });
    }
}
