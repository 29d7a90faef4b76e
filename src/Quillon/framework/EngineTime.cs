namespace Quillon.Framework;

/// <summary>
/// The two clocks of the frame loop, named apart:
/// game time is scaled by <see cref="TimeScale"/> (0 while paused) and counts seconds since the
/// active scene loaded; real time is unscaled and counts seconds since the engine started.
/// </summary>
public sealed class EngineTime
{
    /// <summary>A frame longer than this advances game time by this much only (a hitch must not skip game logic).</summary>
    public const double MAXIMUM_GAME_DELTA = 1.0 / 3.0;

    private float _TimeScale = 1f;

    /// <summary>Seconds of game time since the active scene loaded.</summary>
    public double GameTime { get; private set; }

    /// <summary>Game seconds that passed in this frame: the real delta (capped) times the time scale.</summary>
    public float GameDelta { get; private set; }

    /// <summary>Unscaled seconds since the engine started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Real seconds that passed in this frame.</summary>
    public float RealDelta { get; private set; }

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Global time scale; 0 stops game time (pause), 1 is normal speed.</summary>
    public float TimeScale
    {
        get => _TimeScale;
        set => _TimeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal void BeginFrame(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta))
        {
            realDelta = 0;
        }
        FrameCount++;
        RealDelta = (float)realDelta;
        RealTime += realDelta;
        var game = Math.Min(realDelta, MAXIMUM_GAME_DELTA) * _TimeScale;
        GameDelta = (float)game;
        GameTime += game;
    }

    internal void ResetGameTime() => GameTime = 0;
}
