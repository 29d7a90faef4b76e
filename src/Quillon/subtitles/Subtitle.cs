namespace Quillon.Subtitles;

/// <summary>One timed entry of a subtitle file.</summary>
/// <param name="Index">Running number within its file, from 0, in the order read (the number written in the file is not used).</param>
/// <param name="StartTime">First moment the entry shows, in seconds.</param>
/// <param name="EndTime">The entry shows until just before this moment, in seconds.</param>
/// <param name="Text">The entry's text lines, trimmed and joined with "\n"; empty when it has none.</param>
public sealed record Subtitle(int Index, float StartTime, float EndTime, string Text);
