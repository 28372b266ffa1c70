/*
 * Checks by seeded random data that exporting commands and importing them again loses nothing. For
 * each round it fills one store with generated records, writes them with save_export_to, and
 * imports the file into a second store that already holds another command. The two lists must then
 * be equal in order and in each field. The files go to a temporary folder that Dispose removes
 * after the test.
 */
using System.Text;
using Companion.Commands;
using Companion.Testing;

namespace Companion.Tests.Commands;

public sealed class CommandExportPropertyTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("cm-prop-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Pieces a user's text may hold: quotes, backslashes, JSON look-alikes, line breaks and control
    // characters, accents, CJK, emoji (surrogate pairs), right-to-left text, and nothing at all.
    private static readonly string[] Pieces =
    [
        "", "a", "Hello", " ", "\"", "\\", "\\\"", "'", "[", "]", "{", "}", ",", ":", "null", "[\"x\"]", "{key_word}", "{ten_user}",
        "\n", "\r\n", "\t", "\u0001", "\u001f", "\u007f", "\u2028", "Tiếng Việt", "đ", "你好", "こんにちは", "😀", "👩‍👩‍👧", "مرحبا",
        "\u00a0", "\ufeff", "https://a.b/c?d=e&f=g#h", "3", "-1", "0.5", "1e9",
    ];

    private static string Text(Random r, bool nonEmpty)
    {
        var sb = new StringBuilder();
        // Next excludes its upper bound, so this gives 0 to 4 pieces, or 1 to 4 when the text must
        // not be empty.
        int n = r.Next(nonEmpty ? 1 : 0, 5);
        for (int i = 0; i < n; i++) sb.Append(Pieces[r.Next(Pieces.Length)]);
        // Even with n at 1 or more the text can be empty, because "" is one of the pieces; "k"
        // then stands in.
        if (nonEmpty && sb.Length == 0) sb.Append('k');
        return sb.ToString();
    }

    /// <summary>
    /// Only the keyword is forced to be non-empty: export leaves out slots without a keyword, so an
    /// empty one would break the equality.
    /// </summary>
    private static CommandRecord Random(Random r) =>
        new(Text(r, nonEmpty: true), Text(r, false), Text(r, false), Text(r, false), Text(r, false), Text(r, false), Text(r, false), Text(r, false));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Export_then_import_gives_back_every_command_with_every_field(int seed)
    {
        // The fixed seed makes a failing round repeatable; the count drawn below is 0 to 29, so
        // empty lists may occur too.
        var r = new Random(seed);
        for (int round = 0; round < 25; round++)
        {
            var store = new AppRig().World.app.command_storage;
            var commands = Enumerable.Range(0, r.Next(0, 30)).Select(_ => Random(r)).ToList();
            foreach (var c in commands) store.append_cm(c);

            var path = Path.Combine(dir, $"export-{seed}-{round}.json");
            Assert.True(store.save_export_to(path));

            var target = new AppRig().World.app.command_storage;
            // Import has to replace this command; if it appended instead, "stale" would lead the
            // list and the comparison would fail.
            target.append_cm(new CommandRecord("stale", "x", "", "", "", "", "", ""));
            Assert.True(target.Import(path));
            Assert.Equal(commands, target.get_all_cm());
        }
    }
}
