using System.Globalization;

namespace Quillon.Platform.Media;

/// <summary>
/// The playback clock of one player, in timeline seconds. It runs on a monotonic source while started and
/// stands still while paused. While a paced audio output plays the media's sound, <see cref="Follow"/> pulls it
/// gently towards the position being heard, so pictures stay in step with the sound. The sound is trusted only
/// while it keeps pace with the monotonic clock: an output that runs ahead (it swallows samples faster than real
/// time), falls behind, or stops moving, by more than <see cref="DRIFT_BOUND"/>, is let go and the clock runs on
/// alone. Sound that has run out (shorter than the pictures) leaves the clock to itself too, so nothing ever
/// waits for the sound.
/// </summary>
internal sealed class PlaybackClock
{
    /// <summary>How far the sound's position may stray from the clock (or stand still) before it is no longer followed.</summary>
    public const double DRIFT_BOUND = 0.3;

    /// <summary>How long a newly started output may take before its position first moves.</summary>
    public const double START_GRACE = 1.0;

    /// <summary>The longest the picture is held at once when the sound starts late.</summary>
    public const double MAX_START_HOLD = 0.1;

    /// <summary>The largest total correction the sound may impose on one run of the clock.</summary>
    public const double MAX_CORRECTION = 1.0;

    /// <summary>Time constant of the pull towards the sound's position.</summary>
    public const double FOLLOW_SECONDS = 0.2;

    /// <summary>Fastest pull: pictures run at most this fraction slower or faster than real time while catching up.</summary>
    public const double MAX_SLEW = 0.25;

    private readonly IMediaClock _Source;
    private double _Anchor;
    private double _AnchorSource;
    private double _Correction;
    private double? _Heard;
    private double _HeardAt;
    private bool _HeardMoved;
    private double _LastFollow = double.NaN;
    private bool _Decoupled;
    private bool _Started;

    public PlaybackClock(IMediaClock source)
    {
        _Source = source;
    }

    public bool IsRunning { get; private set; }

    /// <summary>True once the sound of this run has been found untrustworthy (the clock runs on its own until the next start, seek or open).</summary>
    public bool IsDecoupled => _Decoupled;

    /// <summary>True when the output was seen running faster than real time; it is not followed again by this clock.</summary>
    public bool IsOutputUnpaced { get; private set; }

    /// <summary>The monotonic source's reading.</summary>
    public double SourceSeconds => _Source.Seconds;

    /// <summary>The correction the sound currently applies to the monotonic run, in seconds.</summary>
    public double Correction => _Correction;

    public double Now => IsRunning ? _Anchor + (_Source.Seconds - _AnchorSource) + _Correction : _Anchor;

    public void Start()
    {
        if (!IsRunning)
        {
            _AnchorSource = _Source.Seconds;
            IsRunning = true;
            ResetFollowing();
        }
    }

    public void Pause()
    {
        if (IsRunning)
        {
            _Anchor = Now;
            _Correction = 0;
            IsRunning = false;
        }
    }

    public void Set(double time)
    {
        _Anchor = time;
        _AnchorSource = _Source.Seconds;
        _Correction = 0;
        ResetFollowing();
    }

    /// <summary>
    /// Called once per update while running with the timeline position being heard, or null when there is
    /// nothing to follow (no sound for this run, or it has all been played). Returns a description of the
    /// output's fault the moment it stops being followed, otherwise null.
    /// </summary>
    public string? Follow(double? heard)
    {
        if (!IsRunning)
        {
            return null;
        }
        var now = _Source.Seconds;
        var dt = double.IsNaN(_LastFollow) ? 0 : Math.Max(0, now - _LastFollow);
        _LastFollow = now;
        if (_Decoupled || IsOutputUnpaced || heard is not double reading)
        {
            return null;
        }
        if (_Heard is not double last || reading != last)
        {
            _HeardMoved = _Heard != null;
            _Heard = reading;
            _HeardAt = now;
        }
        // Outputs report in steps (a buffer at a time): the position is best known when it changes and
        // moves on in real time until the next change.
        var still = now - _HeardAt;
        var estimate = reading + still;
        var monotonic = _Anchor + (now - _AnchorSource);
        var offset = estimate - monotonic;
        if (still > (_Started ? DRIFT_BOUND : START_GRACE))
        {
            return Decouple(false, "stopped playing for " + Seconds(still) + " s");
        }
        if (_HeardMoved && !_Started)
        {
            // The first movement of the sound: it began late by the output's start-up time. Holding the
            // picture up to a few frames longer is hardly visible, so the clock takes the sound's position
            // at once; a later first report (more likely a busy machine reporting late than a late sound)
            // and a sound early are made up smoothly instead.
            _Started = true;
            _Correction = Math.Min(_Correction, Math.Max(offset, -MAX_START_HOLD));
            return null;
        }
        if (offset - _Correction > DRIFT_BOUND || offset > MAX_CORRECTION)
        {
            return Decouple(true, "runs faster than real time (sound " + Seconds(offset) + " s ahead)");
        }
        if (offset - _Correction < -DRIFT_BOUND || offset < -MAX_CORRECTION)
        {
            return Decouple(false, "falls behind real time (sound " + Seconds(-offset) + " s late)");
        }
        var step = (offset - _Correction) * Math.Min(1, dt / FOLLOW_SECONDS);
        _Correction += Math.Clamp(step, -MAX_SLEW * dt, MAX_SLEW * dt);
        return null;
    }

    private string Decouple(bool unpaced, string reason)
    {
        _Decoupled = true;
        IsOutputUnpaced |= unpaced;
        return reason;
    }

    private void ResetFollowing()
    {
        _Heard = null;
        _HeardMoved = false;
        _Started = false;
        _LastFollow = double.NaN;
        _Decoupled = false;
    }

    private static string Seconds(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
}
