namespace Quillon.Authoring.Content;

/// <summary>
/// Places the spoken lines of a scene on its timeline from their measured lengths: each line
/// starts at its fixed time or a short pause after the one before, and its subtitle shows
/// while it is spoken and a little longer.
/// </summary>
public static class SceneTimeline
{
    public const double FIRST_LINE = 0.8;
    public const double PAUSE = 0.35;
    public const double HOLD = 0.3;
    public const double TAIL = 0.25;

    public static List<SubtitleCue> Place(SceneSource scene, IReadOnlyList<double> durations)
    {
        if (durations.Count != scene.Lines.Count)
        {
            throw new ArgumentException("one duration per line", nameof(durations));
        }
        var spoken = new List<(double Start, double End, SceneLine Line)>();
        double cursor = FIRST_LINE;
        double previousEnd = 0;
        var errors = new List<string>();
        for (int i = 0; i < scene.Lines.Count; i++)
        {
            var line = scene.Lines[i];
            double start = line.At ?? cursor;
            if (start < previousEnd - 1e-9)
            {
                errors.Add($"{line.Pos}: the line starts at {start:0.##} s but the line before is spoken until {previousEnd:0.##} s");
            }
            double end = start + durations[i];
            spoken.Add((start, end, line));
            previousEnd = end;
            cursor = end + PAUSE;
        }
        if (spoken.Count > 0 && previousEnd > scene.Length - TAIL)
        {
            errors.Add($"{scene.Pos}: the lines of '{scene.Name}' are spoken until {previousEnd:0.##} s; the scene needs a length of at least {Math.Ceiling(previousEnd + TAIL)} s");
        }
        if (errors.Count > 0)
        {
            throw new ContentException(errors);
        }
        var cues = new List<SubtitleCue>();
        for (int i = 0; i < spoken.Count; i++)
        {
            double limit = i + 1 < spoken.Count ? spoken[i + 1].Start - 0.05 : scene.Length;
            double end = Math.Min(spoken[i].End + HOLD, limit);
            cues.Add(new SubtitleCue(Math.Round(spoken[i].Start, 3), Math.Round(Math.Max(end, spoken[i].End), 3), spoken[i].Line.Speaker, spoken[i].Line.Text));
        }
        return cues;
    }
}
