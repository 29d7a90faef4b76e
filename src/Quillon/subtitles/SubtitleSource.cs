namespace Quillon.Subtitles;

/// <summary>
/// The subtitles of the video now playing: loads them through the subtitle loader and, fed the
/// playback time, announces the text to show whenever it changes.
/// </summary>
public sealed class SubtitleSource
{
    /// <summary>Asks for the subtitle text of a video; the shape of <see cref="SubtitleLoader.Load(string, SubtitleLocation?, Action{string})"/>.</summary>
    public delegate bool LoadFunction(string filename, SubtitleLocation? location, Action<string> callback);

    private readonly List<Subtitle> _Subtitles = new();
    private readonly LoadFunction _Load;
    private Subtitle? _CurrentSubtitle;

    /// <summary>A source that loads through the <see cref="SubtitleLoader"/> service.</summary>
    public SubtitleSource()
        : this(LoadThroughService)
    {
    }

    /// <summary>A source that loads through <paramref name="load"/> (a test's or a tool's).</summary>
    public SubtitleSource(LoadFunction load)
    {
        ArgumentNullException.ThrowIfNull(load);
        _Load = load;
    }

    /// <summary>Raised when the text to show changes; "" means no subtitle is shown.</summary>
    public event Action<string>? OnSubtitle;

    /// <summary>The entries of the loaded file, in file order.</summary>
    public IReadOnlyList<Subtitle> Subtitles => _Subtitles;

    /// <summary>The entry now shown, or null.</summary>
    public Subtitle? CurrentSubtitle => _CurrentSubtitle;

    /// <summary>
    /// Forgets the current entries, then asks the loader for the subtitles of video
    /// <paramref name="filename"/>. True when a read was started or done.
    /// </summary>
    public bool LoadSubtitles(string filename, SubtitleLocation? location = null)
    {
        StopSubtitles();
        return _Load(filename, location, LoadSubtitleCallback);
    }

    /// <summary>Parses a loaded text into <see cref="Subtitles"/> (the parse result is not used).</summary>
    public void LoadSubtitleCallback(string data)
    {
        if (!string.IsNullOrEmpty(data))
        {
            SubtitleParser.Parse(data, _Subtitles);
        }
    }

    /// <summary>Forgets the entries and announces "" (always, even when nothing was shown).</summary>
    public void StopSubtitles()
    {
        _CurrentSubtitle = null;
        _Subtitles.Clear();
        OnSubtitle?.Invoke("");
    }

    /// <summary>
    /// Forgets which entry is shown (the entries stay), so that the next update announces the
    /// entry of its time again: for a display that was cleared while the line was still running.
    /// </summary>
    public void ForgetShown() => _CurrentSubtitle = null;

    /// <summary>Whether <paramref name="time"/> lies in the entry's half-open interval.</summary>
    public static bool IsValidTime(Subtitle subtitle, double time)
    {
        ArgumentNullException.ThrowIfNull(subtitle);
        return (double)subtitle.StartTime <= time && time < (double)subtitle.EndTime;
    }

    /// <summary>Brings the shown text up to date for the playback time (seconds).</summary>
    public void UpdateSubtitles(double time)
    {
        if (_CurrentSubtitle != null && IsValidTime(_CurrentSubtitle, time))
        {
            return;
        }

        var previous = _CurrentSubtitle;
        _CurrentSubtitle = null;
        foreach (var subtitle in _Subtitles)
        {
            if (IsValidTime(subtitle, time))
            {
                _CurrentSubtitle = subtitle;
                break;
            }
        }

        if (_CurrentSubtitle != null)
        {
            OnSubtitle?.Invoke(_CurrentSubtitle.Text);
        }
        else if (previous != null)
        {
            OnSubtitle?.Invoke("");
        }
    }

    /// <summary>The largest end time of the entries; 0 for none.</summary>
    public float GetDuration()
    {
        if (_Subtitles.Count == 0)
        {
            return 0f;
        }
        float duration = _Subtitles[0].EndTime;
        foreach (var subtitle in _Subtitles)
        {
            duration = Math.Max(duration, subtitle.EndTime);
        }
        return duration;
    }

    private static bool LoadThroughService(string filename, SubtitleLocation? location, Action<string> callback)
    {
        return SubtitleLoader.Instance?.Load(filename, location, callback) ?? false;
    }
}
