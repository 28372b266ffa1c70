/*
 * Runs the real HTTP client against a server on the loopback address, started anew for each test.
 * The /echo path returns the request's content type on the first line and its body after it, which
 * lets the form tests inspect what was sent. Other paths serve sized, chunked, failing or slow
 * replies. Failures such as a bad status, a refused connection or a timeout come back as a result
 * with an error text, while cancelling throws. Two tests also run the client inside a TestLoop to
 * check how it works with the main loop and its component tasks.
 */
using System.Net;
using System.Net.Sockets;
using Companion.Platform;
using Companion.Platform.Real;
using Companion.Testing;

namespace Companion.Desktop.Tests;

public sealed class HttpClientHttpTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a test may change the limit or timeout
    /// here without affecting the others.
    /// </summary>
    private readonly HttpClientHttp http = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private LoopbackServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task A_form_without_a_file_is_urlencoded_with_its_fields_in_order()
    {
        var form = new RequestForm()
            .AddField("function", "chat")
            .AddField("lang", "vi")
            .AddField("text", "xin chào & tạm biệt = ?")
            .AddField("count", 12)
            .AddField("empty", null);

        var result = await http.PostFormAsync(server.Url("/echo"), form);

        Assert.True(result.Ok, result.Error);
        Assert.Equal(200, result.Status);
        // Splits at the first line break only, so line breaks inside the body stay in the second
        // element.
        var lines = result.Text.Split('\n', 2);
        Assert.Equal("application/x-www-form-urlencoded", lines[0]);
        // The pairs are cut at & and = before decoding. The text value contains both characters,
        // and decoding first would cut it in the wrong places.
        var pairs = lines[1].Split('&').Select(p => p.Split('=')).Select(kv => (WebUtility.UrlDecode(kv[0]), WebUtility.UrlDecode(kv[1]))).ToList();
        // A number is sent as its digits and a null value as an empty string; the field itself is
        // not dropped.
        Assert.Equal([("function", "chat"), ("lang", "vi"), ("text", "xin chào & tạm biệt = ?"), ("count", "12"), ("empty", "")], pairs);
    }

    [Fact]
    public async Task A_form_with_a_file_is_multipart_with_its_fields_in_order()
    {
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 };
        var form = new RequestForm()
            .AddField("function", "up_avatar")
            .AddBinaryData("file", png, "avatar.png", "image/png")
            .AddField("id_device", "abc")
            .AddField("note", "Tên");

        var result = await http.PostFormAsync(server.Url("/echo"), form);

        Assert.True(result.Ok, result.Error);
        var lines = result.Text.Split('\n', 2);
        Assert.StartsWith("multipart/form-data; boundary=", lines[0]);
        // The 9 is the length of "boundary=". The value may be wrapped in quotes, which are not
        // part of the delimiter used in the body.
        var boundary = lines[0][(lines[0].IndexOf("boundary=", StringComparison.Ordinal) + 9)..].Trim('"');
        // Splitting leaves an empty string before the first delimiter and "--" after the last;
        // both are dropped, leaving one entry for each of the four fields.
        var parts = lines[1].Split("--" + boundary).Select(p => p.Trim('\r', '\n')).Where(p => p.Length > 0 && p != "--").ToList();
        Assert.Equal(4, parts.Count);
        Assert.Equal("Content-Disposition: form-data; name=\"function\"\r\n\r\nup_avatar", parts[0]);
        Assert.StartsWith("Content-Type: image/png\r\nContent-Disposition: form-data; name=\"file\"; filename=\"avatar.png\"\r\n\r\n", parts[1]);
        // Only the end of the file's data is compared, because the byte 0x89 on its own is not
        // valid UTF-8 and does not survive being read as text.
        Assert.EndsWith("PNG\u0001\u0002\u0003", parts[1]);
        Assert.Equal("Content-Disposition: form-data; name=\"id_device\"\r\n\r\nabc", parts[2]);
        Assert.Equal("Content-Disposition: form-data; name=\"note\"\r\n\r\nTên", parts[3]);
    }

    [Fact]
    public async Task A_get_reports_progress_on_the_loop_and_ends_at_one()
    {
        var loop = new TestLoop();
        var reports = new List<(float Value, bool OnLoop)>();
        HttpResult? result = null;
        bool resumedOnLoop = false;
        // Each report is stored with whether it arrived on the loop's thread with that loop
        // current, and is checked after the run.
        var progress = new InlineProgress(v => reports.Add((v, loop.Loop.IsLoopThread && MainLoop.Current == loop.Loop)));

        // The request starts inside the loop, so the code after the await should resume there as
        // well. The test then drives the loop itself until the result is set.
        loop.Do(() => loop.Scene.Create("downloader").AddComponent<Probe>().Tasks.Start(async ct =>
        {
            result = await http.GetAsync(server.Url("/bytes/200000"), progress, ct);
            resumedOnLoop = MainLoop.Current == loop.Loop;
        }));
        Assert.True(loop.RunUntil(() => result != null, 20));

        Assert.True(result!.Ok, result.Error);
        Assert.Equal(200_000, result.Bytes.Length);
        // The body counts upwards and wraps at 256, so the last byte is 199,999 mod 256 = 63. A
        // cut or shifted body would end differently.
        Assert.Equal(unchecked((byte)199_999), result.Bytes[^1]);
        Assert.True(resumedOnLoop);
        Assert.True(reports.Count >= 3, $"only {reports.Count} progress reports");
        Assert.All(reports, r => Assert.True(r.OnLoop));
        Assert.Equal(0f, reports[0].Value);
        Assert.Equal(1f, reports[^1].Value);
        // Sorting must change nothing, so progress never goes down; equal neighbours are allowed.
        Assert.Equal(reports.Select(r => r.Value).Order(), reports.Select(r => r.Value));
    }

    [Theory]
    [InlineData("/text", "Xin chào")]
    [InlineData("/chunked", "part one, part two")]
    public async Task A_get_gives_the_body_as_text_and_bytes(string path, string expected)
    {
        var values = new List<float>();
        // Off the test framework's context, so progress is reported inline before the result
        // (a posting context would deliver the last report after the await resumes).
        var result = await Task.Run(() => http.GetAsync(server.Url(path), new InlineProgress(values.Add)));
        Assert.True(result.Ok, result.Error);
        Assert.Equal(expected, result.Text);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(expected), result.Bytes);
        // Progress must finish at 1 for the chunked reply as well as the plain one.
        Assert.Equal(1f, values[^1]);
    }

    [Theory]
    [InlineData("/bytes/3000000")]
    [InlineData("/endless")]
    public async Task A_body_over_the_limit_fails_whatever_its_header_says(string path)
    {
        http.MaxBodyBytes = 1024 * 1024;
        // The limit is 1,048,576 bytes, so 3,000,000 is over it, and a body without an end can
        // only be stopped while it is being read.
        var result = await Task.Run(() => http.GetAsync(server.Url(path)));
        Assert.False(result.Ok);
        Assert.Equal("the reply is larger than 1 MB", result.Error);
        // The same client must still work after a transfer was refused for its size.
        var small = await Task.Run(() => http.GetAsync(server.Url("/bytes/1000")));
        Assert.True(small.Ok, small.Error);
    }

    [Theory]
    [InlineData("/nothing-here", 404, "HTTP 404 Not Found")]
    [InlineData("/fail", 503, "HTTP 503 Service Unavailable")]
    public async Task A_status_other_than_success_is_a_failure_with_its_status_line(string path, int status, string error)
    {
        var result = await http.GetAsync(server.Url(path));
        Assert.False(result.Ok);
        Assert.Equal(status, result.Status);
        Assert.Equal(error, result.Error);
        // The error carries the status line, and the text stays empty on a failure.
        Assert.Equal("", result.Text);
    }

    [Fact]
    public async Task A_refused_connection_and_a_bad_address_are_failures_with_text()
    {
        int port;
        // Port 0 lets the system pick a free port. It is read while the listener is open, and
        // leaving the block closes the listener, so the request meets a port where nothing
        // listens.
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        var refused = await http.GetAsync($"http://127.0.0.1:{port}/x");
        Assert.False(refused.Ok);
        Assert.Contains("refused", refused.Error, StringComparison.OrdinalIgnoreCase);

        // A malformed address must come back as a failed result too, not as an exception.
        var bad = await http.PostFormAsync("not an address", new RequestForm().AddField("function", "chat"));
        Assert.False(bad.Ok);
        Assert.Contains("not an http address", bad.Error);
    }

    [Fact]
    public async Task The_timeout_ends_a_slow_transfer_as_a_failure()
    {
        http.Timeout = TimeSpan.FromMilliseconds(300);
        var result = await http.GetAsync(server.Url("/slow"));
        Assert.False(result.Ok);
        // The 300 ms appear in the message as seconds. A timeout is reported as a result, unlike
        // the caller's own cancelling.
        Assert.Equal("timed out after 0.3 s", result.Error);
    }

    [Fact]
    public async Task Cancelling_ends_the_call_and_the_transfer()
    {
        using var cts = new CancellationTokenSource();
        var call = http.GetAsync(server.Url("/slow"), null, cts.Token);
        // Waits until the request has reached the server. Cancelling earlier could stop it before
        // it was sent, and SlowAborted would then never be set.
        await server.SlowArrived.Task.WaitAsync(TimeSpan.FromSeconds(10));
        cts.Cancel();
        // ThrowsAny also accepts derived types such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => call);
        // The caller's exception alone does not prove that the transfer ended, so the server must
        // see the abort too.
        await server.SlowAborted.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task A_stopped_task_never_sees_the_reply()
    {
        var loop = new TestLoop();
        bool handled = false;
        Probe probe = null!;
        loop.Do(() =>
        {
            probe = loop.Scene.Create("chat").AddComponent<Probe>();
            // The second lambda is the reply handler; it must not run once the component's tasks
            // are stopped.
            probe.Tasks.Start(ct => http.GetAsync(server.Url("/slow"), null, ct), _ => handled = true);
        });
        await server.SlowArrived.Task.WaitAsync(TimeSpan.FromSeconds(10));
        loop.Do(probe.StopAllCoroutines);
        await server.SlowAborted.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Steps the loop after the abort, so that a handler still waiting in its queue would get
        // the chance to run and be caught. The empty error list then shows that stopping a task is
        // not logged as an error.
        loop.Step(0.1, 5);
        Assert.False(handled);
        Assert.Empty(loop.Errors);
    }

    /// <summary>
    /// Adds nothing to Component; the tests only need an object whose Tasks they can start and
    /// stop.
    /// </summary>
    private sealed class Probe : Component
    {
    }

    /// <summary>Reports where it is called, unlike Progress&lt;T&gt;, which posts on its own.</summary>
    private sealed class InlineProgress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
