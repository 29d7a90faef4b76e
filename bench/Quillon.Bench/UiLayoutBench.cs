using BenchmarkDotNet.Attributes;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.Platform.Headless;
namespace Quillon.Bench;

/// <summary>
/// CPU cost of the UI text work on the headless host: laying every text of the showcase out again
/// (what a change of language asks for), drawing the showcase once, and shaping an Arabic paragraph.
/// The window-side figures come from `quillon showcase --bench`.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBench
{
    private const string PARAGRAPH = "نص عربي يقرأ من اليمين إلى اليسار ويلتف على عدة أسطر في عام 2026 بشكل صحيح، مع <b>كلمة</b> بخط عريض.";

    private HeadlessHost _Host = null!;
    private ShowcaseParts _Showcase = null!;

    [GlobalSetup]
    public void Setup()
    {
        _Host = new HeadlessHost();
        _Showcase = UIShowcase.Build(_Host.Engine);
        _Host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _Host.Dispose();

    [Benchmark(Description = "lay out every showcase text again")]
    public int RelayoutAllTexts()
    {
        var glyphs = 0;
        foreach (var t in _Showcase.Texts)
        {
            t.MarkDirty();
            glyphs += t.Layout.Glyphs.Count;
        }
        return glyphs;
    }

    [Benchmark(Description = "one showcase frame (update and draw, headless)")]
    public void Frame() => _Host.Step();

    [Benchmark(Description = "shape an Arabic paragraph for right-to-left layout")]
    public string FixArabic() => LocalizedRichText.FixArabic(PARAGRAPH);
}
