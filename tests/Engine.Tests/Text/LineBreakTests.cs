using Nightfall.Engine.Text;

namespace Nightfall.Engine.Tests.Text;

public sealed class LineBreakTests : EngineTest
{
    // Each phrase with "|" where a reader of its script expects a line may break, and nowhere else.
    [Theory]
    [InlineData("en", "The |door |creaks |open.")]
    [InlineData("en", "The |caretaker's |well-|worn |key |(the |seventh) |lies |there.")]
    [InlineData("en", "Documents: |3/7")]
    [InlineData("de", "Die |Kellertür |knarrt |– |Dachbodentreppe.")]
    [InlineData("fi", "Kellarin |ovi |narisee |hiljaa.")]
    [InlineData("vi", "Cánh |cửa |hầm |từ |từ |mở |ra.")]
    [InlineData("ru", "Дверь |подвала |скрипит, |тихо.")]
    [InlineData("el", "Η |πόρτα |του |υπογείου |τρίζει.")]
    [InlineData("ar", "باب |القبو |يُفتح |ببطء.")]
    [InlineData("in", "तहखाने |का |दरवाज़ा |धीरे |से |खुलता |है।")]
    // Thai has no spaces between words: the dictionary finds them.
    [InlineData("th", "คุณ|ได้ยิน|เสียง|ฝีเท้า|ใน|สวน")]
    [InlineData("th", "ประตู|ห้อง|ใต้ดิน|เปิด|ออก")]
    [InlineData("th", "บ้าน|หลัง|นี้|มืด|มาก")]
    // CJK between characters, never before closing punctuation nor after opening punctuation.
    [InlineData("zhs", "地|下|室|的|门|慢|慢|打|开|了。")]
    [InlineData("zhs", "（钥|匙）|在|这|里。")]
    [InlineData("zhs", "“钥|匙”|在|这|里，|快|走！")]
    [InlineData("zht", "地|下|室|的|門|慢|慢|打|開|了。")]
    [InlineData("ja", "「鍵」|を|見|つ|け|た。|こ|こ|に|あ|る！")]
    // Nor before a small kana or the long-vowel mark.
    [InlineData("ja", "地|下|室|の|扉|が|ゆっ|く|り|開|く。")]
    [InlineData("ja", "カ|セッ|ト|テー|プ、|ノー|ト…")]
    // Korean at spaces only.
    [InlineData("ko", "지하실 |문이 |천천히 |열린다.")]
    [InlineData("ko", "오늘 |밤 |집은 |조용합니다")]
    public void Lines_may_break_where_a_reader_expects(string language, string marked)
    {
        Assert.True(LineBreaks.UsesIcu || WaitForIcu(), "ICU did not load: " + LineBreaks.Failure);
        var text = marked.Replace("|", "");
        var expected = new List<int>();
        for (int i = 0, at = 0; i < marked.Length; i++)
            if (marked[i] == '|') expected.Add(at); else at++;
        var found = LineBreaks.Opportunities(text, language);
        var actual = Enumerable.Range(0, found.Length).Where(i => found[i]).ToList();
        Assert.Equal(Marked(text, expected), Marked(text, actual));
    }

    private static bool WaitForIcu()
    {
        LineBreaks.Opportunities("a b", "en");
        return LineBreaks.UsesIcu;
    }

    private static string Marked(string text, List<int> at)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < text.Length; i++)
        {
            if (at.Contains(i)) sb.Append('|');
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    [Fact]
    public void Thai_wraps_between_words_not_inside_them()
    {
        // Words of a Thai sentence, run together as Thai is written; every line must end where a word does.
        string[] words = ["คุณ", "ได้ยิน", "เสียง", "ฝีเท้า", "ใน", "สวน", "บ้าน", "หลัง", "นี้", "มืด", "มาก"];
        var text = string.Concat(words);
        var ends = new HashSet<int>();
        int at = 0;
        foreach (var w in words) ends.Add(at += w.Length);
        var layout = TextShaper.Layout(text, new TextStyle(28f, WrapWidth: 150f, Language: "th"));
        Assert.True(layout.LineCount >= 3, $"{layout.LineCount} lines");
        Assert.True(layout.Width <= 150f);
        int total = 0;
        foreach (var len in LineLengths(layout)) Assert.Contains(total += len, ends);
    }

    [Fact]
    public void Korean_wraps_at_spaces_and_cjk_keeps_punctuation_with_its_word()
    {
        var ko = TextShaper.Layout("지하실 문이 천천히 열린다 그리고 아무도 없다", new TextStyle(28f, WrapWidth: 140f, Language: "ko"));
        Assert.True(ko.LineCount >= 3);
        Assert.True(ko.Width <= 140f);
        // Words with the space after them, which stays on the line it ends.
        var words = "지하실 문이 천천히 열린다 그리고 아무도 없다".Split(' ').Select(w => w.Length + 1).ToList();
        words[^1]--;
        // Each line holds whole words: its length in letters is a sum of consecutive word lengths.
        int w = 0;
        foreach (var len in LineLengths(ko))
        {
            int sum = 0;
            while (sum < len && w < words.Count) sum += words[w++];
            Assert.Equal(len, sum);
        }

        var zh = TextShaper.Layout("他说：“钥匙在这里。”然后他走了，门关上了。", new TextStyle(28f, WrapWidth: 90f, Language: "zhs"));
        Assert.True(zh.LineCount >= 4);
        foreach (var line in LineTexts(zh, "他说：“钥匙在这里。”然后他走了，门关上了。"))
        {
            Assert.False(LineBreaks.IsClosing(line[0]), $"line starts with closing punctuation: {line}");
            Assert.False(LineBreaks.IsOpening(line[^1]), $"line ends with opening punctuation: {line}");
        }
    }

    [Fact]
    public void A_word_wider_than_the_line_still_breaks_and_nothing_is_lost()
    {
        var layout = TextShaper.Layout("Dachbodentreppenhausschlüssel", new TextStyle(30f, WrapWidth: 120f, Language: "de"));
        Assert.True(layout.LineCount >= 3);
        Assert.True(layout.Width <= 120f);
        Assert.Equal(29, LineLengths(layout).Sum());
        Assert.True(layout.BrokeInsideWord);
        // Each broken line ends with a hyphen, and still fits.
        foreach (var line in layout.Lines.Take(layout.LineCount - 1))
        {
            Assert.Equal('-', line.Runs[^1].Chars[^1]);
            Assert.True(line.Width <= 120f, $"{line.Width}");
        }
        Assert.NotEqual('-', layout.Lines[^1].Runs[^1].Chars[^1]);
        // Thai, broken inside a word, takes none; a text that breaks at its spaces is not broken inside a word.
        var thai = TextShaper.Layout("ประตูห้องใต้ดิน", new TextStyle(30f, WrapWidth: 40f, Language: "th"));
        Assert.DoesNotContain(thai.Lines, l => l.Runs[^1].Chars[^1] == '-');
        Assert.False(TextShaper.Layout("the door creaks open", new TextStyle(30f, WrapWidth: 120f)).BrokeInsideWord);
    }

    // Characters a line holds, from the clusters its glyphs came from.
    private static IEnumerable<int> LineLengths(TextLayout layout) => layout.LineCharacterCounts;

    private static IEnumerable<string> LineTexts(TextLayout layout, string text)
    {
        int at = 0;
        foreach (var n in layout.LineCharacterCounts)
        {
            yield return text.Substring(at, n).Trim();
            at += n;
        }
    }
}
