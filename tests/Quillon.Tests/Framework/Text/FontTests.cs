/*
 * Checks font handling from two sides: glyph coverage and baseline read directly from the shipped
 * file, and a headless engine whose text names an unusable file.
 */
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Platform.Headless;
using Quillon.Tests.Framework.Widgets;

namespace Quillon.Tests.Framework.Text;

public class FontTests
{
    [Fact]
    public void The_shipped_font_covers_the_demo_scripts_and_arabic_presentation_forms()
    {
        var info = TrueTypeInfo.TryRead(Path.Combine(FontLibrary.FontsDirectory, "DejaVuSans.ttf"))!;
        // These characters all fit in a single UTF-16 unit, so looping over chars yields whole
        // code points.
        foreach (var c in "Aéßñœ" + "Ωλ" + "Жё" + "\uFE8D\uFEFB\uFEB3" + "\u0660\uFFFD")
        {
            Assert.True(info.HasGlyph(c), "missing U+" + ((int)c).ToString("X4"));
        }
        Assert.False(info.HasGlyph(0x4E2D));
        Assert.InRange(info.BaselineFraction, 0.7f, 0.85f);
    }

    [Fact]
    public void A_file_that_is_not_a_font_logs_one_error_and_its_text_falls_back_to_the_default_font()
    {
        // The random name keeps test runs that share the temp folder from overwriting or deleting
        // each other's file.
        var path = Path.Combine(Path.GetTempPath(), "quillon-not-a-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllText(path, "definitely not a font");
        try
        {
            using var log = Log.Capture();
            using var host = new HeadlessHost(logger: log.Logger);
            var o = host.Engine.Rect("t", null, 0, 0, 300, 50);
            var text = o.AddComponent<UIText>();
            text.Font = new UIFont("broken", path);
            text.Text = "Hello";
            host.Step(2);
            // Two frames were stepped, so a single match also shows that the failure is not
            // reported again on the second frame.
            Assert.Single(log.Errors, e => e.StartsWith("Not a usable font file: " + path, StringComparison.Ordinal));
            Assert.Equal("Hello", Assert.Single(host.Renderer.LastFrameTexts).Text);
            Assert.All(text.Layout.Glyphs, g => Assert.Equal(FontLibrary.For(host.Engine).Default.Regular, g.Face));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
