/*
 * Builds one weather report from a place name, a language and a time, without calling out to a
 * network service. Build resolves the name against a fixed table or has MadeUp invent a place,
 * then seeds a random generator from the place name and UTC date. Temperature comes first, because
 * it decides which sky conditions are possible, and the condition then feeds humidity and
 * visibility. The clock affects only the timestamp and the day or night icon within a date. Each
 * random draw depends on those before it, so adding or reordering one changes later values.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Companion.Server.StandIns;

/// <summary>
/// The weather stand-in: a plausible current report for a place and a day, in the online
/// service's reply shape. The same place and day always give the same report.
/// </summary>
public static class WeatherReport
{
    /// <summary>
    /// Lat and Lon are in degrees, negative to the south and west; Timezone is in seconds, so 25200
    /// is UTC+7.
    /// </summary>
    private sealed record Place(string Name, string Country, double Lat, double Lon, int Timezone, int Id);

    /// <summary>
    /// Order matters: Build takes the first entry that matches, whether by full name or by prefix.
    /// </summary>
    private static readonly Place[] Known =
    [
        new("London", "GB", 51.5085, -0.1257, 0, 2643743),
        new("Hanoi", "VN", 21.0245, 105.8412, 25200, 1581130),
        new("Ho Chi Minh City", "VN", 10.8231, 106.6297, 25200, 1566083),
        new("Da Nang", "VN", 16.0678, 108.2208, 25200, 1583992),
        new("Hue", "VN", 16.4667, 107.6, 25200, 1580240),
        new("Paris", "FR", 48.8534, 2.3488, 3600, 2988507),
        new("New York", "US", 40.7143, -74.006, -18000, 5128581),
        new("Tokyo", "JP", 35.6895, 139.6917, 32400, 1850147),
        new("Sydney", "AU", -33.8679, 151.2073, 39600, 2147714),
        new("Berlin", "DE", 52.5244, 13.4105, 3600, 2950159),
    ];

    /// <summary>
    /// Icon lacks its day or night letter, which Build appends. Clouds is reported as is and also
    /// raises humidity.
    /// </summary>
    private sealed record Condition(int Id, string Main, string Icon, string En, string Vi, int Clouds, double Rain);

    /// <summary>
    /// Main drives Build's temperature filter; a value not named there is allowed at any
    /// temperature.
    /// </summary>
    private static readonly Condition[] Conditions =
    [
        new(800, "Clear", "01", "clear sky", "bầu trời quang đãng", 0, 0),
        new(801, "Clouds", "02", "few clouds", "mây thưa", 20, 0),
        new(802, "Clouds", "03", "scattered clouds", "mây rải rác", 40, 0),
        new(804, "Clouds", "04", "overcast clouds", "mây đen u ám", 90, 0),
        new(500, "Rain", "10", "light rain", "mưa nhẹ", 75, 0.6),
        new(521, "Rain", "09", "shower rain", "mưa rào", 80, 2.5),
        new(211, "Thunderstorm", "11", "thunderstorm", "dông", 90, 4),
        new(701, "Mist", "50", "mist", "sương mờ", 60, 0),
        new(600, "Snow", "13", "light snow", "tuyết nhẹ", 85, 0),
    ];

    public static JsonObject Build(string query, string lang, DateTimeOffset now)
    {
        var city = query.Split(',')[0].Trim();
        var key = city.ToLowerInvariant();
        // Prefixes need three characters and ignore spaces, so "danang" finds Da Nang and "hoch"
        // finds Ho Chi Minh City.
        var place = Known.FirstOrDefault(p => p.Name.Equals(city, StringComparison.OrdinalIgnoreCase)
            || (key.Length >= 3 && p.Name.Replace(" ", "", StringComparison.Ordinal).StartsWith(key.Replace(" ", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase)))
            ?? MadeUp(city, query);
        var day = now.UtcDateTime.Date;
        // Seeding with the resolved name gives "danang" and "Da Nang" the same report.
        var rnd = new Random(Seed(place.Name + "|" + day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)));

        // Temperature from latitude and season, then the day's own variation.
        var doy = day.DayOfYear;
        // Peaks at 1 on day 200, in July, and flips sign south of the equator. London that day
        // gets 28 - 15.45 + 10, about 22.5 °C.
        var season = Math.Cos((doy - 200) / 365.0 * 2 * Math.PI) * (place.Lat >= 0 ? 1 : -1);
        // Yearly mean about 28 °C at the equator, 12 °C at London; the swing between seasons grows
        // with latitude up to 10 °C either side.
        var baseTemp = 28 - Math.Abs(place.Lat) * 0.3 + season * Math.Min(10, Math.Abs(place.Lat) * 0.25);
        var temp = Math.Round(baseTemp + (rnd.NextDouble() * 6 - 3), 2);
        // Separate fractions of the spread go below and above, keeping tempMin <= temp <= tempMax.
        var spread = 1 + rnd.NextDouble() * 4;
        var tempMin = Math.Round(temp - spread * rnd.NextDouble(), 2);
        var tempMax = Math.Round(temp + spread * rnd.NextDouble(), 2);
        // Snow only near freezing or below, rain only above it, thunder only on warm days.
        var candidates = Conditions.Where(c => c.Main switch
        {
            "Snow" => temp < 2,
            "Rain" => temp >= 1,
            "Thunderstorm" => temp >= 12,
            _ => true,
        }).ToArray();
        // Never empty, since clear, cloudy and misty skies pass at any temperature.
        var cond = candidates[rnd.Next(candidates.Length)];
        // Overcast at 90 gives 55 + 31, then -10 to +9: between 76 and 95.
        var humidity = Math.Clamp(55 + (int)(cond.Clouds * 0.35) + rnd.Next(-10, 10), 20, 100);
        var windSpeed = Math.Round(0.5 + rnd.NextDouble() * 7, 2);
        var feels = Math.Round(temp - windSpeed * 0.3 + (humidity - 60) * 0.03, 2);

        // Sunrise and sunset from the sun's declination for the day, in UTC seconds.
        var decl = 23.44 * Math.Sin(2 * Math.PI * (284 + doy) / 365.0) * Math.PI / 180;
        var lat = place.Lat * Math.PI / 180;
        // Near the poles the product can pass 1, where Acos would return NaN; clamping gives a day
        // of 0 or 24 hours instead.
        var cosH = Math.Clamp(-Math.Tan(lat) * Math.Tan(decl), -1, 1);
        // The sun moves 15 degrees an hour, so an equinox angle of 90 gives 6 hours each side of
        // noon.
        var halfDay = Math.Acos(cosH) * 180 / Math.PI / 15;
        // Solar noon in UTC hours: about 2.7 for Tokyo, so its sunrise can fall before UTC
        // midnight.
        var noon = 12 - place.Lon / 15;
        var midnight = new DateTimeOffset(day, TimeSpan.Zero).ToUnixTimeSeconds();
        var sunrise = midnight + (long)((noon - halfDay) * 3600);
        var sunset = midnight + (long)((noon + halfDay) * 3600);
        var nowUnix = now.ToUnixTimeSeconds();
        var dayTime = nowUnix >= sunrise && nowUnix < sunset;

        // The initializers draw in written order, and mist takes one extra draw before the wind
        // direction.
        return new JsonObject
        {
            ["coord"] = new JsonObject { ["lon"] = place.Lon, ["lat"] = place.Lat },
            ["weather"] = new JsonArray(new JsonObject
            {
                ["id"] = cond.Id,
                ["main"] = cond.Main,
                ["description"] = lang.StartsWith("vi", StringComparison.OrdinalIgnoreCase) ? cond.Vi : cond.En,
                ["icon"] = cond.Icon + (dayTime ? "d" : "n"),
            }),
            ["base"] = "stations",
            ["main"] = new JsonObject
            {
                ["temp"] = temp,
                ["feels_like"] = feels,
                ["temp_min"] = tempMin,
                ["temp_max"] = tempMax,
                ["pressure"] = 1000 + rnd.Next(0, 30),
                ["humidity"] = humidity,
            },
            ["visibility"] = cond.Main == "Mist" ? 2000 + rnd.Next(0, 20) * 100 : 10000,
            ["wind"] = new JsonObject { ["speed"] = windSpeed, ["deg"] = rnd.Next(0, 360) },
            ["clouds"] = new JsonObject { ["all"] = cond.Clouds },
            ["dt"] = nowUnix,
            ["sys"] = new JsonObject { ["country"] = place.Country, ["sunrise"] = sunrise, ["sunset"] = sunset },
            ["timezone"] = place.Timezone,
            ["id"] = place.Id,
            ["name"] = place.Name,
            ["cod"] = 200,
            // Not a real service's report: the app says so on its card.
            ["source"] = "sample",
        };
    }

    /// <summary>
    /// Seeds from the whole query, so the same city with another country suffix lands elsewhere.
    /// Latitude stays within 60 degrees, and the timezone is the nearest whole hour: longitude
    /// 106.6 gives 7 hours, 25200.
    /// </summary>
    private static Place MadeUp(string city, string query)
    {
        var h = Seed(query.ToLowerInvariant());
        var r = new Random(h);
        var name = city.Length == 0 ? "Unknown" : char.ToUpperInvariant(city[0]) + city[1..].ToLowerInvariant();
        var lon = Math.Round(r.NextDouble() * 360 - 180, 4);
        return new Place(name, "", Math.Round(r.NextDouble() * 120 - 60, 4), lon, (int)Math.Round(lon / 15) * 3600, 1000000 + (h & 0xFFFFF));
    }

    /// <summary>
    /// SHA-256 stays the same across restarts, unlike string.GetHashCode; the mask clears the sign
    /// bit.
    /// </summary>
    private static int Seed(string s) => BitConverter.ToInt32(SHA256.HashData(Encoding.UTF8.GetBytes(s)), 0) & int.MaxValue;
}
