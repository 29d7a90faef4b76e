/*
 * Lets two VideoTexture players take turns. Open loads a clip into the inactive one, its OnReady
 * is passed on, and Play stops the active player and gives the other its role. Texture, time and
 * playing state are read from the active player, but loading, ready and failure from the inactive
 * one, so they describe the queued clip. Ready events are accepted only from the inactive player
 * and the other events only from the active one.
 */
using System.Text;
using Quillon.Framework;
namespace Quillon.Video;

/// <summary>
/// Two players behind one source: the active one plays while the inactive one prepares the next
/// video, so that scenes follow each other without a gap.
/// </summary>
public sealed class VideoTextureSequence : VideoSourceComponent
{
    /// <summary>
    /// Separate from the base class's builder, which the nested GetDebugInfo calls clear and fill
    /// while this one is half written.
    /// </summary>
    private static readonly StringBuilder _DebugInfo = new();

    /// <summary>
    /// Both players have to be assigned before Awake, which subscribes to them once.
    /// </summary>
    public VideoTexture? Video1;
    public VideoTexture? Video2;
    private float _Volume = 1f;
    /// <summary>
    /// Remembered from Open until VideoReady, since the inner player is never asked to start by
    /// itself.
    /// </summary>
    private bool _AutoPlay;

    public VideoTexture? ActivePlayer { get; private set; }

    /// <summary>
    /// Derived from ActivePlayer, so the one assignment in Play swaps both roles.
    /// </summary>
    public VideoTexture? InactivePlayer => ActivePlayer == Video1 ? Video2 : Video1;

    public override ITexture? Texture => ActivePlayer?.Texture;

    public override string? Filename => ActivePlayer?.Filename;

    public override bool IsPlaying => ActivePlayer?.IsPlaying ?? false;

    public override bool IsPaused => ActivePlayer?.IsPaused ?? false;

    public override bool IsLooping => ActivePlayer?.IsLooping ?? false;

    public override double CurrentTime => ActivePlayer?.CurrentTime ?? 0;

    public override double Duration => ActivePlayer?.Duration ?? 0;

    public override bool IsLoading => InactivePlayer?.IsLoading ?? false;

    /// <summary>
    /// Right after Play the inactive player is the one just stopped, so this is false until another
    /// clip has been prepared.
    /// </summary>
    public override bool IsReady => InactivePlayer?.IsReady ?? false;

    /// <summary>The queued video cannot be played.</summary>
    public override bool HasFailed => InactivePlayer?.HasFailed ?? false;

    public override float Volume
    {
        get => _Volume;
        set
        {
            // Both players get the same value, so the volume does not jump when they swap.
            _Volume = value;
            if (Video1 != null)
            {
                Video1.Volume = value;
            }
            if (Video2 != null)
            {
                Video2.Volume = value;
            }
        }
    }

    protected override void Awake()
    {
        // Video1 is active from the start even with nothing open, so the first Open loads into
        // Video2 and the first Play makes that one active.
        ActivePlayer = Video1;
        foreach (var v in new[] { Video1, Video2 })
        {
            if (v == null)
            {
                continue;
            }
            v.OnReady += VideoReady;
            v.OnFirstFrame += VideoFirstFrame;
            v.OnLoop += VideoLoop;
            v.OnFinish += VideoFinished;
            v.OnSeekComplete += VideoSeekCompleted;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var v in new[] { Video1, Video2 })
        {
            if (v == null)
            {
                continue;
            }
            v.OnReady -= VideoReady;
            v.OnFirstFrame -= VideoFirstFrame;
            v.OnLoop -= VideoLoop;
            v.OnFinish -= VideoFinished;
            v.OnSeekComplete -= VideoSeekCompleted;
        }
    }

    public override bool Open(string filename, bool autoPlay, bool loop, VideoLocation? location = null)
    {
        var inactive = InactivePlayer;
        // A filename on the inactive player means that a clip is already waiting. Further calls
        // are refused until Play swaps the players or Stop clears both; the clip on screen is not
        // touched.
        if (inactive != null && string.IsNullOrEmpty(inactive.Filename))
        {
            _AutoPlay = autoPlay;
            // Autoplay is not passed down, because a player that started while inactive would have
            // its first-frame event rejected by Guard. VideoReady starts it instead.
            return inactive.Open(filename, false, loop, location);
        }
        LogError("Video already queued");
        return false;
    }

    public override void Play()
    {
        var inactive = InactivePlayer;
        // Tested before anything is stopped, so a call that comes too early leaves the current
        // clip playing.
        if (inactive == null || !inactive.IsReady)
        {
            LogError("Not ready to play");
            return;
        }
        // Stopping clears the old player's Filename, which is what lets the next Open use it. It
        // has to come before the assignment, after which ActivePlayer is the new clip.
        ActivePlayer?.Stop();
        ActivePlayer = inactive;
        ActivePlayer.Play();
    }

    public override void Pause() => ActivePlayer?.Pause();

    public override void Resume() => ActivePlayer?.Resume();

    /// <summary>
    /// Drops the queued clip as well as the playing one; the roles stay as they are.
    /// </summary>
    public override void Stop()
    {
        Video1?.Stop();
        Video2?.Stop();
    }

    public override void SeekTo(double timeInSeconds) => ActivePlayer?.SeekTo(timeInSeconds);

    public override void RefreshVolume()
    {
        Video1?.RefreshVolume();
        Video2?.RefreshVolume();
    }

    public override Rect GetUVRect() => ActivePlayer?.GetUVRect() ?? new Rect(0, 0, 0, 0);

    public override string GetDebugInfo()
    {
        lock (_DebugInfo)
        {
            _DebugInfo.Clear();
            _DebugInfo.Append("Video1: ").Append(Video1?.GetDebugInfo()).Append('\n');
            _DebugInfo.Append("Video2: ").Append(Video2?.GetDebugInfo()).Append('\n');
            return _DebugInfo.ToString();
        }
    }

    private void VideoReady(VideoSourceComponent video)
    {
        if (video != InactivePlayer)
        {
            LogError("VideoReady occurred on active player");
            return;
        }
        // Listeners run before the autoplay swap, so they still find the new clip in
        // InactivePlayer.
        InvokeOnReady();
        if (_AutoPlay)
        {
            Play();
        }
    }

    private void VideoFirstFrame(VideoSourceComponent video)
    {
        if (Guard(video, "VideoFirstFrame occurred on inactive player"))
        {
            InvokeOnFirstFrame();
        }
    }

    private void VideoLoop(VideoSourceComponent video)
    {
        if (Guard(video, "VideoLoop occurred on inactive player"))
        {
            InvokeOnLoop();
        }
    }

    private void VideoFinished(VideoSourceComponent video)
    {
        if (Guard(video, "VideoFinished occurred on inactive player"))
        {
            InvokeOnFinish();
        }
    }

    private void VideoSeekCompleted(VideoSourceComponent video)
    {
        if (Guard(video, "VideoSeekCompleted occurred on inactive player"))
        {
            InvokeOnSeekComplete();
        }
    }

    /// <summary>
    /// An event from the inactive player is logged and dropped, so listeners hear only about the
    /// clip in the active role.
    /// </summary>
    private bool Guard(VideoSourceComponent video, string error)
    {
        if (video == ActivePlayer)
        {
            return true;
        }
        LogError(error);
        return false;
    }

    public static void Log(string message) => Quillon.Framework.Log.Info("[VideoTextureSequence] " + message);

    public static void LogError(string message) => Quillon.Framework.Log.Error("[VideoTextureSequence] " + message);
}
