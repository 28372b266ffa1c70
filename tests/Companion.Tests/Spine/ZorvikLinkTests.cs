/*
 * Exercises how the framework object posts a form and hands the reply back: empty bodies,
 * overlapping sends, failures, logging, cancellation, the form's fields and the address. The tests
 * script replies by function name, send inside Loop.Do and step the loop so that the reply can be
 * delivered. Preferences, system values and host settings that shape the form or the address are
 * put in place before Start.
 */
using Companion.Framework;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Spine;

public class ZorvikLinkTests
{
    [Fact]
    public void An_empty_body_still_reaches_the_handler()
    {
        var rig = new AppRig().Start();
        string? got = null;
        rig.Http.On("ping", "");
        rig.Loop.Do(() => rig.World.zorvik.send(rig.World.zorvik.frm_act("ping"), s => got = s));
        rig.Loop.Step(0.1);
        // got starts as null, so an empty string here proves that the handler ran.
        Assert.Equal("", got);
    }

    [Fact]
    public void Two_sends_before_any_reply_give_both_replies_to_the_second_handler()
    {
        var rig = new AppRig().Start();
        rig.Http.Hold = true;
        rig.Http.On("a", "reply-a").On("b", "reply-b");
        var first = new List<string>();
        var second = new List<string>();
        var z = rig.World.zorvik;
        rig.Loop.Do(() =>
        {
            z.send(z.frm_act("a"), first.Add);
            z.send_hide(z.frm_act("b"), second.Add);
        });
        rig.Http.ReleaseAll();
        rig.Loop.Step(0.1, 3);
        // The handler belongs to the framework and not to the request: the second call replaces it
        // while both replies are held, so reply-a goes to second as well.
        Assert.Empty(first);
        Assert.Equal(["reply-a", "reply-b"], second);
    }

    [Fact]
    public void A_failed_send_never_reaches_its_handler()
    {
        var rig = new AppRig().Start();
        rig.Http.On("x", _ => HttpResult.Failure("500 Internal Server Error", 500));
        bool called = false;
        rig.Loop.Do(() => rig.World.zorvik.send(rig.World.zorvik.frm_act("x"), _ => called = true));
        rig.Loop.Step(0.1);
        Assert.False(called);
        Assert.True(rig.Log.Contains("500 Internal Server Error"));
    }

    [Fact]
    public void A_development_build_logs_every_reply()
    {
        var rig = new AppRig(new() { Develop = true }).Start();
        rig.Http.On("x", "{\"a\":1}");
        rig.Loop.Do(() => rig.World.zorvik.send_hide(rig.World.zorvik.frm_act("x"), _ => { }));
        rig.Loop.Step(0.1);
        Assert.Equal(ModelApp.Develope, rig.World.zorvik.model_app);
        Assert.True(rig.Log.Contains("Server response:{\"a\":1}"));
    }

    [Fact]
    public void Stopping_the_framework_drops_pending_replies()
    {
        var rig = new AppRig().Start();
        rig.Http.Hold = true;
        bool called = false;
        rig.Loop.Do(() => rig.World.zorvik.send(rig.World.zorvik.frm_act("x"), _ => called = true));
        rig.Loop.Do(() => rig.World.zorvik.stop_all_act());
        // The reply is released only after stop_all_act, so a handler call now would mean the
        // pending request had survived.
        rig.Http.ReleaseAll();
        rig.Loop.Step(0.1, 3);
        Assert.False(called);
    }

    [Fact]
    public void The_framework_envelope_has_its_six_fields_in_order_at_the_request_address()
    {
        var rig = new AppRig();
        rig.Prefs.SetString("lang", "vi");
        rig.Prefs.SetString("lang_name", "Tiếng Việt");
        rig.System.SystemLanguage = "Vietnamese";
        rig.System.DeviceId = "dev-42";
        rig.Start();
        rig.Loop.Do(() => rig.World.zorvik.send(rig.World.zorvik.frm_act("list_country"), _ => { }));
        // Single also fails if start-up had already posted a list_country request.
        var post = rig.Http.PostsOf("list_country").Single();
        Assert.Equal("http://server.test/app.php", post.Url);
        // Names and values are compared as sequences, so a reordered field fails as much as a
        // missing one.
        Assert.Equal(["function", "lang", "lang_name", "lang_sys", "id_device", "os"], post.Names);
        Assert.Equal(["list_country", "vi", "Tiếng Việt", "Vietnamese", "dev-42", "window"], post.Fields.Select(f => f.Text));
        Assert.Equal("http://server.test", rig.World.zorvik.get_url_host());
    }

    [Fact]
    public void The_production_host_uses_the_production_setting()
    {
        var rig = new AppRig();
        rig.Services.Settings.ProductionUrl = "https://prod.example/";
        rig.World.zorvik.host_app = Host.Rorizarudav;
        rig.Start();
        // The production setting ends in a slash, yet only one stands before app.php.
        Assert.Equal("https://prod.example/app.php", rig.World.zorvik.get_url());
    }
}
