using System.Text;
using Companion.Commands;
using Companion.Testing;
using CsCheck;

namespace Companion.Tests.Commands;

/// <summary>
/// The keyword index gives exactly what comparing the line with every slot in order gave: the
/// lowest slot whose keyword (not a knock command's) the line contains, both lower-cased and in one
/// Unicode normal form.
/// </summary>
public sealed class KeywordIndexTests
{
    /// <summary>The scan the index replaces: every slot in order, the first whose keyword the line contains.</summary>
    private static int LinearScan(IReadOnlyList<CommandRecord> slots, string line)
    {
        string folded = KeywordIndex.Fold(line);
        for (int i = 0; i < slots.Count; i++)
        {
            string kw = KeywordIndex.Fold(slots[i].keyword);
            if (kw.Length == 0 || slots[i].is_knock) continue;
            if (folded.Contains(kw, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    // Few letters, so keywords overlap, repeat and nest inside each other and inside the lines; both
    // cases, Vietnamese letters precomposed and with combining marks, a surrogate pair, a lone one.
    private static readonly string[] Pieces = ["a", "b", "ab", "A", "B", " ", "à", "a\u0300", "À", "ạ", "a\u0323", "đ", "Đ", "😀", "\ud800"];

    private static readonly Gen<string> GenText = Gen.Int[0, 5].SelectMany(n => Gen.Int[0, Pieces.Length - 1].Array[n]).Select(ix => string.Concat(ix.Select(i => Pieces[i])));

    private static readonly Gen<CommandRecord> GenCommand =
        Gen.Select(GenText, Gen.Int[0, 4], (kw, fnc) => new CommandRecord(kw, "reply", "0", "0", fnc.ToString(System.Globalization.CultureInfo.InvariantCulture), "", "", "0"));

    [Fact]
    public void The_index_finds_what_the_linear_scan_found()
    {
        Gen.Select(GenCommand.List[0, 40], Gen.Select(GenText, GenText, GenText, (a, b, c) => a + b + c).Array[1, 6])
            .Sample((slots, lines) =>
            {
                var index = KeywordIndex.Build(slots.Select(c => c.is_knock ? null : KeywordIndex.Fold(c.keyword)).ToList());
                foreach (var line in lines) Assert.Equal(LinearScan(slots, line), index.Find(KeywordIndex.Fold(line)));
            }, iter: 2000);
    }

    private enum Step
    {
        Append,
        Overwrite,
        Delete,
        Compact,
        Import,
    }

    [Fact]
    public void The_store_matches_as_the_linear_scan_after_every_kind_of_change()
    {
        // The index is kept between lines, so every write of the store must reach it.
        var steps = Gen.Select(Gen.Enum<Step>(), Gen.Int[0, 30], GenCommand, GenCommand.List[0, 8], (s, i, c, l) => (Step: s, Slot: i, Cm: c, List: l));
        Gen.Select(steps.Array[1, 12], GenText.Array[3]).Sample((plan, lines) =>
        {
            var store = new AppRig().World.app.command_storage;
            store.check_load_command_storage();
            foreach (var (step, slot, cm, list) in plan)
            {
                switch (step)
                {
                    case Step.Append: store.append_cm(cm); break;
                    case Step.Overwrite: if (store.length > 0) store.add_cm(slot % store.length, cm); break;
                    case Step.Delete: if (store.length > 0) store.act_delete_cm(slot % store.length); break;
                    case Step.Compact: store.remove_item_null(); break;
                    case Step.Import: store.replace_all_cm(list); break;
                }
                var slots = store.get_all_cm();
                foreach (var line in lines.Concat(slots.Select(c => c.keyword)))
                    Assert.Equal(LinearScan(slots, line), store.find_cm(KeywordIndex.Fold(line)));
            }
        }, iter: 200);
    }

    private static string Nfd(string s) => s.Normalize(NormalizationForm.FormD);

    private static string Nfc(string s) => s.Normalize(NormalizationForm.FormC);

    public static TheoryData<string, string> NormalFormPairs => new()
    {
        // keyword, line
        { Nfd("xin chào bạn"), Nfc("xin chào bạn nhé") },
        { Nfc("xin chào bạn"), Nfd("xin chào bạn nhé") },
        { Nfd("XIN CHÀO BẠN"), Nfc("Xin chào bạn") },
        { Nfc("Tiếng Việt"), Nfd("nói TIẾNG VIỆT đi") },
        { Nfd("Đi ngủ"), Nfc("đi ngủ thôi") },
        { Nfc("café"), "un cafe\u0301 noir" },
    };

    [Theory]
    [MemberData(nameof(NormalFormPairs))]
    public void A_keyword_matches_its_line_in_either_normal_form(string keyword, string line)
    {
        var rig = new AppRig();
        var store = rig.World.app.command_storage;
        store.append_cm(new CommandRecord(keyword, "ok", "0", "0", "1", "https://x/{key_word}", "", "0"));
        store.check_load_command_storage();
        // The pair differs in its code points: lower-casing alone does not make one contain the other.
        Assert.DoesNotContain(keyword.ToLowerInvariant(), line.ToLowerInvariant(), StringComparison.Ordinal);
        Assert.True(store.act_call_cm(line));
        // The keyword is taken out of the line in the same form, so the link gets only the rest.
        string rest = KeywordIndex.Fold(line).Replace(KeywordIndex.Fold(keyword), "", StringComparison.Ordinal);
        Assert.Equal(["https://x/" + rest], rig.System.Opened);
        Assert.DoesNotContain(KeywordIndex.Fold(keyword), rig.System.Opened[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Different_letters_stay_different_after_folding()
    {
        // Folding joins forms of one letter, never two letters: a, à and ạ are three keywords.
        var index = KeywordIndex.Build([KeywordIndex.Fold("à"), KeywordIndex.Fold("ạ"), KeywordIndex.Fold("a")]);
        Assert.Equal(2, index.Find(KeywordIndex.Fold("ba")));
        Assert.Equal(1, index.Find(KeywordIndex.Fold(Nfd("bẠ"))));
        Assert.Equal(0, index.Find(KeywordIndex.Fold("bÀ")));
        Assert.Equal(-1, index.Find(KeywordIndex.Fold("bờ")));
        Assert.Equal(3, index.Count);
    }
}
