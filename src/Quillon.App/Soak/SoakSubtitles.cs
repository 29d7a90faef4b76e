using Quillon.Subtitles;
namespace Quillon.App.Soak;

/// <summary>The subtitle cues of the built content (Subtitles/LANGUAGE/CLIP.srt), read once per file.</summary>
public sealed class SoakSubtitles
{
    /// <summary>Only the inner part of a cue counts: its first and last moments may fall on a fade or a frame edge.</summary>
    public const double EDGE_MARGIN = 0.3;

    private readonly string _Folder;
    private readonly Dictionary<(string, string), List<Subtitle>?> _Cache = new();

    public SoakSubtitles(string folder)
    {
        _Folder = folder;
    }

    /// <summary>The cue of a clip in a language at a time (inside its margins), or none.</summary>
    public Subtitle? CueAt(string language, string clip, double time)
    {
        if (!_Cache.TryGetValue((language, clip), out var cues))
        {
            cues = Load(Path.Combine(_Folder, language, clip + ".srt"));
            _Cache[(language, clip)] = cues;
        }
        return cues?.FirstOrDefault(c => time >= c.StartTime + EDGE_MARGIN && time <= c.EndTime - EDGE_MARGIN);
    }

    private static List<Subtitle>? Load(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        var list = new List<Subtitle>();
        return SubtitleParser.Parse(File.ReadAllText(path), list) ? list : null;
    }
}
