/*
 * Follows a login secret from a sign-in through the app's own controls into the Secret Service,
 * across a second start, and out again at sign-out. StartApp is called twice on the same
 * preferences, files, server and keyring, but with a new credential store and log, so the second
 * start has to find the secret where the first one left it. KeyringSession.Lookup checks the
 * keyring independently by running secret-tool as a separate process.
 */
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Platform.Real;
using Companion.Scenes;
using Companion.Server;
using Companion.Testing;

namespace Companion.Desktop.Tests;

/// <summary>A sign-in kept in a real Secret Service (gnome-keyring on a D-Bus session of the test's own).</summary>
public sealed class KeyringSignInTests : IAsyncLifetime
{
    private readonly TempDir dir = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private KeyringSession keyring = null!;
    private EmbeddedServer server = null!;
    private HttpClientHttp http = null!;
    private readonly MemoryPreferences prefs = new();
    private readonly MemoryFileStore files = new();

    public async Task InitializeAsync()
    {
        // A missing tool doesn't throw here; it is recorded in Missing, which the test asserts
        // before anything else.
        keyring = KeyringSession.Start();
        server = await EmbeddedServer.StartAsync(dir["server"]);
        http = new HttpClientHttp();
        prefs.SetString("lang", "en");
        prefs.SetString("lang_name", "English");
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        // The server's files lie under dir, so it has to stop before the folder is deleted.
        await server.StopAsync();
        keyring.Dispose();
        dir.Dispose();
    }

    /// <summary>The app's scene on the kept preferences and files, with a keyring store made afresh as a new start does.</summary>
    private (TestLoop Loop, CompanionScene World, RecordingLog Log) StartApp()
    {
        var log = new RecordingLog();
        var rig = new AppRig(new()
        {
            Lang = null, Prefs = prefs, Files = files, Http = http, Images = new StbImageCodec(), Log = log,
            Credentials = SecretToolCredentialStore.Create(log, environment: keyring.Environment), ServerUrl = server.BaseUrl,
        }).Start();
        var loop = rig.Loop;
        var world = rig.World;
        Assert.True(loop.RunUntil(() => world.command.area_body_log_command.Children.Any(r => r.Name == "item_log_pc"), 20), "no greeting");
        // The condition can't come true, so this just keeps the loop running for the whole 0.3 and
        // its result is ignored.
        loop.RunUntil(() => false, 0.3);
        loop.Do(world.zorvik.close);
        return (loop, world, log);
    }

    [Fact]
    public async Task A_restart_stays_signed_in_with_the_secret_read_back_from_the_keyring()
    {
        Assert.True(keyring.Missing == null, keyring.Missing);
        var register = new RequestForm().AddField("function", "register").AddField("lang", "en")
            .AddField("user_name", "kim.keyring").AddField("password", "keyring-pw1").AddField("name", "Kim").AddField("sex", "1");
        Assert.True((await http.PostFormAsync(server.ActionUrl, register)).Ok);

        var (loop, world, log) = StartApp();
        // Settles which store was created first, so the checks below really concern the keyring.
        Assert.IsType<SecretToolCredentialStore>(world.zorvik.services.Credentials);
        var driver = world.host.Driver;
        driver.Tap("btn_show_login");
        driver.Type("inp_login_username", "kim.keyring");
        driver.Type("inp_login_password", "keyring-pw1");
        driver.Tap("btn_login");
        // The login reply arrives over HTTP while the loop runs; a filled user id marks it as
        // handled, and the token is read after that.
        Assert.True(loop.RunUntil(() => world.zorvik.s_id_user_login.Length > 0, 20), "not signed in: " + string.Join(" | ", log.Lines.TakeLast(5)));
        string token = world.zorvik.s_password_user_login;
        Assert.NotEqual("", token);
        Assert.Equal(token, keyring.Lookup("password_user_login"));
        // Searches the values of the stored preferences for the token, even as part of a longer
        // text.
        Assert.DoesNotContain(prefs.Keys, k => prefs.GetString(k).Contains(token, StringComparison.Ordinal));

        var (_, again, againLog) = StartApp();
        // Nothing was typed in this second start, so the token must have been restored during
        // startup.
        Assert.Equal(token, again.zorvik.s_password_user_login);
        Assert.Equal("Kim", again.zorvik.get_data_user_login("name"));
        Assert.DoesNotContain(log.Lines.Concat(againLog.Lines), l => l.Contains(token, StringComparison.Ordinal) || l.Contains("keyring-pw1", StringComparison.Ordinal));

        // Signing out takes the secret out of the keyring too.
        again.host.Driver.Tap("btn_show_login");
        again.host.Driver.Tap("btn_logout");
        // Lookup gives null when secret-tool exits with an error, as it does for a key it can't
        // find. There is no wait after the tap, so the removal must be complete when Tap returns.
        Assert.Null(keyring.Lookup("password_user_login"));
    }
}
