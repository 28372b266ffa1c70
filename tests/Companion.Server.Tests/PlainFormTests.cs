using System.Buffers;
using System.Text;
using Companion.Server.Http;
using CsCheck;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Companion.Server.Tests;

/// <summary>
/// The action address reads a plain url-encoded body itself (PlainForm): every field it takes must read
/// as ASP.NET Core's form reader, with the server's limits, reads it; every body it does not take goes
/// to that reader.
/// </summary>
public sealed class PlainFormTests
{
    private static readonly string[] Names = ["function", "text", "lang", "Text", "TEXT", "a", "b", "pater", "x y", "ä"];

    // Keys and pieces of values, with the escapes where readers could differ and a few that break a form.
    private static readonly string[] Keys = ["function", "text", "Text", "TEXT", "lang", "a", "b", "pater", "x", "", "t%65xt", "a+b", "a=b", "ch\u00e0o", "k&"];

    private static readonly string[] Values =
    [
        "x", "1", "chat", "+", "%41", "%2B", "%2b", "%25", "%26", "%3D", "%20", "%2F", "%C3%A0", "%c3%a0", "%E1%BB%87", "%F0%9F%98%80", "%00", "%0A",
        "%7F", "~", "*", "'", "\"", ";", "-", ".", "_", "%FF", "%C0%AF", "%ED%A0%80", "%C3", "%", "%2", "%zz", "=", "&", "ch\u00e0o", " ", "\t",
    ];

    private static readonly FormOptions ServerLimits = new() { ValueLengthLimit = 64 * 1024, KeyLengthLimit = 200, ValueCountLimit = 200 };

    [Fact]
    public void A_field_reads_as_aspnet_cores_form_reader_reads_it()
    {
        var taken = 0;
        var value = Gen.Int[0, Values.Length - 1].Array[0, 5].Select(ix => string.Concat(ix.Select(i => Values[i])));
        var field = Gen.Select(Gen.Int[0, Keys.Length - 1], value).Select((k, v) => Keys[k] + "=" + v);
        field.Array[1, 8].Select(f => string.Join('&', f)).Sample(body =>
        {
            if (Compare(body)) taken++;
        }, iter: 30_000);
        // Most generated bodies are not plain; enough must be for the comparison to mean something.
        Assert.True(taken > 1000, $"only {taken} plain bodies");
    }

    [Theory]
    [InlineData("function=chat&lang=en&lang_name=English&id_device=bench&limit_chat=3&limit_date=12%2F21%2F2026&text=xin+ch%C3%A0o&pater=&pater_type=")]
    [InlineData("function=chat&text=a&text=b&TEXT=c")]
    [InlineData("text=50%25+off%2B%26%3D")]
    public void The_apps_posts_are_read_plainly(string body)
    {
        Assert.True(Compare(body), "not taken as plain: " + body);
    }

    [Theory]
    [InlineData("text=a%FFb")] // not UTF-8
    [InlineData("text=a=b")]
    [InlineData("a=1&&b=2")]
    [InlineData("a=1&")]
    [InlineData("text")]
    [InlineData("t%65xt=a")]
    [InlineData("text=100%")]
    [InlineData("text=ch\u00e0o")]
    public void Bodies_that_could_be_read_two_ways_go_to_aspnet_core(string body)
    {
        Assert.False(Compare(body), "taken as plain: " + body);
    }

    [Fact]
    public void Too_many_fields_or_long_keys_go_to_aspnet_core()
    {
        Assert.False(Compare(string.Join('&', Enumerable.Range(0, 201).Select(i => $"k{i}=v"))));
        Assert.True(Compare(string.Join('&', Enumerable.Range(0, 200).Select(i => $"k{i}=v"))));
        Assert.False(Compare(new string('k', 201) + "=v"));
        Assert.Null(PlainForm.TryRead(new ReadOnlySequence<byte>(Encoding.ASCII.GetBytes("text=" + new string('x', PlainForm.MaxBytes)))));
    }

    // Whether PlainForm took the body; when it did, every name reads the same as through ASP.NET Core's reader.
    private static bool Compare(string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var plain = PlainForm.TryRead(new ReadOnlySequence<byte>(bytes));
        if (plain is null) return false;
        var ctx = new DefaultHttpContext();
        ctx.Request.ContentType = "application/x-www-form-urlencoded";
        ctx.Request.Body = new MemoryStream(bytes);
        ctx.Request.ContentLength = bytes.Length;
        var form = new FormFeature(ctx.Request, ServerLimits).ReadForm();
        foreach (var key in form.Keys.Concat(Names))
        {
            var expected = form.TryGetValue(key, out var v) && v.Count > 0 ? v[^1] : null;
            Assert.True(expected == plain.Last(key), $"\"{body}\" field \"{key}\": ASP.NET Core \"{expected}\", plain \"{plain.Last(key)}\"");
            Assert.Equal(form.ContainsKey(key), plain.Has(key));
        }
        return true;
    }
}
