/*
 * Checks when the app takes itself to be online or offline, using simulated reachability and
 * simulated time. The first check runs inside Start, so the network state and the listeners have
 * to be set before it. While offline the check is repeated every five seconds, and the online
 * event fires once when a repeat finds the network.
 */
using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Spine;

public class ConnectivityTests
{
    [Fact]
    public void Offline_at_load_runs_the_offline_entry_then_the_online_one_once_when_the_network_returns()
    {
        var rig = new AppRig();
        rig.System.Reachability = NetworkReachability.NotReachable;
        int online = 0, offline = 0;
        rig.World.lost_internet.act_when_online.AddListener(() => online++);
        rig.World.lost_internet.act_when_offline.AddListener(() => offline++);
        rig.Start();

        // Read straight after Start with no loop time in between, so the offline event belongs to
        // the start itself.
        Assert.Equal(1, offline);
        Assert.Equal(0, online);
        Assert.False(rig.World.zorvik.is_online());
        // The offline entry point opened the main screen on the function view.
        Assert.True(rig.World.app.panel_main.ActiveSelf);
        Assert.True(rig.World.app.panel_chat_func.ActiveSelf);
        Assert.True(rig.World.main.panel_offline.ActiveSelf);
        Assert.False(rig.World.main.panel_tip_chat.ActiveSelf);

        // The message with its three texts and one button.
        var z = rig.World.zorvik;
        Assert.True(z.panel_msg.ActiveInHierarchy);
        Assert.Equal("Lost Internet connection", z.msg_title.Text);
        Assert.Equal("Please check your network connection, currently the app cannot access the Internet", z.msg_txt.Text);
        var buttons = z.panel_msg_btn.Children.OfType<Companion.Platform.Ui.Button>().ToList();
        Assert.Equal("Try checking again!", Assert.Single(buttons).Text);
        Assert.True(z.panel_msg_btn.ActiveSelf);

        rig.Loop.Run(6);               // still offline at the first retry
        Assert.Equal(0, online);
        // The network returns at 6 s, between two retries, and nothing notices until the next one.
        rig.System.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // 6 + 3.9 = 9.9 s, just short of the retry; the 0.2 s that follow bring the clock to 10.1
        // s.
        rig.Loop.Run(3.9);             // not yet: the next retry is 10 s after start
        Assert.Equal(0, online);
        rig.Loop.Run(0.2);             // the retry at 10 s sees the network
        Assert.Equal(1, online);
        Assert.True(rig.World.zorvik.is_online());
        Assert.False(z.panel_msg.ActiveInHierarchy);
        Assert.False(rig.World.main.panel_offline.ActiveSelf);
        Assert.True(rig.World.main.panel_tip_chat.ActiveSelf);
        // Twenty seconds would hold four more retries, yet neither event fires again.
        rig.Loop.Run(20);
        Assert.Equal(1, online);
        Assert.Equal(1, offline);
    }

    [Fact]
    public void Online_at_load_fires_only_the_online_event()
    {
        var rig = new AppRig();
        int online = 0, offline = 0;
        rig.World.lost_internet.act_when_online.AddListener(() => online++);
        rig.World.lost_internet.act_when_offline.AddListener(() => offline++);
        rig.Start();
        // Long enough for two retry times to pass, so a repeated online event would show.
        rig.Loop.Run(12);
        Assert.Equal((1, 0), (online, offline));
        Assert.True(rig.World.zorvik.is_online());
    }

    [Fact]
    public void Without_the_check_nothing_fires_and_is_online_waits_for_is_offline()
    {
        var rig = new AppRig();
        // Must be switched off before Start, where the first check would otherwise run.
        rig.World.zorvik.check_lost_internet = false;
        int fired = 0;
        rig.World.lost_internet.act_when_online.AddListener(() => fired++);
        rig.World.lost_internet.act_when_offline.AddListener(() => fired++);
        rig.Start();
        Assert.Equal(0, fired);
        Assert.False(rig.World.zorvik.is_online());
        // The order of these three asserts matters: asking is_offline returns false and also
        // settles the state, so the same is_online call gives false before it and true after it.
        Assert.False(rig.World.zorvik.is_offline());
        Assert.True(rig.World.zorvik.is_online());
    }

    [Fact]
    public void The_offline_message_button_only_closes_the_message()
    {
        var rig = new AppRig();
        rig.System.Reachability = NetworkReachability.NotReachable;
        int online = 0;
        rig.World.lost_internet.act_when_online.AddListener(() => online++);
        rig.Start();
        var z = rig.World.zorvik;
        // Single also fails if the message ever gets a second button.
        var button = z.panel_msg_btn.Children.OfType<Companion.Platform.Ui.Button>().Single();
        // The network is still away here, so the click may hide the message but must not report
        // the app as online.
        rig.Loop.Do(button.Click);
        Assert.False(z.panel_msg.ActiveInHierarchy);
        Assert.Equal(0, online);
        Assert.False(z.is_online());
        rig.System.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Just over one interval of 5 s: the retries go on after the message is closed, and a
        // carrier network counts as well as a local one.
        rig.Loop.Run(5.2);
        Assert.Equal(1, online);
    }
}
