using System.Text;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Platform.Headless;
namespace Quillon.Tests.Framework.Widgets;

/// <summary>The headless renderer gives every glyph an advance of half its size, so a 20-unit glyph is 10 units wide.</summary>
public class TextLayoutTests
{
    private static UIRichText Text(HeadlessHost host, float width, float height, string text)
    {
        var o = host.Engine.Rect("t", null, 0, 0, width, height);
        var t = o.AddComponent<UIRichText>();
        t.FontSize = 20f;
        t.LineSpacing = 1f;
        t.Text = text;
        return t;
    }

    [Fact]
    public void Words_wrap_at_spaces_and_a_long_word_breaks_between_characters()
    {
        using var host = new HeadlessHost();
        var t = Text(host, 100, 400, "aaaa bbbb cccc dddddddddddd");
        Assert.Equal(new[] { "aaaa bbbb", "cccc", "dddddddddd", "dd" }, t.Layout.Lines);
        t.Wrap = false;
        Assert.Single(t.Layout.Lines);
    }

    [Fact]
    public void Rich_tags_style_runs_and_unknown_tags_stay_text()
    {
        var chars = new List<StyledChar>();
        var styles = new List<TextStyle>();
        RichTextParser.Parse("a<b>b</b><color=#ff0000>c</color><size=40>d</size><br>e<x>", true, chars, styles);
        Assert.Equal("abcd\ne<x>", string.Concat(chars.Select(c => char.ConvertFromUtf32(c.Codepoint))));
        Assert.Equal(FontStyle.Bold, styles[chars[1].Style].FontStyle);
        Assert.Equal(new Color(1f, 0f, 0f), styles[chars[2].Style].Color);
        Assert.Equal(40f, styles[chars[3].Style].Resolve(20f));
        Assert.Equal(TextStyle.Plain, styles[chars[5].Style]);
    }

    [Fact]
    public void Automatic_size_picks_the_largest_size_that_fits_up_to_the_maximum()
    {
        using var host = new HeadlessHost();
        var t = Text(host, 200, 30, "abcdefghij");
        t.AutoSize = true;
        t.FontSizeMin = 8f;
        t.FontSizeMax = 60f;
        // Ten glyphs of half their size fill 200 units at size 40, but one line of 30 units caps it at 30.
        Assert.InRange(t.RenderedFontSize, 29.5f, 30f);
        t.FontSizeMax = 24f;
        Assert.Equal(24f, t.RenderedFontSize);
    }

    [Fact]
    public void Layout_is_redone_only_when_something_it_depends_on_changes()
    {
        using var host = new HeadlessHost();
        var t = Text(host, 200, 100, "hello");
        host.Step(2);
        var count = t.LayoutCount;
        host.Step(3);
        Assert.Equal(count, t.LayoutCount);
        t.Text = "hello";
        host.Step();
        Assert.Equal(count, t.LayoutCount);
        t.Text = "other";
        host.Step();
        Assert.Equal(count + 1, t.LayoutCount);
        t.RectTransform.SizeDelta = new System.Numerics.Vector2(300, 100);
        host.Step();
        Assert.Equal(count + 2, t.LayoutCount);
    }

    [Fact]
    public void An_arabic_paragraph_runs_from_the_right_edge_with_its_first_words_on_the_top_line()
    {
        using var host = new HeadlessHost();
        var sb = new StringBuilder();
        ArabicText.WriteVisualOrder("كتب باب محمد سلام", sb);
        ArabicText.Reverse(sb);
        var t = Text(host, 100, 200, sb.ToString());
        t.IsRightToLeft = true;
        var layout = t.Layout;
        // Three or four letters of 10 units each: two words fit on a 100-unit line.
        Assert.Equal(new[] { ArabicShaper.Shape("كتب باب"), ArabicShaper.Shape("محمد سلام") }, layout.Lines);
        var line0 = layout.Glyphs.Where(g => g.Position.Y < 10).ToList();
        // The first letter of the text is the rightmost glyph, flush with the right edge, and each next one is further left.
        Assert.Equal('\uFEDB', (char)line0[0].Codepoint);
        Assert.Equal(100f, line0[0].Position.X + 10f, 3);
        Assert.True(line0.Zip(line0.Skip(1)).All(p => p.Second.Position.X < p.First.Position.X));
        // Left alignment is mirrored: the shorter second line is also flush right.
        var line1 = layout.Glyphs.Where(g => g.Position.Y >= 10).ToList();
        Assert.Equal(100f, line1.Max(g => g.Position.X) + 10f, 3);
    }

    [Fact]
    public void Drawing_records_the_visible_text_and_code_points_missing_from_the_font_become_the_replacement_character()
    {
        using var host = new HeadlessHost();
        var t = Text(host, 400, 100, "<b>Ab</b> \u4E2D");
        host.Step();
        var drawn = Assert.Single(host.Renderer.LastFrameTexts);
        Assert.Equal("Ab \u4E2D", drawn.Text);
        Assert.Equal(0xFFFD, t.Layout.Glyphs[^1].Codepoint);
    }
}
