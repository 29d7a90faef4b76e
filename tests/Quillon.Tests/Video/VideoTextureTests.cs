/*
 * Tests VideoTexture, which opens a named video on a player and turns the player's notifications
 * into its own state and events. MakeHost replaces the platform's player factory, so a test holds
 * the scripted player behind each component. Tests queue notifications on that player and call
 * Step to have them handled. Flags can change at once on Open, but duration and first frame wait
 * for the player.
 */
using Quillon.Framework;
using Quillon.Platform.Headless;
using Quillon.Platform.Media;
using Quillon.Video;
namespace Quillon.Tests.Video;

public class VideoTextureTests
{
    /// <summary>
    /// The factory has to be replaced before a VideoTexture is added, since that is when the player
    /// is made. The returned list starts empty and grows by one with each player, in order of
    /// creation.
    /// </summary>
    internal static (HeadlessHost Host, List<ScriptedVideoPlayer> Players) MakeHost(LogCapture? log = null)
    {
        var host = new HeadlessHost(logger: log?.Logger);
        var players = new List<ScriptedVideoPlayer>();
        host.Engine.Platform.VideoPlayerFactory = () =>
        {
            var p = new ScriptedVideoPlayer();
            players.Add(p);
            return p;
        };
        VideoLoader.Instance!.StreamingBaseUrl = null;
        return (host, players);
    }

    [Fact]
    public void Auto_play_is_ready_at_once_and_first_frame_fires_once_at_the_later_notification()
    {
        var (host, players) = MakeHost();
        using var _ = host;
        var video = host.Engine.CreateObject("v").AddComponent<VideoTexture>();
        var p = players.Single();
        var firsts = 0;
        video.OnFirstFrame += s => { firsts++; Assert.NotNull(s.Texture); };
        // With auto play the video counts as ready and play is sent straight away, before the
        // player has reported anything; the duration is still 0 for that reason.
        Assert.True(video.Open("Date1", true, false));
        Assert.True(video.IsReady);
        Assert.Equal(0, video.Duration);
        Assert.Contains("play", p.Calls);

        p.Duration = 12;
        p.Raise(MediaPlayerEventKind.ReadyToPlay);
        p.ShowFrame();
        p.Raise(MediaPlayerEventKind.FirstFrameReady);
        host.Step();
        Assert.Equal(12, video.Duration);
        // The picture was reported before Started, so it does not count. The event needs a
        // FirstFrameReady that comes after Started, which the next step brings.
        Assert.Equal(0, firsts);
        p.Raise(MediaPlayerEventKind.Started);
        p.Raise(MediaPlayerEventKind.FirstFrameReady);
        host.Step();
        Assert.Equal(1, firsts);
        Assert.Equal(new Rect(0, 0, 1, 1), video.GetUVRect());

        // A new open re-arms it; this time started comes first.
        video.Open("Date2", false, true);
        Assert.True(video.IsLoading);
        Assert.True(p.IsLooping);
        p.Raise(MediaPlayerEventKind.Started);
        host.Step();
        // Started alone is not enough either, so the count stays at 1 until the picture is
        // reported.
        Assert.Equal(1, firsts);
        p.Raise(MediaPlayerEventKind.FirstFrameReady);
        host.Step();
        Assert.Equal(2, firsts);
    }

    [Fact]
    public void Seek_clamps_to_the_duration_volume_multiplies_the_master_and_a_missing_video_keeps_the_old_name()
    {
        using var log = Log.Capture();
        var (host, players) = MakeHost(log);
        using var _ = host;
        var video = host.Engine.CreateObject("v").AddComponent<VideoTexture>();
        var p = players.Single();
        video.Open("Date1", false, false);
        p.Duration = 60;
        p.Raise(MediaPlayerEventKind.ReadyToPlay);
        host.Step();
        // 1000 is past the end of a 60-second video, so the player is asked for 60.
        video.SeekTo(1000);
        Assert.Equal("seek 60", p.Calls[^1]);

        host.Engine.Audio.MasterVolume = 0.8f;
        video.Volume = 0.5f;
        // 0.8 for the master times 0.5 for the video gives 0.4.
        Assert.Equal(0.4f, p.Volume, 5);
        host.Engine.Audio.MasterVolume = 0.1f;
        // The product was taken when Volume was set; changing the master alone does not reach the
        // player.
        Assert.Equal(0.4f, p.Volume, 5);

        // No pack is registered, so the lookup is sure to fail.
        VideoLoader.DefaultLocation = VideoLocation.AndroidAssetPack;
        Assert.False(video.Open("Nowhere", true, false));
        Assert.Equal("[VideoTexture] Video not found: Nowhere", log.Errors.Last());
        Assert.Equal("Date1", video.Filename);
        // The failed open keeps the old name but clears the ready flag, so Filename alone does not
        // show that a video can be played.
        Assert.False(video.IsReady);
    }

    [Fact]
    public void Debug_line_lists_flags_and_times()
    {
        var (host, players) = MakeHost();
        using var _ = host;
        var video = host.Engine.CreateObject("v").AddComponent<VideoTexture>();
        var p = players.Single();
        video.Open("Date1", true, false);
        p.Duration = 130;
        p.CurrentTime = 65.25;
        p.Raise(MediaPlayerEventKind.ReadyToPlay);
        host.Step();
        // Times are written as minutes, seconds and milliseconds: 65.25 becomes 01:05:250 and 130
        // becomes 02:10:000.
        Assert.Equal("Filename: 'Date1', Loading:False, Ready:True, Playing:True, Paused:False, Looping:False, Time:01:05:250/ 02:10:000", video.GetDebugInfo());
    }
}
