/*
 * Holds fixed tables of content, written directly in code and built once when the class is first
 * used. Songs, stations and game tunes carry no sound data, only a Music.Style of musical
 * settings; the other tables are plain names, colours and keys. Rows are tied together by repeated
 * text, not by references, so a key such as a language code has to be spelled the same wherever it
 * appears. The arrays are readonly but their elements are not, so callers share them and must
 * leave them unchanged.
 */
namespace ServerContent;

/// <summary>Everything the server offers besides the brain and the texts: songs, stations, styles...</summary>
public static class Catalog
{
    /// <summary>
    /// Seven strings stand side by side before Style, so the compiler will not notice two swapped
    /// values; check the order when adding a row. Year is text too. Lyrics uses \n between lines
    /// and an empty line between verses.
    /// </summary>
    public sealed record Song(
        string Id, string Name, string Artist, string Album, string Genre, string Year, string Lyrics,
        Music.Style Style);

    /// <summary>
    /// Each row has its own Seed, the id number plus 10: m1 has 11 and m12 has 22. Bars grows with
    /// Tempo to keep the pieces in proportion: m7 has 9 bars at tempo 70 and m8 has 18 at 140, the
    /// same ratio, so a new tempo calls for a new bar count. Progressions have four steps, start at
    /// 0 and stay within 0 to 6. Album names are shared between artists, so an album name alone
    /// does not identify an artist.
    /// </summary>
    public static readonly Song[] Songs =
    [
        new("m1", "Morning Tea", "Lumen Fox", "First Light", "Pop", "2021",
            "Steam is rising from my cup\nThe sun is slowly waking up\nOne more minute, one more sip\nA quiet start, a gentle trip\n\nMorning tea, morning tea\nThe day belongs to you and me",
            new(Tempo: 104, Root: 60, Minor: false, Progression: [0, 5, 3, 4], Lead: Music.Wave.Triangle, Drums: true, Seed: 11, Bars: 12)),
        new("m2", "Trà Sáng", "Hạ Vy", "First Light", "Ballad", "2022",
            "Tách trà nóng buổi sớm mai\nNắng vàng rơi trên vai ai\nMột ngày mới thật nhẹ nhàng\nBên nhau ta hát vang\n\nTrà sáng ơi, trà sáng ơi\nCho ngày mới thêm tươi",
            new(Tempo: 84, Root: 62, Minor: false, Progression: [0, 3, 4, 0], Lead: Music.Wave.Sine, Drums: false, Seed: 12, Bars: 10)),
        new("m3", "Paper Boats", "Lumen Fox", "Paper Town", "Folk", "2020",
            "We folded dreams from yesterday\nAnd let them sail out far away\nThe river hums a simple tune\nOur paper boats will reach the moon",
            new(Tempo: 96, Root: 57, Minor: false, Progression: [0, 4, 5, 3], Lead: Music.Wave.Pluck, Drums: true, Seed: 13, Bars: 12)),
        new("m4", "Neon Rain", "Bamboo Circuit", "Night Drive", "Electronic", "2023",
            "Neon rain on city glass\nWatching all the taxis pass\nBass is low and lights are high\nWe are dancing with the sky",
            new(Tempo: 124, Root: 57, Minor: true, Progression: [0, 5, 3, 6], Lead: Music.Wave.Saw, Drums: true, Seed: 14, Bars: 16)),
        new("m5", "Little Lantern", "Mina Moon", "Lanterns", "Lo-fi", "2021",
            "Little lantern, glowing bright\nKeep me company tonight\nShadows dance upon the wall\nI'm not lonely after all",
            new(Tempo: 78, Root: 65, Minor: false, Progression: [0, 5, 1, 4], Lead: Music.Wave.Sine, Drums: true, Seed: 15, Bars: 10)),
        new("m6", "Sunday Bicycle", "Tiny Orchestra", "Paper Town", "Pop", "2019",
            "Ring the bell and off we go\nDown the hill and nice and slow\nSunday wind is in my hair\nWe can ride to anywhere",
            new(Tempo: 118, Root: 64, Minor: false, Progression: [0, 3, 4, 3], Lead: Music.Wave.Square, Drums: true, Seed: 16, Bars: 14)),
        new("m7", "Quiet Harbour", "Coastal Static", "Seaside", "Ballad", "2020",
            "Boats are sleeping in the bay\nGulls have nothing more to say\nEvery wave comes home to shore\nI will wait for you once more",
            new(Tempo: 70, Root: 55, Minor: true, Progression: [0, 3, 5, 4], Lead: Music.Wave.Triangle, Drums: false, Seed: 17, Bars: 9)),
        new("m8", "Pixel Hearts", "Bamboo Circuit", "Night Drive", "Chiptune", "2024",
            "Eight bit heart and sixteen dreams\nNothing's ever what it seems\nPress start, jump and find your way\nThis is level one today",
            new(Tempo: 140, Root: 60, Minor: false, Progression: [0, 4, 5, 3], Lead: Music.Wave.Square, Drums: true, Seed: 18, Bars: 18)),
        new("m9", "Gió Đồng Lúa", "Hạ Vy", "Lanterns", "Folk", "2023",
            "Gió thổi qua cánh đồng xanh\nLúa reo vui hát khúc nhanh\nQuê hương ơi nhớ thương hoài\nNắng chiều trải dài",
            new(Tempo: 92, Root: 62, Minor: false, Progression: [0, 4, 0, 3], Lead: Music.Wave.Pluck, Drums: true, Seed: 19, Bars: 12, Pentatonic: true)),
        new("m10", "Starlight Avenue", "Mina Moon", "Night Drive", "Electronic", "2025",
            "Walking down the starlight avenue\nEvery light is shining just for you\nTake my hand, the night is young\nSing the song we've never sung",
            new(Tempo: 112, Root: 59, Minor: true, Progression: [0, 6, 5, 4], Lead: Music.Wave.Saw, Drums: true, Seed: 20, Bars: 14)),
        new("m11", "Sleepy Cat", "Tiny Orchestra", "Lanterns", "Lo-fi", "2022",
            "Sleepy cat upon the chair\nDreaming of the summer air\nPaws are soft and eyes are closed\nWhat she dreams of, no one knows",
            new(Tempo: 74, Root: 63, Minor: false, Progression: [0, 2, 3, 4], Lead: Music.Wave.Triangle, Drums: true, Seed: 21, Bars: 9)),
        new("m12", "Thuyền Giấy", "Coastal Static", "Seaside", "Pop", "2024",
            "Thả thuyền giấy xuống dòng sông\nMang theo ước mơ mênh mông\nSóng vỗ nhẹ hát ru ta\nThuyền đi thật xa",
            new(Tempo: 100, Root: 58, Minor: false, Progression: [0, 5, 3, 4], Lead: Music.Wave.Square, Drums: true, Seed: 22, Bars: 12)),
    ];

    /// <summary>
    /// Has the same kind of Style as a song but no artist, album or lyrics. Colour is a "#rrggbb"
    /// string, the form Canvas.Rgb.Hex reads.
    /// </summary>
    public sealed record Station(string Id, string Name, Music.Style Style, string Colour);

    /// <summary>
    /// Seeds start at 31, clear of the songs (11 to 22) and the game tunes (from 41), so no two
    /// pieces in the catalogue share one. There are about 0.2 bars per unit of tempo here, such as
    /// 16 at 80, against roughly 0.12 for the songs. Pentatonic is an optional setting and is named
    /// only where it is wanted.
    /// </summary>
    public static readonly Station[] Radio =
    [
        new("r1", "Lo-fi Café FM", new(Tempo: 80, Root: 62, Minor: false, Progression: [0, 5, 1, 4], Lead: Music.Wave.Sine, Drums: true, Seed: 31, Bars: 16), "#8d6e63"),
        new("r2", "Chip Wave Radio", new(Tempo: 136, Root: 60, Minor: false, Progression: [0, 3, 4, 5], Lead: Music.Wave.Square, Drums: true, Seed: 32, Bars: 28), "#3949ab"),
        new("r3", "Lotus Ballads", new(Tempo: 72, Root: 57, Minor: true, Progression: [0, 3, 6, 4], Lead: Music.Wave.Triangle, Drums: false, Seed: 33, Bars: 14, Pentatonic: true), "#d81b60"),
    ];

    /// <summary>
    /// Only an id, a name and the musical settings; unlike a Station it has no colour.
    /// </summary>
    public sealed record Tune(string Id, string Name, Music.Style Style);

    /// <summary>
    /// The shortest pieces for their tempo: 8 bars at 128 is about 0.06 bars per unit of tempo,
    /// half the ratio of the songs. The g prefix keeps these ids apart from m for songs and r for
    /// stations, so an id also tells its table.
    /// </summary>
    public static readonly Tune[] GameTunes =
    [
        new("g1", "Happy Quest", new(Tempo: 128, Root: 64, Minor: false, Progression: [0, 4, 5, 3], Lead: Music.Wave.Square, Drums: true, Seed: 41, Bars: 8)),
        new("g2", "Puzzle Garden", new(Tempo: 96, Root: 60, Minor: false, Progression: [0, 3, 0, 4], Lead: Music.Wave.Pluck, Drums: true, Seed: 42, Bars: 8)),
        new("g3", "Boss Battle", new(Tempo: 150, Root: 57, Minor: true, Progression: [0, 5, 6, 4], Lead: Music.Wave.Saw, Drums: true, Seed: 43, Bars: 10)),
        new("g4", "Night Castle", new(Tempo: 84, Root: 55, Minor: true, Progression: [0, 3, 4, 0], Lead: Music.Wave.Triangle, Drums: false, Seed: 44, Bars: 6)),
    ];

    /// <summary>Style types of the character models (the character sets name the same ones).</summary>
    public static readonly (string Model, string Costume, string Head, string[] CostumeColours, string[] HairColours)[] StyleTypes =
    [
        ("Minh (boy 0)", "boy_hoodie", "boy_short", ["#1e88e5", "#43a047", "#f4511e", "#5e35b1"], ["#2b1d14", "#6d4c41", "#d4a055", "#37474f"]),
        ("Kai (boy 1)", "boy_jacket", "boy_spiky", ["#263238", "#8d6e63", "#c62828", "#00897b"], ["#1b1b1b", "#e65100", "#fdd835", "#3949ab"]),
        ("Leo (boy 2)", "boy_shirt", "boy_curly", ["#fdd835", "#039be5", "#7cb342", "#ec407a"], ["#4e342e", "#212121", "#a1887f", "#ff7043"]),
        ("Lan (girl 0)", "girl_dress", "girl_twintails", ["#ec407a", "#ab47bc", "#26c6da", "#ffca28"], ["#1b1b1b", "#f48fb1", "#8d6e63", "#7e57c2"]),
        ("Mia (girl 1)", "girl_hoodie", "girl_ponytail", ["#ff7043", "#66bb6a", "#42a5f5", "#bdbdbd"], ["#5d4037", "#ffb300", "#212121", "#e57373"]),
        ("Hana (girl 2)", "girl_skirt", "girl_bob", ["#5c6bc0", "#ef5350", "#26a69a", "#f06292"], ["#3e2723", "#9575cd", "#f5f5f5", "#4fc3f7"]),
    ];

    /// <summary>
    /// Four names, as many as the costume colours in each row of StyleTypes. Keep the counts in
    /// step when adding a pattern or a colour, since nothing here checks them.
    /// </summary>
    public static readonly string[] PatternNames = ["plain", "stripes", "checks", "dots"];
    /// <summary>
    /// Also four, matching the number of hair colours in each StyleTypes row.
    /// </summary>
    public static readonly string[] HairPatternNames = ["silky", "streaks", "glossy", "tips"];

    /// <summary>
    /// Id and name only, with no colours or drawing settings. The ids are written out by hand and
    /// not taken from the position, so rows can be reordered without changing them.
    /// </summary>
    public static readonly (string Id, string Name)[] Backgrounds =
    [
        ("b1", "Sunrise hills"), ("b2", "Starry night"), ("b3", "Ocean waves"), ("b4", "Pine forest"),
        ("b5", "City at dusk"), ("b6", "Snowy mountains"), ("b7", "Outer space"), ("b8", "Cherry blossom"),
    ];

    /// <summary>
    /// Symbol is a plain word such as "leaf", and Colour has the same "#rrggbb" form as in Station.
    /// </summary>
    public sealed record App(string Id, string Name, string Colour, string Symbol, string Package);

    /// <summary>
    /// The package is written out because it cannot be worked out from the name: "Word Garden" ends
    /// in wordgarden, but "Drum Pad Kids" ends in drumpad.
    /// </summary>
    public static readonly App[] Apps =
    [
        new("a1", "Companion", "#ff7043", "heart", "com.rorizarudav.companion"),
        new("a2", "Word Garden", "#43a047", "leaf", "com.rorizarudav.wordgarden"),
        new("a3", "Star Puzzle", "#3949ab", "star", "com.rorizarudav.starpuzzle"),
        new("a4", "Drum Pad Kids", "#fbc02d", "note", "com.rorizarudav.drumpad"),
    ];

    /// <summary>
    /// Id is a number here, whereas the ids of the other tables are strings with a letter prefix.
    /// Eight strings follow it, so swapped values would still compile.
    /// </summary>
    public sealed record Account(int Id, string UserName, string Name, string Sex, string Phone, string Address, string About, string Lang, string Colour);

    /// <summary>
    /// Lang has to be one of the keys in Languages, and nothing here enforces that. User names are
    /// plain lower-case letters with a dot, while Name keeps its accents, so one should not be
    /// compared with the other.
    /// </summary>
    public static readonly Account[] Accounts =
    [
        new(1, "lan.anh", "Lan Anh", "1", "0901 234 567", "Hà Nội", "Thích hát karaoke và trồng cây.", "vi", "#ec407a"),
        new(2, "minh.quan", "Minh Quân", "0", "0912 345 678", "Đà Nẵng", "Mê bóng đá và chụp ảnh.", "vi", "#1e88e5"),
        new(3, "mai.huong", "Mai Hương", "1", "0987 654 321", "TP. Hồ Chí Minh", "Yêu mèo và trà sữa.", "vi", "#ab47bc"),
        new(4, "tuan.kiet", "Tuấn Kiệt", "0", "0933 222 111", "Huế", "Chơi guitar mỗi tối.", "vi", "#43a047"),
        new(5, "emma.b", "Emma Brown", "1", "+44 20 7946 0958", "London", "Loves hiking and board games.", "en", "#ff7043"),
    ];

    /// <summary>
    /// Key is the short code that accounts store in Lang; Name is written in the language itself.
    /// Removing a key means changing the accounts that use it: "vi" is used by four and "en" by
    /// one.
    /// </summary>
    public static readonly (string Key, string Name)[] Languages = [("en", "English"), ("vi", "Tiếng Việt")];
}
