/*
 * Tests VideoTextureSequence, which joins two VideoTextures so that one can load while the other
 * plays. Open always goes to the inactive one, and the roles are swapped by auto play or by Play
 * once the queued video is ready. Video1 is active at the start, so the first video lands in
 * Video2 and its scripted player p2. Events from the two players come out through the sequence,
 * and a renderer that uses it must not go blank during a swap.
 */
using Quillon.Framework;
using Quillon.Platform.Headless;
using Quillon.Platform.Media;
using Quillon.Video;
namespace Quillon.Tests.Video;

public class VideoTextureSequenceTests
{
    /// <summary>
    /// The factory makes one player for each VideoTexture in the order they are added, so P1
    /// belongs to Video1 and P2 to Video2. Swapping the two AddComponent calls would cross them
    /// without an error.
    /// </summary>
    private static (HeadlessHost Host, VideoTextureSequence Seq, ScriptedVideoPlayer P1, ScriptedVideoPlayer P2) Make(LogCapture? log = null)
    {
        var (host, players) = VideoTextureTests.MakeHost(log);
        var seq = host.Engine.Construct(() =>
        {
            var go = host.Engine.CreateObject("seq");
            var v1 = go.AddComponent<VideoTexture>();
            var v2 = go.AddComponent<VideoTexture>();
            var s = go.AddComponent<VideoTextureSequence>();
            s.Video1 = v1;
            s.Video2 = v2;
            return s;
        });
        return (host, seq, players[0], players[1]);
    }

    /// <summary>
    /// Duration is set before the notification goes out, so a handler that reads it already finds
    /// the value. The step is what delivers the notification.
    /// </summary>
    private static void Ready(HeadlessHost host, ScriptedVideoPlayer p, double duration = 10)
    {
        p.Duration = duration;
        p.Raise(MediaPlayerEventKind.ReadyToPlay);
        host.Step();
    }

    [Fact]
    public void Queue_switch_and_first_frame_follow_the_driver_order()
    {
        using var log = Log.Capture();
        var (host, seq, p1, p2) = Make(log);
        using var _ = host;
        var events = new List<string>();
        seq.OnReady += s => events.Add("ready");
        seq.OnFirstFrame += s => events.Add("first:" + s.Filename);
        // Plays the queued video from inside the finish event, as a game would to chain clips. The
        // IsReady test matters, since Play without a ready video logs an error.
        seq.OnFinish += s =>
        {
            events.Add("finish");
            if (s is VideoTextureSequence q && q.IsReady)
            {
                q.Play();
            }
        };
        Assert.False(seq.IsReady);
        // Nothing is queued yet, so Play only logs.
        seq.Play();
        Assert.Equal("[VideoTextureSequence] Not ready to play", log.Errors.Last());

        Assert.True(seq.Open("A", true, false));
        // There is one place in the queue. A is still loading there, so B is refused and A is left
        // alone.
        Assert.False(seq.Open("B", false, false));
        Assert.Equal("[VideoTextureSequence] Video already queued", log.Errors.Last());
        // A was opened with auto play, so becoming ready is enough to make Video2 the active
        // player.
        Ready(host, p2);
        Assert.Same(seq.Video2, seq.ActivePlayer);
        p2.ShowFrame();
        p2.Raise(MediaPlayerEventKind.Started);
        p2.Raise(MediaPlayerEventKind.FirstFrameReady);
        host.Step();

        // The place is free again after the switch. B goes to Video1 and waits, since it was
        // opened without auto play.
        Assert.True(seq.Open("B", false, false));
        Ready(host, p1);
        Assert.True(seq.IsReady);
        // Filename speaks for the active player, so it stays A although B is ready.
        Assert.Equal("A", seq.Filename);
        // The finish reaches the handler above, which calls Play. Within this one step Video1
        // becomes active and the finished Video2 is closed and loses its name.
        p2.Raise(MediaPlayerEventKind.FinishedPlaying);
        host.Step();
        Assert.Same(seq.Video1, seq.ActivePlayer);
        Assert.Equal("B", seq.Filename);
        Assert.Null(seq.Video2!.Filename);
        p1.ShowFrame();
        p1.Raise(MediaPlayerEventKind.Started);
        p1.Raise(MediaPlayerEventKind.FirstFrameReady);
        host.Step();
        // The second "ready" is B's, raised while A was still playing. B's first frame comes only
        // after A has finished.
        Assert.Equal(new[] { "ready", "first:A", "ready", "finish", "first:B" }, events);

        // A late finish from the player that is no longer active is dropped.
        p2.Raise(MediaPlayerEventKind.FinishedPlaying);
        host.Step();
        Assert.Equal("[VideoTextureSequence] VideoFinished occurred on inactive player", log.Errors.Last());
        Assert.Equal(5, events.Count);
    }

    [Fact]
    public void Without_auto_play_a_ready_video_waits_and_stop_then_auto_open_plays()
    {
        var (host, seq, p1, p2) = Make();
        using var _ = host;
        seq.Open("A", false, false);
        Ready(host, p2);
        Assert.Same(seq.Video1, seq.ActivePlayer);
        Assert.DoesNotContain("play", p2.Calls);
        // Stop also discards the video that was waiting, which frees the place for the next Open.
        seq.Stop();
        Assert.Null(seq.Video2!.Filename);
        // Video1 is still the active one, so C is loaded by p2 again; this time auto play makes
        // the switch.
        seq.Open("C", true, false);
        Ready(host, p2);
        Assert.Same(seq.Video2, seq.ActivePlayer);
        Assert.Equal("play", p2.Calls[^1]);
        // Volume goes to both players, so it does not jump at the next switch.
        seq.Volume = 0.5f;
        Assert.Equal(0.5f, seq.Video1!.Volume);
        Assert.Equal(0.5f, seq.Video2.Volume);
    }

    [Fact]
    public void The_renderer_keeps_the_old_picture_until_the_new_first_frame()
    {
        var (host, seq, p1, p2) = Make();
        using var _ = host;
        // The source is set inside the Construct callback, so the renderer has it by the time it
        // is handed back.
        var renderer = host.Engine.Construct(() =>
        {
            var r = host.Engine.CreateObject("screen").AddComponent<VideoRendererUI>();
            r.Source = seq;
            r.AutoShow = false;
            return r;
        });
        seq.Open("A", true, false);
        Ready(host, p2);
        p2.ShowFrame();
        p2.Raise(MediaPlayerEventKind.Started);
        p2.Raise(MediaPlayerEventKind.FirstFrameReady);
        host.Step();
        var first = renderer.MainTexture;
        Assert.Same(seq.Video2!.Texture, first);
        seq.Open("B", false, false);
        Ready(host, p1);
        // There is no finish handler in this test, so the switch waits for the explicit Play
        // below.
        p2.Raise(MediaPlayerEventKind.FinishedPlaying);
        host.Step();
        seq.Play();
        host.Step();
        // Switched, but the new player has no picture yet: the old one is still drawn.
        Assert.Same(first, renderer.MainTexture);
        Assert.Same(first, Assert.Single(host.Renderer.Quads).Texture);
        p1.ShowFrame();
        p1.Raise(MediaPlayerEventKind.Started);
        p1.Raise(MediaPlayerEventKind.FirstFrameReady);
        host.Step();
        // Only the first-frame event of the new player moves the renderer to its texture, still
        // with a single quad drawn.
        Assert.Same(seq.Video1!.Texture, renderer.MainTexture);
        Assert.Same(seq.Video1.Texture, Assert.Single(host.Renderer.Quads).Texture);
    }
}
