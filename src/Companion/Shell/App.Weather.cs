using System.Globalization;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Shell;

// Today's weather for the place named in the settings: fetched at most once a day per language,
// kept in the preference store, shown from there offline.
public partial class App
{
    /// <summary>The weather service's access keys; one is drawn for each request.</summary>
    public List<string> key_api_weather = new();

    /// <summary>The place until the user names one, written as the card shows the service's answer for it.</summary>
    public const string default_weather_pin = "London, GB";

    public Label txt_weather_temp = null!;
    public Label txt_weather_description = null!;
    public Label txt_weather_tip = null!;
    public Label txt_sunrise = null!;
    public Label txt_sunset = null!;
    public Label txt_wind_speed = null!;
    public Label txt_wind_deg = null!;
    public Label txt_visibility = null!;
    public Label txt_pressur = null!;
    public Label txt_clouds = null!;
    public Label txt_humidity = null!;
    public ImageView img_weather_icon = null!;

    public string s_weather_temp_min = "";
    public string s_weather_temp_max = "";
    public string s_weather_temp_feels_like = "";

    /// <summary>The place the report is for, and the day's low and high.</summary>
    public Label WeatherPlaceLabel = null!;
    public Label WeatherRangeLabel = null!;

    /// <summary>Shown when the report is the server's invented sample, not a weather service's.</summary>
    public Element? WeatherSampleChip;

    /// <summary>The keys of a reply that make a whole report; one without them is shown but not kept.</summary>
    private static readonly string[][] WeatherPaths =
    [
        ["main", "temp"], ["main", "feels_like"], ["main", "temp_min"], ["main", "temp_max"], ["main", "pressure"],
        ["main", "humidity"], ["sys", "sunrise"], ["sys", "sunset"], ["wind", "speed"], ["wind", "deg"],
        ["visibility"], ["clouds", "all"],
    ];

    private Tasks? weatherTasks;

    private Tasks WeatherTasks => weatherTasks ??= new Tasks(services.Log);

    private string WeatherCacheKey() =>
        "weather_" + Sys.Now.ToString("dd_MM_yyyy", CultureInfo.InvariantCulture) + "_" + Prefs.GetString("lang", "vi");

    /// <summary>Shows today's report from the store, or fetches it when online.</summary>
    public void load_weather()
    {
        string cached = Prefs.GetString(WeatherCacheKey(), "");
        if (cached != "")
        {
            load_info_weather(cached);
            return;
        }
        if (zorvik.is_online_internet) get_weather();
    }

    /// <summary>The request for the stored place; a whole report is kept for the rest of the day.</summary>
    public void get_weather()
    {
        string place = Prefs.GetString("weather_pin", default_weather_pin);
        string key = get_key_weather_api();
        if (key == "")
        {
            services.Log.Warn("weather: no access key is set, so no report is asked for");
            return;
        }
        string url = WeatherBaseUrl() + "/data/2.5/weather"
            + "?q=" + Uri.EscapeDataString(place)
            + "&appid=" + Uri.EscapeDataString(key)
            + "&lang=" + Uri.EscapeDataString(Prefs.GetString("lang", "vi"))
            + "&mode=json&units=metric&cnt=3";
        WeatherTasks.StopAll();
        WeatherTasks.Start(async ct =>
        {
            var result = await services.Http.GetAsync(url, null, ct);
            ct.ThrowIfCancellationRequested();
            if (!result.Ok)
            {
                // The error text may repeat the address, which carries the access key.
                services.Log.Error("weather: " + Redact(result.Error, key));
                if (result.Status == 404) show_weather_not_found(place);
                return;
            }
            var reply = Json.Parse(result.Text);
            if (!reply.IsObject)
            {
                services.Log.Error("weather: the reply is not a JSON object");
                return;
            }
            load_info_weather(result.Text);
            if (IsWholeReport(reply))
            {
                Prefs.SetString(WeatherCacheKey(), result.Text);
            }
            else
            {
                services.Log.Warn("weather: a report without all its values, not kept: " + Redact(Shorten(result.Text), key));
                show_weather_not_found(place);
            }
        });
    }

    /// <summary>Fills the weather texts from a reply; what the reply lacks stays as it was.</summary>
    public void load_info_weather(string s)
    {
        var data = Json.Parse(s);
        if (!data.IsObject) return;
        var weather = data["weather"][0];
        var main = data["main"];
        var sys = data["sys"];
        var wind = data["wind"];
        var clouds = data["clouds"];

        var culture = ui_culture();
        if (main["feels_like"].Exists) s_weather_temp_feels_like = Degrees(main["feels_like"]);
        Put(txt_weather_temp, main["temp"], v => Degrees(v) + "°C");
        Put(txt_weather_description, weather["description"], v => v.Value);
        // The place's own clock: the reply says how far it is from UTC.
        long shift = long.TryParse(data["timezone"].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var tz) && Math.Abs(tz) <= 14 * 3600 ? tz : 0;
        Put(txt_sunrise, sys["sunrise"], v => TimeOfDay(v, shift));
        Put(txt_sunset, sys["sunset"], v => TimeOfDay(v, shift));
        Put(txt_wind_speed, wind["speed"], v => Number(v, "0.#", culture) + " m/s");
        Put(txt_wind_deg, wind["deg"], v => Number(v, "0", culture) + "°");
        Put(txt_visibility, data["visibility"], v => Distance(v, culture));
        Put(txt_pressur, main["pressure"], v => Number(v, "0", culture) + " hPa");
        Put(txt_clouds, clouds["all"], v => Number(v, "0", culture) + "%");
        Put(txt_humidity, main["humidity"], v => Number(v, "0", culture) + "%");
        if (main["temp_min"].Exists) s_weather_temp_min = Degrees(main["temp_min"]);
        if (main["temp_max"].Exists) s_weather_temp_max = Degrees(main["temp_max"]);
        // The server's stand-in marks its invented reports; the card says so rather than pass them off as real.
        if (WeatherSampleChip != null) WeatherSampleChip.SetActive(data["source"].Value == "sample");

        string icon = weather["icon"].Value;
        // Only an icon name goes into the address: letters and digits, as the service names them.
        if (icon != "" && icon.Length <= 8 && icon.All(char.IsAsciiLetterOrDigit))
            zorvik.get_img_form_url(WeatherIconBaseUrl() + "/img/wn/" + icon + "@2x.png", img_weather_icon);

        if (data["name"].Value != "")
        {
            string country = sys["country"].Value;
            WeatherPlaceLabel.Text = data["name"].Value + (country != "" ? ", " + country : "");
        }
        if (s_weather_temp_min != "" && s_weather_temp_max != "")
            WeatherRangeLabel.Text = Prefs.GetString("weather_low_high", "Low {0} · High {1}")
                .Replace("{0}", s_weather_temp_min + "°C", StringComparison.Ordinal).Replace("{1}", s_weather_temp_max + "°C", StringComparison.Ordinal);

        show_tip_weather();
    }

    /// <summary>The tip line: the feels-like temperature with the day's lowest, and highest when it differs.</summary>
    public void show_tip_weather()
    {
        if (s_weather_temp_feels_like == "") return;
        string feels = s_weather_temp_feels_like + "°C";
        string min = s_weather_temp_min + "°C";
        // Replaced one by one rather than formatted, so a pack text with stray braces cannot break it.
        txt_weather_tip.Text = s_weather_temp_min == s_weather_temp_max
            ? Prefs.GetString("weather_tip", "Average temperature {0}, lowest from {1}")
                .Replace("{0}", feels, StringComparison.Ordinal).Replace("{1}", min, StringComparison.Ordinal)
            : Prefs.GetString("weather_tip_2", "Average temperature {0}, lowest from {1} to {2}")
                .Replace("{0}", feels, StringComparison.Ordinal).Replace("{1}", min, StringComparison.Ordinal)
                .Replace("{2}", s_weather_temp_max + "°C", StringComparison.Ordinal);
    }

    /// <summary>An access key drawn uniformly from <see cref="key_api_weather"/>; empty when there is none.</summary>
    public string get_key_weather_api() =>
        key_api_weather.Count == 0 ? "" : key_api_weather[Math.Clamp(Sys.RandomRange(0, key_api_weather.Count), 0, key_api_weather.Count - 1)];

    /// <summary>1970-01-01 00:00:00 plus <paramref name="unixTimeStamp"/> seconds, with no time-zone shift.</summary>
    public static DateTime UnixTimeStampToDateTime(double unixTimeStamp) =>
        new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified).AddSeconds(unixTimeStamp);

    /// <summary>Says on the tip line that the service knows no such place.</summary>
    public void show_weather_not_found(string place)
    {
        txt_weather_tip.Text = Prefs.GetString("weather_not_found", "No weather found for \"{0}\": check the place in the settings")
            .Replace("{0}", place, StringComparison.Ordinal);
    }

    /// <summary>The hour and minute at the place, as the interface language writes a time of day.</summary>
    private string TimeOfDay(Json seconds, long shift)
    {
        if (!double.TryParse(seconds.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < -62135596800 || s > 253402300799 - 14 * 3600) return "";
        var culture = ui_culture();
        return UnixTimeStampToDateTime(s + shift).ToString(culture.DateTimeFormat.ShortTimePattern, culture);
    }

    /// <summary>A temperature to whole degrees: "5.74" reads "6", "-0.4" reads "0".</summary>
    private string Degrees(Json value)
    {
        if (!double.TryParse(value.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return value.Value;
        var whole = Math.Round(v, MidpointRounding.AwayFromZero);
        return (whole == 0 ? 0 : whole).ToString("0", ui_culture());
    }

    private static string Number(Json value, string format, CultureInfo culture) =>
        double.TryParse(value.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v.ToString(format, culture) : value.Value;

    /// <summary>Metres under a kilometre, else kilometres: "10000" reads "10 km".</summary>
    private static string Distance(Json value, CultureInfo culture)
    {
        if (!double.TryParse(value.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return value.Value;
        return v < 1000 ? v.ToString("0", culture) + " m" : (v / 1000).ToString("0.#", culture) + " km";
    }

    private static void Put(Label? label, Json value, Func<Json, string> text)
    {
        if (label != null && value.Exists && value.Kind != JsonKind.Null) label.Text = text(value);
    }

    private static bool IsWholeReport(Json reply)
    {
        if (!reply["weather"][0]["description"].Exists) return false;
        foreach (var path in WeatherPaths)
        {
            var v = reply;
            foreach (var k in path) v = v[k];
            if (!v.Exists) return false;
        }
        return true;
    }

    private string WeatherBaseUrl() => BaseOr(services.Settings.WeatherUrl);

    private string WeatherIconBaseUrl() => BaseOr(services.Settings.WeatherIconUrl);

    /// <summary>An address given in the settings, else the local server with its stand-in.</summary>
    private string BaseOr(string url) => (string.IsNullOrWhiteSpace(url) ? services.Settings.LocalhostUrl : url).TrimEnd('/');

    private static string Redact(string text, string key) =>
        key.Length == 0 ? text : text.Replace(key, "***", StringComparison.Ordinal).Replace(Uri.EscapeDataString(key), "***", StringComparison.Ordinal);

    private static string Shorten(string s) => s.Length <= 200 ? s : s[..200] + "…";
}
