/*
 * Builds the text report of a soak from the results alone, without reading files or printing.
 * Format writes a table with a line per run, then totals and worst figures over all runs, then a
 * block for each failed run. It accepts an empty list, which is why the seeds and maxima have
 * fallback values.
 */
using System.Globalization;
using System.Text;

namespace Quillon.App.Soak;

/// <summary>The report of a soak: one line per run, the totals and worst figures, and every failure with its seed and log lines.</summary>
public static class SoakSummary
{
    /// <summary>
    /// Keeps the decimal point and signs the same on machines with other regional settings.
    /// </summary>
    private static readonly CultureInfo _Inv = CultureInfo.InvariantCulture;

    public static string Format(IReadOnlyList<SoakRunResult> runs, int seed, bool desktopLayout, double minutes)
    {
        var b = new StringBuilder();
        // Results from several folders may mix seeds: 4, 4 and 9 give "4, 9". The seed passed in
        // is used only when there are no runs.
        var seeds = string.Join(", ", runs.Select(r => r.Seed).DefaultIfEmpty(seed).Distinct());
        b.AppendLine(_Inv, $"Soak: {runs.Count} run(s), seed {seeds}, {(desktopLayout ? "desktop" : "touch")} layout, {minutes:0.0} min");
        b.AppendLine("run  end             min  chapters  scenes  choices (ran out)  pauses  languages  cuts  worst cut  peak memory");
        foreach (var r in runs)
        {
            // The widths match the header above, so change both together. A longer end text than
            // 14 characters, the length of "story finished", pushes the rest of its line to the
            // right.
            b.AppendLine(_Inv, $"{r.Run,3}  {r.End,-14} {r.Seconds / 60,4:0.0}  {r.Chapters.Count,8}  {r.Scenes,6}  {r.Choices,7} ({r.ChoicesTimedOut,3})      {r.Pauses,6}  {r.LanguageChanges,9}  {r.Cuts,4}  {Ms(r.WorstCutInterval),9}  {Mb(r.PeakWorkingSet),11}");
        }
        var failed = runs.Count(r => r.Failures.Count > 0);
        b.AppendLine(_Inv, $"Runs: {runs.Count}, to the end of the story: {runs.Count(r => r.StoryFinished)}, failed: {failed}");
        b.AppendLine(_Inv, $"Chapters reached: {string.Join(", ", runs.SelectMany(r => r.Chapters).Distinct())}");
        b.AppendLine(_Inv, $"Scenes: {runs.Sum(r => r.Scenes)}, choices made: {runs.Sum(r => r.Choices)}, left to run out: {runs.Sum(r => r.ChoicesTimedOut)}, skips: {runs.Sum(r => r.Skips)}");
        b.AppendLine(_Inv, $"Pauses: {runs.Sum(r => r.Pauses)}, options opened: {runs.Sum(r => r.OptionsVisits)}, language changes: {runs.Sum(r => r.LanguageChanges)}, subtitle size changes: {runs.Sum(r => r.SubtitleSizeChanges)}, volume changes: {runs.Sum(r => r.VolumeChanges)}");
        b.AppendLine(_Inv, $"Statistics opened: {runs.Sum(r => r.StatsVisits)}, achievements opened: {runs.Sum(r => r.AchievementsVisits)}, quits to the menu: {runs.Sum(r => r.QuitsToMenu)}, continues: {runs.Sum(r => r.Continues)} (chapter checked: {runs.Sum(r => r.ContinuesChecked)}), window resizes: {runs.Sum(r => r.Resizes)}");
        b.AppendLine(_Inv, $"Cuts: {runs.Sum(r => r.Cuts)}, worst cut interval: {Ms(runs.Select(r => r.WorstCutInterval).DefaultIfEmpty(0).Max())}, subtitle cues seen on screen: {runs.Sum(r => r.SubtitleCuesSeen)} frames");
        b.AppendLine(_Inv, $"Peak working set: {Mb(runs.Select(r => r.PeakWorkingSet).DefaultIfEmpty(0).Max())}");
        // The worst offset is the largest in size, whatever its sign: -0.080 s outranks +0.050 s
        // and prints as -80. Runs without samples are left out, as their offset of 0 was never
        // measured.
        var av = runs.Where(r => r.AvSamples > 0).OrderByDescending(r => Math.Abs(r.WorstAvOffset)).FirstOrDefault();
        b.AppendLine("Worst A/V offset: " + (av == null
            ? "not measured (no audio clock ran: no paced audio output)"
            : (av.WorstAvOffset * 1000).ToString("+0;-0", _Inv) + $" ms (sound ahead is +) in {av.WorstAvClip}, run {av.Run}, of {runs.Sum(r => r.AvSamples)} samples"));
        foreach (var r in runs.Where(r => r.Failures.Count > 0))
        {
            b.AppendLine();
            // The command repeats all runs up to the failed one from an empty folder, because run
            // 3 depends on the saves that runs 1 and 2 left.
            b.AppendLine(_Inv, $"FAILED: run {r.Run} of seed {r.Seed} (again: quillon soak --seed {r.Seed} --runs {r.Run} --fresh{(desktopLayout ? " --desktop-layout" : "")})");
            foreach (var f in r.Failures)
            {
                b.AppendLine("  " + f);
            }
            b.AppendLine(_Inv, $"  last {r.LogTail.Count} log lines:");
            foreach (var line in r.LogTail)
            {
                b.AppendLine("    " + line);
            }
        }
        return b.ToString();
    }

    private static string Ms(double seconds) => (seconds * 1000).ToString("0", _Inv) + " ms";

    /// <summary>
    /// Counts in units of 1024 × 1024 bytes, so 536870912 bytes print as 512 MB.
    /// </summary>
    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0", _Inv) + " MB";
}
