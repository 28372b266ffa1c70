/*
 * Builds the weather card and leaves its labels, icon and sample chip in fields of App, through
 * which other code fills and recolours them; the WeatherScreen object itself keeps just the card.
 * Build places the fixed rows first, then the sideways strip with its chips, and last calls
 * ScrollButtons, which lays two arrows over the strip and ties them to its events. Values start as
 * placeholders such as "--", since no weather is fetched here.
 */
using System.Numerics;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Scenes;

/// <summary>
/// The weather card at the top of the Home tab: the icon on a disc of the highlight colour, the
/// temperature with the day's low and high, the place and the description, the tip line, and a
/// strip of details (humidity, wind, pressure, clouds, visibility, sunrise, sunset) that scrolls
/// sideways when it is wider than the card.
/// </summary>
public sealed class WeatherScreen
{
    /// <summary>
    /// The rows below sit at fixed offsets, and the arrows reach lowest: 148 + 48 = 196. Moving a
    /// row down means raising this too.
    /// </summary>
    public const float Height = 196;

    private WeatherScreen(Panel card) => this.card = card;

    /// <summary>The card, in the Home tab's header place.</summary>
    public Panel card { get; }

    /// <summary>
    /// Meant for one call per app: another call would point the App fields at new labels and add a
    /// second disc to img_change_color.
    /// </summary>
    public static WeatherScreen Build(Element panel, App app, IPreferences prefs, Zorvik_lang_show langShow)
    {
        string T(string key, string english) => prefs.GetString(key, english);
        // Ties a label to its text key and hands it back, so the call can wrap a label while it is
        // being made. Texts read through T alone are read once, here.
        Label L(Label label, string key) => langShow.Follow(label, key);

        var card = Ui.Panel("panel_weather", panel, UiColors.Field, 32).Top(Height);
        card.BorderColor = UiColors.Border;
        card.BorderWidth = 2;

        var disc = Ui.Panel("weather_icon_disc", card, app.color_select, 999).At(0, 0).Pos(20, 14).Size(96, 96);
        disc.RaycastTarget = false;
        // set_color_select repaints what is in this list, so the disc follows a later choice of
        // highlight; the weather labels are named there one by one instead.
        app.img_change_color.Add(disc);
        var icon = Ui.Icon("img_weather_icon", disc, Icons.cloud, Rgba.White).Stretch(6, 6, 6, 6);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        app.img_weather_icon = icon;

        app.txt_weather_temp = Text(card, "txt_weather_temp", "--°C", 60, app.color_select).At(0, 0).Pos(132, 6).Size(330, 68);
        app.txt_weather_temp.Bold = true;
        app.WeatherRangeLabel = Text(card, "txt_weather_range", "", 32, UiColors.TextSecondary).At(0, 0).Pos(132, 72).Size(400, 38);

        app.WeatherPlaceLabel = Text(card, "txt_weather_place", T("weather_pin", App.default_weather_pin), 40, UiColors.Text).At(1, 0).Pos(-24, 12).Size(400, 50);
        app.WeatherPlaceLabel.Bold = true;
        app.WeatherPlaceLabel.Alignment = TextAnchor.MiddleRight;
        app.txt_weather_description = Text(card, "txt_weather_description", "", 34, UiColors.TextSecondary).At(1, 0).Pos(-24, 62).Size(400, 44);
        app.txt_weather_description.Alignment = TextAnchor.MiddleRight;

        // Stretched between the card's sides: the width is the card's less 48, so a 1000 wide card
        // gives 952 with 24 free at each side.
        app.txt_weather_tip = Text(card, "txt_weather_tip", T("weather_waiting", "The weather comes when the app is online"), 32, app.color_select)
            .Anchor(0, 0, 1, 0).WithPivot(0, 0).Size(-48, 38).Pos(24, 114);

        var strip = Ui.Scroll("scroll_weather_details", card, out var chips, ListLayout.Horizontal, 12);
        strip.Anchor(0, 0, 1, 0).WithPivot(0, 0).Size(-32, 40).Pos(16, 152);
        chips.Padding = new RectOffset(8, 8, 0, 0);
        chips.ChildForceExpandHeight = true;
        chips.ChildAlignment = TextAnchor.MiddleLeft;

        // Returns the value label, not the chip; the chip is reached as that label's Parent. Chips
        // stand in the strip in the order of these calls.
        Label Chip(string name, string icon_name, string key, string english)
        {
            var chip = Ui.List("chip_" + name, chips, ListLayout.Horizontal, 8);
            chip.FitContent = true;
            chip.Color = Rgba.White;
            chip.CornerRadius = 20;
            chip.Padding = new RectOffset(14, 16, 0, 0);
            chip.ChildForceExpandHeight = true;
            chip.ChildAlignment = TextAnchor.MiddleLeft;
            Ui.Icon("icon", chip, icon_name, UiColors.TextSecondary).RowWidth(30).RaycastTarget = false;
            var caption = L(Text(chip, "txt_caption", T(key, english), 32, UiColors.TextSecondary), key);
            caption.AutoSize = true;
            var value = Text(chip, name, "--", 32, app.color_select);
            value.AutoSize = true;
            value.Bold = true;
            return value;
        }

        // First, so it shows even when the strip scrolls: the report is the server's invented sample.
        var sample = Ui.List("chip_sample", chips, ListLayout.Horizontal, 8);
        sample.FitContent = true;
        sample.Color = UiColors.Text;
        sample.CornerRadius = 20;
        sample.Padding = new RectOffset(14, 16, 0, 0);
        sample.ChildForceExpandHeight = true;
        sample.ChildAlignment = TextAnchor.MiddleLeft;
        Ui.Icon("icon", sample, Icons.info, Rgba.White).RowWidth(30).RaycastTarget = false;
        L(Text(sample, "txt_weather_sample", T("weather_sample", "Sample weather, not a forecast"), 32, Rgba.White), "weather_sample").AutoSize = true;
        // Hidden until other code turns it on through app.WeatherSampleChip.
        sample.SetActive(false);
        app.WeatherSampleChip = sample;
        app.txt_humidity = Chip("txt_humidity", Icons.cloud, "weather_humidity", "Humidity");
        app.txt_wind_speed = Chip("txt_wind_speed", Icons.send, "weather_wind", "Wind");
        // The direction joins the wind chip, after the speed, by way of the speed label's Parent.
        // This holds only while Chip puts the value straight into the chip.
        var deg = Text((Element)app.txt_wind_speed.Parent!, "txt_wind_deg", "", 32, app.color_select);
        deg.AutoSize = true;
        app.txt_wind_deg = deg;
        app.txt_pressur = Chip("txt_pressur", Icons.sliders, "weather_pressure", "Pressure");
        app.txt_clouds = Chip("txt_clouds", Icons.cloud, "weather_clouds", "Clouds");
        app.txt_visibility = Chip("txt_visibility", Icons.eye, "weather_visibility", "Visibility");
        app.txt_sunrise = Chip("txt_sunrise", Icons.sun, "weather_sunrise", "Sunrise");
        app.txt_sunset = Chip("txt_sunset", Icons.moon, "weather_sunset", "Sunset");
        ScrollButtons(card, strip);
        return new WeatherScreen(card);
    }

    /// <summary>
    /// Round arrows at the strip's ends while there is more to see that way, so a chip cut by the
    /// card's edge reads as "more this way", and a tap brings the next chips in.
    /// </summary>
    private static void ScrollButtons(Panel card, ScrollView strip)
    {
        // The side, 0 for left and 1 for right, serves as both anchor and pivot. The step is a
        // signed share of the strip's width, read at the tap: 0.7 of a 900 wide strip moves 630,
        // so 270 of the old view stays in sight.
        Button Arrow(string name, string icon, float side, float step)
        {
            var b = Ui.IconButton(name, card, icon, () => strip.ScrollBy(new Vector2(step * strip.LocalRect.width, 0)), Rgba.White, UiColors.Text, 40);
            b.At(side, 0).WithPivot(side, 0).Pos(side == 0 ? 10 : -10, 148).Size(48, 48);
            b.BorderColor = UiColors.Border;
            b.BorderWidth = 2;
            b.SetActive(false);
            return b;
        }
        var back = Arrow("btn_weather_details_back", Icons.chevron_left, 0, -0.7f);
        var more = Arrow("btn_weather_details_more", Icons.chevron_right, 1, 0.7f);
        void Show()
        {
            // One unit of slack hides an arrow at its end despite rounding. With a range of 500,
            // offset 0 shows only "more" and 499.5 only "back"; with a range of 0 neither shows.
            float range = strip.ScrollRange.X, at = strip.ScrollOffset.X;
            back.SetActive(at > 1);
            more.SetActive(at < range - 1);
        }
        // Both events are needed: the range can change without scrolling, as when a value grows
        // longer, and scrolling moves the offset while the range stays.
        strip.OnRangeChanged.AddListener(_ => Show());
        strip.OnValueChanged.AddListener(_ => Show());
    }

    private static Label Text(Element parent, string name, string text, float size, Rgba color)
    {
        // Shared defaults; callers change alignment or boldness afterwards. Without raycasts a
        // label does not take the touches meant for what lies under it.
        var label = Ui.Label(name, parent, text, size, color);
        label.Wrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        label.Alignment = TextAnchor.MiddleLeft;
        label.RaycastTarget = false;
        return label;
    }
}
