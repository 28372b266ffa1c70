/*
 * Registers and answers the HTTP addresses that serve speech, weather, radio, avatars and a
 * handful of small HTML pages. Map ties the paths to the handlers, which check their input, ask a
 * store or service for the result and turn it into a response. The HTML handlers build a body and
 * hand it to Page, which wraps it in the common document. Two forms come in pairs: the GET handler
 * writes the hidden fields that the POST handler on the same path reads back, so their field names
 * must stay in step. AccountFunctionsPath tells the avatar route which folder and names to serve.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Companion.Server.Brain;
using Companion.Server.Functions;
using Companion.Server.Hosting;
using Companion.Server.Http;
using Companion.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Companion.Server.StandIns;

/// <summary>
/// Addresses besides the action script: the outside services' stand-ins (speech, weather and its
/// icons), the radio streams, the contribution page, avatars and the songs' video and store pages.
/// </summary>
public static partial class StandInRoutes
{
    /// <summary>
    /// ASP.NET Core fills the handlers' parameters: names in braces come from the path, HttpContext
    /// from the request, and types such as ContentStore from the service container, where they must
    /// be registered for the route to work.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapGet("/translate_tts", Tts);
        app.MapGet("/data/2.5/weather", Weather);
        app.MapGet("/img/wn/{file}", WeatherIcon);
        app.MapGet("/radio/{id}", (string id, HttpContext ctx, RadioStreams radio) => radio.StreamAsync(id, ctx));
        app.MapGet("/app_tavisa_add.php", ContributionForm);
        app.MapPost("/app_tavisa_add.php", ContributionPost);
        app.MapGet("/avatar/{file}", Avatar);
        // The video and store pages share one handler and differ by the flag.
        app.MapGet("/video/{id}", (string id, PublicAddress at, ContentStore c) => SongPage(id, at, c, store: false));
        app.MapGet("/store/{id}", (string id, PublicAddress at, ContentStore c) => SongPage(id, at, c, store: true));
        app.MapGet("/apps/{id}", AppPage);
        app.MapGet("/help", Help);
        app.MapGet("/about", About);
        app.MapGet("/reset_password", ResetForm);
        app.MapPost("/reset_password", ResetPost);
    }

    /// <summary>
    /// Answers with the MP3 of q or, with format=timings, with the JSON of its sounds' times. Input
    /// is checked before availability, so a bad request gets 400 even where no synthesizer is
    /// installed; 503 means that speech is missing or failed.
    /// </summary>
    private static async Task Tts(HttpContext ctx, TextToSpeech tts)
    {
        var q = ctx.Request.Query["q"].ToString();
        var tl = ctx.Request.Query["tl"].ToString();
        // Trimmed and lower-cased, so " Female" counts as female; an empty voice passes the check
        // below and leaves the choice to SpeakAsync.
        var voice = ctx.Request.Query["voice"].ToString().Trim().ToLowerInvariant();
        var timings = ctx.Request.Query["format"].ToString() == "timings";
        if (q.Trim().Length == 0)
        {
            ctx.Response.StatusCode = 400;
            await ctx.Response.WriteAsync("Missing text", ctx.RequestAborted).ConfigureAwait(false);
            return;
        }
        if (voice is not ("" or "female" or "male"))
        {
            ctx.Response.StatusCode = 400;
            await ctx.Response.WriteAsync("voice must be female or male", ctx.RequestAborted).ConfigureAwait(false);
            return;
        }
        if (!tts.Available)
        {
            ctx.Response.StatusCode = 503;
            await ctx.Response.WriteAsync("Speech is not available on this server: espeak-ng (or Festival) and lame must be installed.", ctx.RequestAborted).ConfigureAwait(false);
            return;
        }
        // A longer text is cut and its beginning spoken, not refused.
        if (q.Length > TextToSpeech.MaxText) q = q[..TextToSpeech.MaxText];
        // One call yields both sound and timings; the format chooses which part is sent, so the
        // two requests for a text must carry the same q, tl and voice to match.
        var speech = await tts.SpeakAsync(q, tl, voice, ctx.RequestAborted).ConfigureAwait(false);
        if (speech is null)
        {
            ctx.Response.StatusCode = 503;
            await ctx.Response.WriteAsync("Speech failed", ctx.RequestAborted).ConfigureAwait(false);
            return;
        }
        if (timings)
        {
            // Only a synthesizer that says when each sound is heard has timings; the app then estimates.
            if (speech.Timings is null)
            {
                ctx.Response.StatusCode = 404;
                await ctx.Response.WriteAsync("No timings for this voice", ctx.RequestAborted).ConfigureAwait(false);
                return;
            }
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.WriteAsync(speech.Timings, ctx.RequestAborted).ConfigureAwait(false);
            return;
        }
        ctx.Response.ContentType = "audio/mpeg";
        // The MP3 is complete in memory, so its length can be told; headers must be set before the
        // first write to the body.
        ctx.Response.ContentLength = speech.Mp3.Length;
        await ctx.Response.Body.WriteAsync(speech.Mp3, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Builds a report from the place name, the language and the current time. The key is looked at
    /// first: a request lacking both appid and q gets 401, not 400.
    /// </summary>
    private static IResult Weather(HttpContext ctx, TimeProvider clock)
    {
        var q = ctx.Request.Query["q"].ToString();
        var appid = ctx.Request.Query["appid"].ToString();
        // cod is a number in this answer and a string in the 400 below, so whoever reads it must
        // accept both.
        if (appid.Length == 0)
            return Results.Json(new { cod = 401, message = "Invalid API key. Please see https://openweathermap.org/faq#error401 for more info." }, statusCode: 401);
        if (q.Trim().Length == 0 || q.Length > 100)
            return Results.Json(new { cod = "400", message = "Nothing to geocode" }, statusCode: 400);
        var report = WeatherReport.Build(q, ctx.Request.Query["lang"].ToString(), clock.GetUtcNow());
        // Reply.Write has already made the JSON text, so it is sent as text with a JSON content
        // type; Results.Json would turn it into a quoted string.
        return Results.Text(Reply.Write(report), "application/json; charset=utf-8");
    }

    private static IResult WeatherIcon(string file, ContentStore content)
    {
        var m = WeatherIconName().Match(file);
        if (!m.Success) return Results.NotFound();
        var path = Path.Combine(content.MediaDir, "weather", m.Groups[1].Value + ".png");
        return File.Exists(path) ? Results.File(path, "image/png") : Results.NotFound();
    }

    private static IResult Avatar(string file, AccountFunctionsPath paths)
    {
        // The name has to pass before it is joined to the folder, because Path.Combine drops the
        // folder when the second part is a rooted path.
        if (!AccountFunctionsPath.Valid(file)) return Results.NotFound();
        var path = Path.Combine(paths.Dir, file);
        // The ending decides the content type, and a name that does not end in lower-case ".png"
        // goes out as JPEG.
        return File.Exists(path) ? Results.File(path, file.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg") : Results.NotFound();
    }

    /// <summary>
    /// Writes the form for teaching an answer, in Vietnamese or English. The query's key fills in
    /// the question, which the user may still change, while id_question and type_question travel as
    /// hidden fields so that ContributionPost can tell which reply the question belongs to.
    /// </summary>
    private static IResult ContributionForm(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        // Cut first and encoded after: the other way round, the cut could fall inside an entity
        // such as &amp; and leave half of it in the page.
        string H(string k) => WebUtility.HtmlEncode(Limit(q[k].ToString(), 200));
        // A prefix test, so "vi-VN" gives "vi"; a missing or different language gives "en".
        var lang = q["lang"].ToString().StartsWith("vi", StringComparison.Ordinal) ? "vi" : "en";
        var vi = lang == "vi";
        var body = $"""
            <h1>{(vi ? "Dạy mình một câu trả lời" : "Teach me an answer")}</h1>
            <p>{(vi ? "Khi ai đó nói câu hỏi này, mình sẽ trả lời như bạn viết." : "When someone says this question, I will answer the way you write it.")}</p>
            <form method="post" action="/app_tavisa_add.php">
              <input type="hidden" name="lang" value="{lang}">
              <input type="hidden" name="type_question" value="{H("type_question")}">
              <input type="hidden" name="id_question" value="{H("id_question")}">
              <input type="hidden" name="sex" value="{H("sex")}">
              <input type="hidden" name="character_sex" value="{H("character_sex")}">
              <label>{(vi ? "Câu hỏi" : "Question")}<br><input name="question" maxlength="{LearnedStore.MaxQuestion}" value="{H("key")}" required></label>
              <label>{(vi ? "Câu trả lời" : "Answer")}<br><textarea name="answer" maxlength="{LearnedStore.MaxAnswer}" rows="4" required></textarea></label>
              <button type="submit">{(vi ? "Gửi" : "Send")}</button>
            </form>
            """;
        return Page(vi ? "Đóng góp câu trả lời" : "Contribute an answer", body);
    }

    /// <summary>
    /// Stores a question and its answer in LearnedStore and shows both back to the sender. Input
    /// that fails a check gets an error page with status 400 and stores nothing.
    /// </summary>
    private static async Task<IResult> ContributionPost(HttpContext ctx, LearnedStore learned, ILoggerFactory logs)
    {
        // Comes first because ReadFormAsync throws when the content type is not a form.
        if (!ctx.Request.HasFormContentType) return Page("Error", "<p>Nothing was sent.</p>", 400);
        var f = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
        // An exact comparison is enough here, as ContributionForm has already reduced the language
        // to "vi" or "en".
        var lang = f["lang"].ToString() == "vi" ? "vi" : "en";
        // Trimmed before the length checks, so a question or answer of nothing but spaces counts
        // as empty and is refused.
        var question = f["question"].ToString().Trim();
        var answer = f["answer"].ToString().Trim();
        var pater = f["id_question"].ToString();
        var paterType = f["type_question"].ToString();
        // The form's maxlength and required bind just the browser, so the limits are checked again
        // here. The two thread fields may be empty and have an upper limit alone.
        if (question.Length is 0 or > LearnedStore.MaxQuestion || answer.Length is 0 or > LearnedStore.MaxAnswer
            || pater.Length > LearnedStore.MaxPater || paterType.Length > LearnedStore.MaxPater)
            return Page("Error", "<p>Please write a question and an answer (not too long).</p><p><a href=\"javascript:history.back()\">Back</a></p>", 400);
        // A question offered for a reply of the chat is kept in that reply's thread.
        var e = learned.Add(lang, question, answer, pater, paterType, "", "", "web");
        // Logs the entry's id and leaves the user's own words out of the log.
        logs.CreateLogger("Companion.Server.Contribution").LogInformation("Learned question {Id} from the contribution page", e.Id);
        var vi = lang == "vi";
        return Page(vi ? "Cảm ơn" : "Thank you",
            $"<h1>{(vi ? "Cảm ơn bạn!" : "Thank you!")}</h1><p>{(vi ? "Mình đã học câu:" : "I have learned:")}</p>" +
            $"<blockquote><b>{WebUtility.HtmlEncode(question)}</b><br>{WebUtility.HtmlEncode(answer)}</blockquote>");
    }

    /// <summary>
    /// Shows a song with its player and lyrics; with store set it adds a download link and changes
    /// the title. The id must match exactly, and an unknown one gets a 404 page.
    /// </summary>
    private static IResult SongPage(string id, PublicAddress at, ContentStore content, bool store)
    {
        var s = content.Songs.FirstOrDefault(x => x.Id == id);
        if (s is null) return Page("Not found", "<p>No such song.</p>", 404);
        // Put in front of the song's picture and sound paths, so that the page's links carry the
        // server's public address.
        var baseUrl = at.BaseUrl;
        string E(string v) => WebUtility.HtmlEncode(v);
        var body = $"""
            <h1>{E(s.Name)}</h1>
            <p>{E(s.Artist)} · {E(s.Album)} · {E(s.Genre)} · {E(s.Year)}</p>
            <img src="{baseUrl}{E(s.Avatar)}" alt="" width="256" height="256">
            <p><audio controls src="{baseUrl}{E(s.Mp3)}"></audio></p>
            {(store ? $"<p><a href=\"{baseUrl}{E(s.Mp3)}\" download>Download MP3</a></p>" : "")}
            <pre>{E(s.Lyrics)}</pre>
            """;
        return Page((store ? "Music store: " : "Video: ") + s.Name, body);
    }

    /// <summary>
    /// Shows the name and icon of one of the content's apps, or a 404 page when the id is unknown.
    /// </summary>
    private static IResult AppPage(string id, ContentStore content, PublicAddress at)
    {
        var a = content.Apps.FirstOrDefault(x => x.Id == id);
        if (a is null) return Page("Not found", "<p>No such app.</p>", 404);
        var baseUrl = at.BaseUrl;
        return Page(a.Name, $"<h1>{WebUtility.HtmlEncode(a.Name)}</h1><img src=\"{baseUrl}{WebUtility.HtmlEncode(a.Icon)}\" width=\"128\" height=\"128\" alt=\"\"><p>An app from the makers of Companion.</p>");
    }

    /// <summary>
    /// The page a reset link opens. It does not check the token, just carries it in a hidden field
    /// to ResetPost, so a stale link shows up when the form is sent.
    /// </summary>
    private static IResult ResetForm(HttpContext ctx)
    {
        var token = WebUtility.HtmlEncode(Limit(ctx.Request.Query["token"].ToString(), 200));
        return Page("Reset password", $"""
            <h1>Choose a new password</h1>
            <form method="post" action="/reset_password">
              <input type="hidden" name="token" value="{token}">
              <label>New password<br><input type="password" name="password" minlength="6" maxlength="128" required></label>
              <label>Repeat the new password<br><input type="password" name="password_again" minlength="6" maxlength="128" required></label>
              <button type="submit">Save</button>
            </form>
            """);
    }

    /// <summary>
    /// Changes the password if the two entries agree and PasswordResets accepts the token. The
    /// entries are compared before the token is handed over, so a typing mistake does not reach
    /// ResetPassword and the user can go back and try again.
    /// </summary>
    private static async Task<IResult> ResetPost(HttpContext ctx, PasswordResets resets)
    {
        if (!ctx.Request.HasFormContentType) return Page("Error", "<p>Nothing was sent.</p>", 400);
        var f = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
        var password = f["password"].ToString();
        if (!string.Equals(password, f["password_again"].ToString(), StringComparison.Ordinal))
            return Page("Error", "<p>The two passwords are not the same.</p><p><a href=\"javascript:history.back()\">Back</a></p>", 400);
        // ResetPassword answers with a bare yes or no, which is why the error page has to name
        // both possible causes.
        return resets.ResetPassword(f["token"].ToString(), password)
            ? Page("Password changed", "<h1>Your password has been changed.</h1><p>You can sign in with it in the app now.</p>")
            : Page("Error", "<p>This link is not valid any more, or the password is shorter than 6 characters. Ask for a new link in the app.</p>", 400);
    }

    private static IResult Help() => Page("Companion help", """
        <h1>Things to say</h1>
        <ul>
          <li>hello, how are you, what's your name, tell me a joke</li>
          <li>play music, play Morning Tea, stop music, song list, radio</li>
          <li>take a photo, torch on, torch off, change background, change clothes</li>
          <li>teach you, login, rate the app, other apps, home</li>
          <li>what time is it, what day is it, weather</li>
        </ul>
        """);

    // What a desktop opens for "Rate now" and shares: there is no store page for it.
    private static IResult About() => Page("Companion", """
        <h1>Companion</h1>
        <p>A 3D companion who talks with you, plays music and radio, shows the weather, takes photos and learns what you teach it, in English and Vietnamese.</p>
        <p>If you like it, tell a friend: send them this page. Things to say are on the <a href="/help">help page</a>.</p>
        """);

    /// <summary>
    /// Wraps a body in the common HTML document and sends it with the given status. The title is
    /// encoded here, but the body goes in as it is, because it holds markup: callers must encode
    /// the text they put into it.
    /// </summary>
    private static IResult Page(string title, string body, int status = 200)
    {
        var html = new StringBuilder()
            .Append("<!doctype html><html><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">")
            .Append("<title>").Append(WebUtility.HtmlEncode(title)).Append("</title>")
            .Append("<style>body{font-family:sans-serif;max-width:40em;margin:2em auto;padding:0 1em;line-height:1.5}")
            .Append("label{display:block;margin:1em 0}input,textarea{width:100%;font-size:1em;padding:.4em}button{font-size:1em;padding:.5em 1.5em}</style>")
            .Append("</head><body>").Append(body).Append("</body></html>").ToString();
        return Results.Text(html, "text/html; charset=utf-8", statusCode: status);
    }

    /// <summary>
    /// Counts UTF-16 units; a string of exactly max units is returned whole.
    /// </summary>
    private static string Limit(string s, int max) => s.Length > max ? s[..max] : s;

    [GeneratedRegex(@"^([0-9]{2}[dn])@2x\.png$")]
    private static partial Regex WeatherIconName();
}

/// <summary>Where uploaded avatars live, and which names are ours.</summary>
public sealed class AccountFunctionsPath(ServerOptions options)
{
    /// <summary>
    /// Worked out once from the shared folder, which falls back to DataDir when SharedDir is empty;
    /// a later change to the options does not move it.
    /// </summary>
    public string Dir { get; } = Path.Combine(options.ResolveSharedDir(), "avatars");

    /// <summary>
    /// Uses the pattern that AccountFunctions holds for avatar names, so a change to that pattern
    /// also changes which files the avatar route will serve.
    /// </summary>
    public static bool Valid(string file) => AccountFunctions.AvatarName().IsMatch(file);
}
