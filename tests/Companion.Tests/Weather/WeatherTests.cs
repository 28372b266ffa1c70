/*
 * Starts the app against a canned weather reply and reads back the card's labels, the GET requests
 * made and the stored report. The app asks for weather while starting, so preferences, culture,
 * network state and replies are set up before Start; tests of a later reply delete the stored
 * report and call get_weather themselves. Reports are stored by day and language under keys such
 * as weather_23_12_2026_en, the rig's day being 23 December 2026. Passing one rig's preferences to
 * another plays a second start on the same data.
 */
using System.Globalization;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Weather;

/// <summary>The weather card of the Home tab: requests, the per-day cache, the texts and bad replies.</summary>
public sealed class WeatherTests
{
    /// <summary>The current-weather example reply the online service documents.</summary>
    private const string Documented = """
        {"coord":{"lon":10.99,"lat":44.34},"weather":[{"id":501,"main":"Rain","description":"moderate rain","icon":"10d"}],
         "base":"stations","main":{"temp":298.48,"feels_like":298.74,"temp_min":297.56,"temp_max":300.05,"pressure":1015,"humidity":64,"sea_level":1015,"grnd_level":933},
         "visibility":10000,"wind":{"speed":0.62,"deg":349,"gust":1.18},"rain":{"1h":3.16},"clouds":{"all":100},"dt":1661870592,
         "sys":{"type":2,"id":2075663,"country":"IT","sunrise":1661834187,"sunset":1661882248},"timezone":7200,"id":3163858,"name":"Zocca","cod":200}
        """;

    /// <summary>
    /// Weather requests are recognised by this beginning, so the icon, fetched from another path,
    /// is not counted among them.
    /// </summary>
    private const string WeatherUrl = "http://server.test/data/2.5/weather";

    /// <summary>
    /// Returns the rig before it is started, so a test can still change its preferences or system
    /// first. An access key is set because without one no request is made.
    /// </summary>
    private static AppRig Rig(IPreferences? prefs = null, string reply = Documented, string lang = "en")
    {
        var rig = new AppRig(new() { Prefs = prefs, Lang = lang, Settings = s => s.WeatherKeys = ["companion-local"] });
        rig.Http.OnGet(WeatherUrl, _ => HttpResult.Success(reply));
        return rig;
    }

    private static List<string> WeatherGets(AppRig rig) => rig.Http.Gets.Where(g => g.StartsWith(WeatherUrl, StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_documented_example_reply_fills_every_text()
    {
        var rig = Rig().Start();
        var app = rig.World.app;
        // 298.48 is rounded to 298.
        Assert.Equal("298°C", app.txt_weather_temp.Text);
        Assert.Equal("moderate rain", app.txt_weather_description.Text);
        // Times at the place (two hours ahead of UTC), numbers rounded for reading, units spaced.
        Assert.Equal("6:36\u202FAM", app.txt_sunrise.Text);
        // 1661882248 is 17:57:28 UTC; the reply's timezone of 7200 seconds makes it 19:57, shown
        // as 7:57 PM. The space before PM is the narrow no-break one, U+202F.
        Assert.Equal("7:57\u202FPM", app.txt_sunset.Text);
        Assert.Equal("0.6 m/s", app.txt_wind_speed.Text);
        Assert.Equal("349°", app.txt_wind_deg.Text);
        // The reply gives 10000 metres.
        Assert.Equal("10 km", app.txt_visibility.Text);
        Assert.Equal("1015 hPa", app.txt_pressur.Text);
        Assert.Equal("100%", app.txt_clouds.Text);
        Assert.Equal("64%", app.txt_humidity.Text);
        // The average is the reply's feels_like, 298.74, and not its temp; the range comes from
        // 297.56 and 300.05.
        Assert.Equal("Average temperature 299°C, lowest from 298°C to 300°C", app.txt_weather_tip.Text);
        Assert.Equal("Zocca, IT", app.WeatherPlaceLabel.Text);
        Assert.Equal("Low 298°C · High 300°C", app.WeatherRangeLabel.Text);
        Assert.False(app.WeatherSampleChip!.ActiveSelf);
        // The reply's icon code, 10d, becomes part of the picture's address.
        Assert.Contains("http://server.test/img/wn/10d@2x.png", rig.Http.Gets);
    }

    [Fact]
    public void The_details_strip_wider_than_the_card_offers_arrows_that_bring_every_chip_in_and_back()
    {
        var rig = Rig().Start();
        var driver = rig.World.host.Driver;
        rig.Loop.Do(rig.World.app.show_func_function);
        var canvas = rig.World.canvas;
        canvas.Layout();
        var strip = driver.Get<Companion.Platform.Ui.ScrollView>("panel_weather/scroll_weather_details");
        // If the chips all fitted there would be no arrows, and the rest of the test would show
        // nothing.
        Assert.True(strip.ScrollRange.X > 0, "the seven chips are wider than the card");
        Assert.True(driver.IsVisible("btn_weather_details_more"));
        Assert.False(driver.IsVisible("btn_weather_details_back"), "nothing to go back to at the start");

        // At most 20 taps, so an arrow that never goes away fails the assertion below instead of
        // hanging the test.
        for (int i = 0; i < 20 && driver.IsVisible("btn_weather_details_more"); i++)
        {
            driver.Tap("btn_weather_details_more");
            canvas.Layout();
        }
        Assert.False(driver.IsVisible("btn_weather_details_more"), "the arrow goes at the strip's end");
        Assert.True(driver.IsVisible("btn_weather_details_back"));
        var sunset = rig.World.app.txt_sunset.Rect;
        // Half a unit of slack allows for rounding in the layout.
        Assert.True(sunset.XMax <= strip.Rect.XMax + 0.5f, $"the last chip is in view: {sunset} in {strip.Rect}");

        for (int i = 0; i < 20 && driver.IsVisible("btn_weather_details_back"); i++)
        {
            driver.Tap("btn_weather_details_back");
            canvas.Layout();
        }
        Assert.Equal(0, strip.ScrollOffset.X);
        Assert.True(driver.IsVisible("btn_weather_details_more"));
    }

    [Fact]
    public void The_request_carries_its_keys_in_order_with_the_place_percent_encoded()
    {
        var rig = Rig();
        // Has characters with a meaning of their own in a query: a bare & or = would split the
        // value, and # would end the query.
        rig.Prefs.SetString("weather_pin", "Hà Nội & co #1?x=2,vn");
        rig.Start();
        var url = Assert.Single(WeatherGets(rig));
        // Splitting on & and = works only while the place is encoded, so the key list below would
        // also show a missing escape.
        var query = url[(url.IndexOf('?', StringComparison.Ordinal) + 1)..].Split('&');
        Assert.Equal(["q", "appid", "lang", "mode", "units", "cnt"], query.Select(p => p.Split('=')[0]));
        Assert.Equal("Hà Nội & co #1?x=2,vn", Uri.UnescapeDataString(query[0]["q=".Length..]));
        Assert.Equal(["companion-local", "en", "json", "metric", "3"], query.Skip(1).Select(p => p.Split('=')[1]));
    }

    [Fact]
    public void A_second_start_on_the_same_day_asks_nothing_and_shows_the_stored_report_also_offline()
    {
        var first = Rig().Start();
        Assert.Single(WeatherGets(first));
        // The reply is stored word for word, which lets a later start fill the card from it
        // without a request.
        Assert.Equal(Documented, first.Prefs.GetString("weather_23_12_2026_en"));

        var second = Rig(first.Prefs).Start();
        Assert.Empty(WeatherGets(second));
        Assert.Equal("298°C", second.World.app.txt_weather_temp.Text);

        var offline = Rig(first.Prefs);
        // Set before Start, so the app is offline from its first look at the weather.
        offline.System.Reachability = NetworkReachability.NotReachable;
        offline.Start();
        Assert.Empty(WeatherGets(offline));
        Assert.Equal("298°C", offline.World.app.txt_weather_temp.Text);
        Assert.Equal("Zocca, IT", offline.World.app.WeatherPlaceLabel.Text);
    }

    [Fact]
    public void Offline_with_nothing_stored_today_asks_nothing_and_keeps_the_card_as_it_was()
    {
        var rig = Rig();
        // A report from the day before is present, so the test shows that the day in the key
        // counts.
        rig.Prefs.SetString("weather_22_12_2026_en", Documented);
        rig.System.Reachability = NetworkReachability.NotReachable;
        rig.Start();
        Assert.Empty(WeatherGets(rig));
        Assert.Equal("--°C", rig.World.app.txt_weather_temp.Text);
    }

    [Fact]
    public void Another_language_on_the_same_day_fetches_again_and_is_kept_under_it()
    {
        var first = Rig().Start();
        // The first run's English report stays in these preferences; the second run must pass it
        // over and store its own under _vi.
        first.Prefs.SetString("lang", "vi");
        var second = Rig(first.Prefs, lang: "vi").Start();
        var url = Assert.Single(WeatherGets(second));
        Assert.Contains("&lang=vi&", url, StringComparison.Ordinal);
        Assert.Equal(Documented, second.Prefs.GetString("weather_23_12_2026_vi"));
    }

    [Theory]
    [InlineData("5.1", "5.1", "Average temperature 4°C, lowest from 5°C")]
    [InlineData("5.1", "5.4", "Average temperature 4°C, lowest from 5°C")]
    [InlineData("5.1", "7", "Average temperature 4°C, lowest from 5°C to 7°C")]
    [InlineData("-0.4", "0.4", "Average temperature 4°C, lowest from 0°C")]
    public void Equal_lowest_and_highest_give_the_two_argument_tip(string min, string max, string tip)
    {
        // feels_like is fixed at 4 so that just the range varies. The searched texts must match
        // the reply exactly, as Replace leaves it unchanged otherwise.
        var reply = Documented.Replace("\"feels_like\":298.74", "\"feels_like\":4", StringComparison.Ordinal)
            .Replace("\"temp_min\":297.56", "\"temp_min\":" + min, StringComparison.Ordinal)
            .Replace("\"temp_max\":300.05", "\"temp_max\":" + max, StringComparison.Ordinal);
        var rig = Rig(reply: reply).Start();
        // The rounded values decide: 5.1 and 5.4 both read 5 and give the short form, 5.1 and 7
        // give the range. -0.4 and 0.4 both read 0, with no "-0".
        Assert.Equal(tip, rig.World.app.txt_weather_tip.Text);
    }

    [Theory]
    [InlineData("en-US", "en", "10:00\u202FAM")]
    [InlineData("en-GB", "en", "10:00")]
    [InlineData("vi-VN", "en", "10:00")]
    [InlineData("vi-VN", "vi", "10:00")]
    [InlineData("en-US", "vi", "10:00")]
    public void A_sunrise_at_eight_UTC_two_hours_east_reads_ten_as_the_interface_language_writes_it(string culture, string lang, string text)
    {
        // 8:00 UTC plus the reply's 7200 seconds is 10:00 at the place.
        long at = new DateTimeOffset(2026, 12, 20, 8, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        var rig = Rig(reply: Documented.Replace("1661834187", at.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), lang: lang);
        rig.System.Culture = CultureInfo.GetCultureInfo(culture);
        rig.Start();
        // AM appears only for US culture with an English interface; a Vietnamese interface keeps
        // 24 hours even under en-US.
        Assert.Equal(text, rig.World.app.txt_sunrise.Text);
        // The conversion itself gives UTC, so the place's offset must be added elsewhere.
        Assert.Equal(new DateTime(2026, 12, 20, 8, 0, 0), Companion.Shell.App.UnixTimeStampToDateTime(at));
    }

    [Fact]
    public void The_servers_invented_report_is_marked_as_sample_weather_on_the_card()
    {
        var rig = Rig(reply: Documented.Replace("\"cod\":200", "\"cod\":200,\"source\":\"sample\"", StringComparison.Ordinal)).Start();
        var chip = rig.World.app.WeatherSampleChip!;
        Assert.True(chip.ActiveSelf);
        Assert.Equal("Sample weather, not a forecast", chip.FindChild<Companion.Platform.Ui.Label>()!.Text);
    }

    [Fact]
    public void A_reply_without_some_keys_shows_what_it_has_says_the_place_was_not_found_and_is_not_kept()
    {
        var rig = Rig().Start();
        // The report stored at the start would answer get_weather without a request, so it goes
        // first.
        rig.Prefs.DeleteKey("weather_23_12_2026_en");
        rig.Http.OnGet(WeatherUrl, _ => HttpResult.Success("{\"main\":{\"temp\":12.5},\"name\":\"Nowhere\"}"));
        rig.Loop.Do(rig.World.app.get_weather);
        rig.Loop.Step(0.1, 2);
        var app = rig.World.app;
        // 12.5 becomes 13: halves round away from zero, where rounding to even would give 12.
        Assert.Equal("13°C", app.txt_weather_temp.Text);
        // Keys missing from the reply leave the texts of the earlier report standing.
        Assert.Equal("moderate rain", app.txt_weather_description.Text);
        Assert.Equal("64%", app.txt_humidity.Text);
        Assert.StartsWith("No weather found for \"London, GB\"", app.txt_weather_tip.Text, StringComparison.Ordinal);
        // Nothing may be stored, or the partial reply would be shown for the rest of the day.
        Assert.Equal("", rig.Prefs.GetString("weather_23_12_2026_en"));
    }

    [Theory]
    [InlineData("<html>busy</html>")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_reply_that_is_not_a_json_object_changes_nothing(string body)
    {
        var rig = Rig().Start();
        rig.Prefs.DeleteKey("weather_23_12_2026_en");
        rig.Http.OnGet(WeatherUrl, _ => HttpResult.Success(body));
        // Read before the bad reply arrives, to compare the tip with itself afterwards.
        var tip = rig.World.app.txt_weather_tip.Text;
        rig.Loop.Do(rig.World.app.get_weather);
        rig.Loop.Step(0.1, 2);
        Assert.Equal("298°C", rig.World.app.txt_weather_temp.Text);
        Assert.Equal(tip, rig.World.app.txt_weather_tip.Text);
        Assert.Equal("", rig.Prefs.GetString("weather_23_12_2026_en"));
    }

    [Fact]
    public void Without_an_access_key_nothing_is_asked_for()
    {
        // Built by hand because the Rig helper puts in an access key.
        var rig = new AppRig(new() { Settings = s => s.WeatherKeys = [] });
        rig.Http.OnGet(WeatherUrl, _ => HttpResult.Success(Documented));
        rig.Start();
        Assert.Empty(WeatherGets(rig));
        Assert.True(rig.Log.Contains("no access key"));
    }

    [Fact]
    public void An_unknown_place_is_said_and_the_access_key_never_reaches_the_log()
    {
        var rig = new AppRig(new() { Settings = s => s.WeatherKeys = ["s3cret-key"] });
        // The error text holds the whole address with the key in it, so logging it unchanged would
        // fail the test.
        rig.Http.OnGet(WeatherUrl, url => HttpResult.Failure("HTTP 404 Not Found for " + url, 404));
        rig.Prefs.SetString("weather_pin", "atlantis");
        rig.Start();
        // Shows that the key was really sent; otherwise its absence from the log would mean
        // nothing.
        Assert.Contains("appid=s3cret-key", Assert.Single(WeatherGets(rig)), StringComparison.Ordinal);
        Assert.StartsWith("No weather found for \"atlantis\"", rig.World.app.txt_weather_tip.Text, StringComparison.Ordinal);
        Assert.Contains(rig.Log.Lines, l => l.Contains("weather", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public void The_card_takes_the_highlight_colour_and_a_new_place_is_fetched_on_saving()
    {
        var rig = Rig().Start();
        rig.Driver.Tap("btn_show_setting");
        rig.Driver.Tap("item_setting_color_4");
        rig.Driver.Type("inp_setting_address_weather", "Hanoi,vn");
        rig.Driver.Tap("btn_setting_done");
        var sky = rig.World.app.arr_color_select[4];
        // Texts take the colour's deep shade, which reads on the light card.
        Assert.Equal(Companion.Platform.Ui.UiColors.Deep(sky), rig.World.app.txt_weather_temp.Color);
        Assert.Equal(Companion.Platform.Ui.UiColors.Deep(sky), rig.World.app.txt_sunset.Color);
        Assert.NotEqual(sky, rig.World.app.txt_sunset.Color);
        // One request came from the start and one from saving, although today's report for the old
        // place was already stored.
        Assert.Equal(2, WeatherGets(rig).Count);
        Assert.Contains("q=Hanoi%2Cvn", WeatherGets(rig)[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_chat_reply_about_the_weather_opens_the_home_tab_with_the_card()
    {
        var rig = Rig().Start();
        rig.Http.On("chat", AppRig.Reply("Let me show you the weather!", extra: ",\"effect\":\"51\""));
        // Starts from the chat view, so the Home tab on screen afterwards must come from the
        // reply's effect.
        rig.Loop.Do(rig.World.app.show_chat_function);
        rig.Say("weather");
        rig.Loop.Step(0.1, 2);
        Assert.Equal(0, rig.World.app.sel_func);
        Assert.True(rig.Driver.IsVisible("panel_weather"));
    }
}
