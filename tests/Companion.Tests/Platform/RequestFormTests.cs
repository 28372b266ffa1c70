/*
 * Checks RequestForm, which collects named fields for a request, and HttpClientHttp.BuildContent,
 * which turns the form into an HTTP body. The tests hold three rules: fields keep the order they
 * were added in, integers are written the same in every culture, and a form with binary data
 * becomes multipart while a plain one is URL-encoded.
 */
using Companion.Platform;
using Companion.Platform.Real;

namespace Companion.Tests.Platform;

public sealed class RequestFormTests
{
    [Fact]
    public void Fields_keep_their_order_and_integers_go_as_decimal_text()
    {
        var form = new RequestForm()
            .AddField("function", "chat")
            .AddField("cm_length", -12)
            .AddField("lang", "vi")
            .AddField("function", "second")
            .AddField("none", null);
        Assert.Equal(["function", "cm_length", "lang", "function", "none"], form.Fields.Select(f => f.Name));
        Assert.Equal("-12", form.Get("cm_length"));
        // A repeated name is kept as a second field, and Get returns the first one.
        Assert.Equal("chat", form.Get("function"));
        // A null value is stored as empty text, which keeps it apart from a name that was never
        // added.
        Assert.Equal("", form.Get("none"));
        Assert.Null(form.Get("missing"));
        Assert.False(form.HasFile);
    }

    [Fact]
    public void Integers_are_written_the_same_in_every_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Formatting with this culture would write U+2212 in place of the ASCII minus.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA") { NumberFormat = { NegativeSign = "\u2212" } };
            Assert.Equal("-1234567", new RequestForm().AddField("n", -1234567).Get("n"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public async Task The_posted_body_carries_the_fields_in_order()
    {
        var plain = HttpClientHttp.BuildContent(new RequestForm().AddField("b", "2").AddField("a", "1 & 3"));
        Assert.Equal("application/x-www-form-urlencoded", plain.Headers.ContentType!.MediaType);
        Assert.Equal("b=2&a=1+%26+3", await plain.ReadAsStringAsync());

        var multi = HttpClientHttp.BuildContent(new RequestForm()
            .AddField("z", "last-name-first")
            .AddBinaryData("photo", [1, 2], "p.jpg", "image/jpeg")
            .AddField("a", "x"));
        Assert.Equal("multipart/form-data", multi.Headers.ContentType!.MediaType);
        var body = await multi.ReadAsStringAsync();
        int z = body.IndexOf("name=\"z\"", StringComparison.Ordinal);
        int photo = body.IndexOf("name=\"photo\"; filename=\"p.jpg\"", StringComparison.Ordinal);
        int a = body.IndexOf("name=\"a\"", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing part, so this chain proves presence as well as order.
        Assert.True(z >= 0 && photo > z && a > photo, body);
    }
}
