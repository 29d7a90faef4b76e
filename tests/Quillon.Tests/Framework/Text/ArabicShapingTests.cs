using System.Text;
using Quillon.Framework.Text;
namespace Quillon.Tests.Framework.Text;

public class ArabicShapingTests
{
    private static string Hex(string s) => string.Join(" ", s.Select(c => c < 0x80 ? c.ToString() : ((int)c).ToString("X4")));

    [Theory]
    // Initial, medial and final forms in one word: kaf teh beh.
    [InlineData("كتب", "\uFEDB\uFE98\uFE90")]
    // Beh before alef is initial; alef (joins only backwards) is final; the beh after it is isolated.
    [InlineData("باب", "\uFE91\uFE8E\uFE8F")]
    // Meem hah meem dal: initial, medial, medial, final.
    [InlineData("محمد", "\uFEE3\uFEA4\uFEE4\uFEAA")]
    // Alef with hamza does not join forwards: isolated, then a fresh word start.
    [InlineData("أحمد", "\uFE83\uFEA3\uFEE4\uFEAA")]
    // Lam-alef after a joining letter takes the final ligature; the meem after it is isolated.
    [InlineData("سلام", "\uFEB3\uFEFC\uFEE1")]
    // Lam-alef alone is the isolated ligature; with hamza above after a non-joining alef too.
    [InlineData("لا", "\uFEFB")]
    [InlineData("الأمل", "\uFE8D\uFEF7\uFEE3\uFEDE")]
    [InlineData("لآ", "\uFEF5")]
    [InlineData("بلإ", "\uFE91\uFEFA")]
    // Hamza never joins; a single letter is isolated.
    [InlineData("ء", "\uFE80")]
    [InlineData("ب", "\uFE8F")]
    // A vowel mark is transparent: beh still joins teh across it, and the mark stays in place.
    [InlineData("بَت", "\uFE91\u064E\uFE96")]
    // Digits and spaces pass through; words are shaped separately.
    [InlineData("عام 2024", "\uFECB\uFE8E\uFEE1 2024")]
    // A tag inside a word neither breaks the joining nor is changed.
    [InlineData("ب<color=#ff0000>ت</color>ب", "\uFE91<color=#ff0000>\uFE98</color>\uFE90")]
    [InlineData("<b>كتب</b>", "<b>\uFEDB\uFE98\uFE90</b>")]
    // Text without Arabic is unchanged, including something that looks like a tag but is not one.
    [InlineData("a < b > c", "a < b > c")]
    public void Letters_take_their_joined_forms(string input, string expected)
    {
        var shaped = ArabicShaper.Shape(input);
        Assert.True(expected == shaped, Hex(expected) + " expected, got " + Hex(shaped));
    }

    [Fact]
    public void Marks_can_be_dropped()
    {
        Assert.Equal("\uFE91\uFE96", ArabicShaper.Shape("بَت", keepMarks: false));
    }

    [Fact]
    public void Without_rich_text_a_tag_breaks_the_word_and_is_kept_literally()
    {
        // With tags read as text, '<' sits between the letters, so neither joins the other.
        Assert.Equal("\uFE8F<b>\uFE8F", ArabicShaper.Shape("ب<b>ب", richText: false));
    }

    [Fact]
    public void Visual_order_reversed_gives_reading_order_with_number_runs_reversed_and_tags_intact()
    {
        var sb = new StringBuilder();
        ArabicText.WriteVisualOrder("<b>سلام</b> 123", sb);
        // Display order for a left-to-right renderer: the number first, tags written back to front.
        Assert.Equal("123 >b/<\uFEE1\uFEFC\uFEB3>b<", sb.ToString());
        ArabicText.Reverse(sb);
        Assert.Equal("<b>\uFEB3\uFEFC\uFEE1</b> 321", sb.ToString());
    }

    [Fact]
    public void Left_to_right_preparation_reverses_each_line_keeps_latin_runs_and_uses_arabic_indic_digits()
    {
        var prepared = ArabicText.PrepareLeftToRight("كتب 25\nOK باب");
        Assert.Equal("\u0662\u0665 \uFE90\uFE98\uFEDB\n\uFE8F\uFE8E\uFE91 OK", prepared);
    }

    [Fact]
    public void Left_to_right_preparation_keeps_tag_pairs_opening_before_closing()
    {
        var prepared = ArabicText.PrepareLeftToRight("<b>كتب</b> باب");
        Assert.Equal("\uFE8F\uFE8E\uFE91 <b>\uFE90\uFE98\uFEDB</b>", prepared);
    }

    [Fact]
    public void Brackets_are_mirrored_in_right_to_left_runs()
    {
        var sb = new StringBuilder();
        ArabicText.WriteVisualOrder("(ب)", sb);
        ArabicText.Reverse(sb);
        Assert.Equal(")\uFE8F(", sb.ToString());
    }
}
