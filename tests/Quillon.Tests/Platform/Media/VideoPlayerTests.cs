/*
 * Tests the FFmpeg video player from opening to the end of a clip: sources, seeking, looping,
 * pausing, broken input and picture colours. A PlayerDriver owns the player and a manual clock; a
 * test moves the clock, then pumps the player until a condition holds, because decoding happens on
 * another thread. Pictures are identified by checksum and compared with one shared decoding of the
 * main clip, which has 75 pictures 0.04 s apart. Other references come from the ffmpeg and ffprobe
 * tools, which must be installed.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Platform.Media;
using Quillon.Platform.Storage;
namespace Quillon.Tests.Platform.Media;

public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each case has its own folder
    /// and Dispose removes it with all it holds.
    /// </summary>
    private readonly string _Root = Directory.CreateTempSubdirectory("quillon-player-").FullName;

    public void Dispose() => Directory.Delete(_Root, recursive: true);

    /// <summary>
    /// Decoded on first use and then shared by the tests as their reference. Lazy also keeps an
    /// exception from this function, so one failure here fails every test that reads the value.
    /// </summary>
    private static readonly Lazy<List<(double Time, string Sum)>> _MainFrames = new(() =>
    {
        using var driver = new PlayerDriver();
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.Main));
        return driver.PlayAllFrames();
    });

    [Fact]
    public void Plain_file_plays_every_frame_once_in_order_with_its_time()
    {
        var frames = _MainFrames.Value;
        Assert.Equal(75, frames.Count);
        for (var i = 0; i < frames.Count; i++)
        {
            Assert.Equal(i * 0.04, frames[i].Time, 3);
        }
        // 75 different checksums show that no picture came twice, and let other tests tell
        // pictures apart by checksum alone.
        Assert.Equal(75, frames.Select(f => f.Sum).Distinct().Count());
    }

    /// <summary>
    /// An MP4 of H.264 and AAC opens from its header alone, other media are probed; either way a clip reports the
    /// length and times the ffmpeg tools find, its times counted from the start of its earliest stream.
    /// </summary>
    [Theory]
    [InlineData("shifted-mp4", "-output_ts_offset 1.5 -f mp4")]
    [InlineData("matroska", "-f matroska")]
    public void Header_read_and_probed_media_give_the_probed_length_start_and_pictures(string name, string options)
    {
        var path = TestClips.Remuxed(name, options);
        var (exit, output) = Tools.Run("ffprobe", "-v error -select_streams v:0 -show_entries format=start_time,duration:stream=start_time -of default=nw=1 " + path);
        Assert.True(exit == 0, output);
        var values = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).ToList();
        // Values are taken by their position in the ffprobe output, so a change to the requested
        // entries changes these indexes. Index 0 minus index 1 places the first picture relative
        // to the earliest stream: a video at 1.58 s in a container starting at 1.50 s begins at
        // 0.08 s.
        double Read(int index) => double.Parse(values[index][1], System.Globalization.CultureInfo.InvariantCulture);
        // ffprobe prints the stream's start first, then the format's start and duration.
        var firstPicture = Read(0) - Read(1);

        using var driver = new PlayerDriver();
        driver.OpenAndWaitReady(MediaSource.FromFile(path));
        Assert.Equal(Read(2), driver.Player.Duration, 3);
        Assert.Equal((320, 240, 25.0), (driver.Player.Width, driver.Player.Height, driver.Player.FrameRate));
        var player = driver.Player;
        // Opening already shows the first picture, so it is recorded before Play; the loop adds
        // the ones that follow.
        var frames = new List<(double Time, string Sum)> { (player.CurrentFrame!.Time, PlayerDriver.Checksum(player.CurrentFrame)) };
        player.Play();
        driver.PumpUntil(() => player.State == MediaPlayerState.Playing, "playing");
        // Steps shorter than a picture, as the pictures are not on the steps' grid.
        while (player.State != MediaPlayerState.Finished)
        {
            var counter = player.FrameCounter;
            driver.Clock.Seconds += 0.01;
            // Waits for a decoded picture, or the end of decoding, before the update, so a slow
            // decoder cannot make the player late and cause it to skip.
            driver.PumpUntil(() => player.QueuedPictures > 0 || player.DecodedToEnd, "the next picture decoded");
            player.Update();
            if (player.FrameCounter != counter)
            {
                // A 0.01 s step is shorter than the 0.04 s between pictures, so one update may
                // bring one new picture and no more.
                Assert.Equal(counter + 1, player.FrameCounter);
                frames.Add((player.CurrentFrame!.Time, PlayerDriver.Checksum(player.CurrentFrame)));
            }
        }
        // A change of container leaves the coded pictures alone, so the checksums must equal the
        // main clip's, in the same order.
        Assert.Equal(_MainFrames.Value.Select(f => f.Sum), frames.Select(f => f.Sum));
        for (var i = 0; i < frames.Count; i++)
        {
            Assert.Equal(firstPicture + i * 0.04, frames[i].Time, 3);
        }
    }

    [Fact]
    public void Asset_inside_a_pack_decodes_to_the_same_frames_as_the_plain_file()
    {
        var source = Path.Combine(_Root, "src");
        Directory.CreateDirectory(Path.Combine(source, "Videos"));
        // Filler before and after the clip, so neither the start nor the end of the pack can pass
        // for the clip's own.
        File.WriteAllBytes(Path.Combine(source, "Videos", "AAA.bin"), Enumerable.Range(0, 12_345).Select(i => (byte)(i * 7)).ToArray());
        File.Copy(TestClips.Main, Path.Combine(source, "Videos", "Date1.mp4"));
        File.WriteAllBytes(Path.Combine(source, "Videos", "ZZZ.bin"), Enumerable.Range(0, 54_321).Select(i => (byte)(i * 13)).ToArray());
        var packPath = Path.Combine(_Root, "Chapter1.zip");
        PackBuilder.Build(source, packPath);
        var pack = ZipAssetPack.Open(packPath);
        Assert.True(pack.TryGetAssetLocation("Videos/Date1.mp4", out var location));
        // The location must lie beyond the 12,345 bytes of the first entry, which shows that the
        // offset counts from the start of the pack.
        Assert.True(location.Offset > 12_345);

        using var driver = new PlayerDriver();
        driver.OpenAndWaitReady(MediaSource.FromLocation(location));
        // Compares times as well as checksums, picture by picture.
        Assert.Equal(_MainFrames.Value, driver.PlayAllFrames());
        Assert.Equal(320, driver.Player.Width);
        Assert.Equal(240, driver.Player.Height);
    }

    [Fact]
    public void Reads_stay_inside_the_byte_range()
    {
        // The clip keeps its index at the end: a range that stops halfway never sees it, although the file goes on.
        var packPath = Path.Combine(_Root, "two.bin");
        var clip = File.ReadAllBytes(TestClips.Main);
        // Layout: 777 zero bytes, then the clip twice. A reader that ran past its range would find
        // more valid data instead of the end of the file.
        File.WriteAllBytes(packPath, new byte[777].Concat(clip).Concat(clip).ToArray());

        using var whole = new PlayerDriver();
        whole.OpenAndWaitReady(MediaSource.FromRange(packPath, 777, clip.Length));
        Assert.Equal(3.0, whole.Player.Duration, 1);

        using var log = Log.Capture();
        using var half = new PlayerDriver();
        // OpenMedia returns true here although the media turns out to be unreadable: opening goes
        // on in the background and failure arrives later as a state.
        Assert.True(half.Player.OpenMedia(MediaSource.FromRange(packPath, 777, clip.Length / 2)));
        // Either outcome ends the wait, so a range that wrongly opens fails the next assertion at
        // once instead of running into a timeout.
        half.PumpUntil(() => half.Player.State is MediaPlayerState.Faulted or MediaPlayerState.Ready, "open");
        Assert.Equal(MediaPlayerState.Faulted, half.Player.State);
        Assert.StartsWith("Cannot open media '" + packPath + "@777+" + clip.Length / 2 + "': ", half.Player.ErrorMessage);
    }

    [Fact]
    public void Start_offset_with_a_path_reads_from_the_offset_to_the_end_of_the_file()
    {
        var packPath = Path.Combine(_Root, "prefixed.bin");
        var clip = File.ReadAllBytes(TestClips.Main);
        File.WriteAllBytes(packPath, new byte[4099].Concat(clip).ToArray());

        using var driver = new PlayerDriver();
        // Set before OpenMedia, which reads the path from this offset; no length is given, so the
        // clip runs to the end of the file.
        driver.Player.MediaStartOffset = 4099;
        Assert.True(driver.Player.OpenMedia(packPath));
        driver.PumpUntil(() => driver.Player.IsPrepared || driver.Player.State == MediaPlayerState.Faulted, "ready");
        Assert.Equal(_MainFrames.Value, driver.PlayAllFrames());
    }

    [Fact]
    public void File_url_opens_through_ffmpeg_protocols()
    {
        using var driver = new PlayerDriver();
        Assert.True(driver.Player.OpenMedia("file://" + TestClips.Main));
        driver.PumpUntil(() => driver.Player.IsPrepared || driver.Player.State == MediaPlayerState.Faulted, "ready");
        Assert.Equal(MediaPlayerState.Ready, driver.Player.State);
        Assert.Equal(_MainFrames.Value[0].Sum, PlayerDriver.Checksum(driver.Player.CurrentFrame!));
    }

    [Fact]
    public async Task Stop_cuts_short_an_open_that_waits_on_a_silent_server()
    {
        // Port 0 lets the system choose a free port, which is read back below to build the
        // address.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var accepted = listener.AcceptTcpClientAsync();

        using var driver = new PlayerDriver();
        Assert.True(driver.Player.OpenMedia("http://127.0.0.1:" + port + "/Date1.mp4"));
        // Once the connection is accepted the player is known to be waiting for a reply, and none
        // is ever sent. Keeping the client open until the end stops a closed connection from
        // ending the wait.
        using var client = await accepted.WaitAsync(TimeSpan.FromSeconds(60));
        // About a tenth of a second of updates shows that the silent server leaves the player in
        // Opening without blocking Update.
        for (var i = 0; i < 50; i++)
        {
            driver.Player.Update();
            Thread.Sleep(2);
        }
        Assert.Equal(MediaPlayerState.Opening, driver.Player.State);

        // The decoder thread is blocked reading the reply; the next media must still open.
        driver.Player.Stop();
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.OddUntagged));
        // Giving up the first open is not a failure: no error may be reported, not even after the
        // second media is ready.
        Assert.DoesNotContain(MediaPlayerEventKind.Error, driver.Events);
    }

    [Fact]
    public void Open_reports_size_length_and_rates_and_shows_the_first_picture_before_playing()
    {
        using var driver = new PlayerDriver();
        var player = driver.Player;
        Assert.Equal(0, player.Duration);
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.Main));
        Assert.Equal(3.0, player.Duration, 1);
        Assert.Equal(25, player.FrameRate, 3);
        Assert.Equal(75, player.FrameCount);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.CurrentTime);
        // Both notifications come from opening alone; Started is missing because Play has not been
        // called.
        Assert.Equal([MediaPlayerEventKind.ReadyToPlay, MediaPlayerEventKind.FirstFrameReady], driver.Events);
        Assert.Equal(1, player.FrameCounter);

        // The clock does not run before Play.
        driver.Clock.Seconds += 1;
        // Repeated updates with short sleeps give the decoder thread time to hand over a second
        // picture, which must not happen.
        for (var i = 0; i < 20; i++)
        {
            player.Update();
            Thread.Sleep(1);
        }
        Assert.Equal(1, player.FrameCounter);
        Assert.Equal(0, player.CurrentFrame!.Time);
    }

    [Fact]
    public void Notifications_come_in_order_ready_first_frame_started_finished()
    {
        using var driver = new PlayerDriver();
        Assert.True(driver.Player.OpenMedia(MediaSource.FromFile(TestClips.Main)));
        // Play is called before the media is ready: the wish is remembered, so IsPlaying is true
        // at once while the state reaches Playing later.
        driver.Player.Play();
        Assert.True(driver.Player.IsPlaying);
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Playing, "playing");
        Assert.Equal([MediaPlayerEventKind.ReadyToPlay, MediaPlayerEventKind.FirstFrameReady, MediaPlayerEventKind.Started], driver.Events);
        driver.Clock.Seconds += 1.5;
        // 1.5 s lies between picture 37 (37 * 0.04 = 1.48) and picture 38 (1.52). The 0.001 allows
        // for rounding in the picture's time.
        driver.PumpUntil(() => driver.Player.CurrentFrame!.Time >= 1.48 - 0.001, "time 1.48");
        Assert.Equal(1.48, driver.Player.CurrentFrame!.Time, 3);
        // CurrentTime is the clock's time, not that of the picture on show, which is still 1.48.
        Assert.Equal(1.5, driver.Player.CurrentTime, 3);
        driver.Clock.Seconds += 2;
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Finished, "finish");
        Assert.Equal(
            [MediaPlayerEventKind.ReadyToPlay, MediaPlayerEventKind.FirstFrameReady, MediaPlayerEventKind.Started, MediaPlayerEventKind.FinishedPlaying],
            driver.Events);
        Assert.False(driver.Player.IsPlaying);
        // The clock went to 3.5 s, past the end. The last picture, 74 * 0.04 = 2.96, stays up
        // while the time stops at the clip's length.
        Assert.Equal(2.96, driver.Player.CurrentFrame!.Time, 3);
        Assert.Equal(3.0, driver.Player.CurrentTime, 1);
    }

    /// <summary>
    /// A seek shows the picture whose time span holds the target: 1.53 falls between 1.52 and 1.56
    /// and gives 1.52. A target past the end gives the last picture.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0)]
    [InlineData(1.52, 1.52)]
    [InlineData(1.53, 1.52)]
    [InlineData(0.0, 0.0)]
    [InlineData(2.96, 2.96)]
    [InlineData(1000, 2.96)]
    public void Seek_shows_the_picture_at_the_requested_time(double target, double pictureTime)
    {
        using var driver = new PlayerDriver();
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.Main));
        driver.Player.Seek(target);
        driver.PumpUntil(() => driver.Events.Contains(MediaPlayerEventKind.FinishedSeeking), "seek");
        var frame = driver.Player.CurrentFrame!;
        Assert.Equal(pictureTime, frame.Time, 3);
        // At 25 pictures a second 1.52 s is picture 38; rounding guards against a product just
        // below the whole number.
        var index = (int)Math.Round(pictureTime * 25);
        Assert.Equal(_MainFrames.Value[index].Sum, PlayerDriver.Checksum(frame));
        // The time keeps the exact target, 1.53 and not 1.52, and is cut to the clip's length for
        // a target of 1000.
        Assert.Equal(Math.Min(target, driver.Player.Duration), driver.Player.CurrentTime, 3);
    }

    [Fact]
    public void Seek_while_playing_continues_from_the_new_position_without_a_new_start()
    {
        using var driver = new PlayerDriver();
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.Main));
        driver.Player.Play();
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Playing, "playing");
        // The clock moves with no update before the seek, so this half second must not be added to
        // the new position.
        driver.Clock.Seconds += 0.5;
        driver.Player.Seek(2.0);
        driver.PumpUntil(() => driver.Events.Contains(MediaPlayerEventKind.FinishedSeeking), "seek");
        Assert.Equal(2.0, driver.Player.CurrentFrame!.Time, 3);
        driver.Clock.Seconds += 0.4;
        driver.PumpUntil(() => driver.Player.CurrentFrame!.Time >= 2.4 - 0.001, "2.4");
        // 2.4 s * 25 = picture 60, so playback went on from 2.0 s by the 0.4 s the clock moved.
        Assert.Equal(_MainFrames.Value[60].Sum, PlayerDriver.Checksum(driver.Player.CurrentFrame!));
        Assert.Single(driver.Events, MediaPlayerEventKind.Started);
    }

    /// <summary>Frame loop rates against the clip's 25 pictures a second (every phase of the two comes round).</summary>
    public static TheoryData<string, double, double> FrameLoops => new()
    {
        { "60 Hz", 1.0 / 60, 0 },
        // The steps fall midway between the pictures' times and the end's.
        { "60 Hz, half a step on", 1.0 / 60, 0.5 },
        { "50 Hz, a third of a step on", 1.0 / 50, 1.0 / 3 },
        { "144 Hz", 1.0 / 144, 0 },
        // Slower than the pictures' lead allows: half a step would be more than the largest lead.
        { "30 Hz, half a step on", 1.0 / 30, 0.5 },
    };

    /// <summary>
    /// The player may hand a picture over up to one lead early, so that it falls on the nearest
    /// step. With 60 Hz steps of 16.7 ms and a lead of half a step, a picture comes between 8.3 ms
    /// before and 8.3 ms after its time. A lead cut by the cap moves that window later without
    /// changing its width of one step.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrameLoops))]
    public void Each_picture_is_handed_over_at_the_frame_loop_step_nearest_its_time_and_so_is_the_end(string name, double step, double phase)
    {
        using var driver = new PlayerDriver();
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.Main));
        driver.Player.Play();
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Playing, "playing");
        var lead = Math.Min(step / 2, FFmpegVideoPlayer.MAX_PRESENT_LEAD);
        var late = new List<(long Frame, double Late)>();
        var counter = driver.Player.FrameCounter;
        var ticks = 0;
        var start = driver.Clock.Seconds;
        // Shifts all later steps against the pictures' times by a fraction of a step; start was
        // read before the shift, so lateness still counts from the beginning of playback.
        driver.Clock.Seconds += phase * step;
        driver.Player.Update();
        while (driver.Player.State == MediaPlayerState.Playing)
        {
            // The decoder has the pictures due next (and, near the end, has said it is done) before the step is
            // taken; the updates while waiting stay at one instant, which the player does not take for a step.
            var left = 74 - driver.Player.CurrentFrame!.Number;
            // With more than three pictures left, three must be queued. With two left, both must
            // be queued and decoding must be finished, so that the end can be recognised on the
            // right step.
            driver.PumpUntil(() => driver.Player.QueuedPictures >= Math.Min(3, left) && (left > 3 || driver.Player.DecodedToEnd),
                name + ": pictures after " + driver.Player.CurrentFrame.Number);
            // The counter has not moved while waiting, so the next change belongs to the step
            // taken below.
            Assert.Equal(counter, driver.Player.FrameCounter);
            driver.Clock.Seconds += step;
            driver.Player.Update();
            // Ten seconds' worth of steps, 600 at 60 Hz, bounds a loop that would otherwise run
            // for ever if the 3 s clip never finished.
            Assert.True(++ticks < 10 / step, name + ": no end after " + ticks + " steps");
            if (driver.Player.State == MediaPlayerState.Finished)
            {
                // The end counted like a picture: the last one stays up as long as the others.
                late.Add((-1, driver.Clock.Seconds - start - 3.0));
            }
            else if (driver.Player.FrameCounter != counter)
            {
                counter = driver.Player.FrameCounter;
                // Negative when the picture came before its time, positive when it came after.
                late.Add((driver.Player.CurrentFrame.Number, driver.Player.CurrentTime - driver.Player.CurrentFrame.Time));
            }
        }

        // Past the first few steps, which give the player the loop's step.
        var steady = late.Skip(10).ToList();
        // The last entry is the end of the clip, marked -1, so the range check below covers it
        // together with the pictures.
        Assert.Equal(-1, steady[^1].Frame);
        foreach (var (frame, l) in steady)
        {
            Assert.True(l >= -lead - 1e-3 && l <= step - lead + 1e-3,
                $"{name}: picture {frame} handed over {l * 1000:0.0} ms after its time (between {-lead * 1000:0.0} and {(step - lead) * 1000:0.0} expected)");
        }
    }

    [Fact]
    public void Looping_restarts_without_notifications_and_keeps_the_frames_in_order()
    {
        using var driver = new PlayerDriver();
        driver.Player.IsLooping = true;
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.Main));
        driver.Player.Play();
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Playing, "playing");
        var sums = new List<string>();
        // Two passes and ten pictures more, one picture per step of 0.04 s.
        for (var i = 0; i < 75 * 2 + 10; i++)
        {
            var counter = driver.Player.FrameCounter;
            driver.Clock.Seconds += 0.04;
            driver.PumpUntil(() => driver.Player.FrameCounter != counter, "frame " + i);
            sums.Add(PlayerDriver.Checksum(driver.Player.CurrentFrame!));
        }
        var expected = _MainFrames.Value.Select(f => f.Sum).ToList();
        // The first picture was on show before the loop, so the list starts with the second: 74 +
        // 75 + 11 = 160 checksums, with nothing lost or repeated at the joins.
        Assert.Equal(expected.Skip(1).Concat(expected).Concat(expected.Take(11)), sums);
        // 160 steps of 0.04 s are 6.4 s; less two passes of 3 s, 0.4 s remain.
        Assert.Equal(0.4, driver.Player.CurrentTime, 2);
        // Neither restart adds a FinishedPlaying or a second Started.
        Assert.Equal([MediaPlayerEventKind.ReadyToPlay, MediaPlayerEventKind.FirstFrameReady, MediaPlayerEventKind.Started], driver.Events);
        Assert.Equal(MediaPlayerState.Playing, driver.Player.State);
    }

    [Fact]
    public void Pause_holds_the_picture_and_play_resumes_from_it()
    {
        using var driver = new PlayerDriver();
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.Main));
        driver.Player.Play();
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Playing, "playing");
        driver.Clock.Seconds += 1;
        driver.PumpUntil(() => driver.Player.CurrentFrame!.Time >= 0.999, "1 s");
        driver.Player.Pause();
        Assert.True(driver.Player.IsPaused);
        Assert.False(driver.Player.IsPlaying);
        // A second passes while paused; counting it would show up as a time near 2.0 instead of
        // 1.0.
        driver.Clock.Seconds += 1;
        for (var i = 0; i < 20; i++)
        {
            driver.Player.Update();
            Thread.Sleep(1);
        }
        Assert.Equal(1.0, driver.Player.CurrentTime, 3);
        Assert.Equal(1.0, driver.Player.CurrentFrame!.Time, 3);
        driver.Player.Play();
        // One update at the moment of resuming, before the clock moves, puts the whole 0.2 s after
        // it: 1.0 + 0.2 = 1.2.
        driver.Player.Update();
        driver.Clock.Seconds += 0.2;
        driver.PumpUntil(() => driver.Player.CurrentFrame!.Time >= 1.199, "1.2 s");
        Assert.Equal(1.2, driver.Player.CurrentFrame!.Time, 3);
    }

    [Fact]
    public void Stop_forgets_the_media_and_play_then_does_nothing()
    {
        using var driver = new PlayerDriver();
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.Main));
        driver.Player.Stop();
        Assert.Equal(MediaPlayerState.Idle, driver.Player.State);
        Assert.Null(driver.Player.CurrentFrame);
        Assert.False(driver.Player.IsPrepared);
        // With no media held, Play must neither reopen the old clip nor be remembered; the updates
        // below give either mistake time to appear.
        driver.Player.Play();
        driver.Clock.Seconds += 1;
        for (var i = 0; i < 20; i++)
        {
            driver.Player.Update();
            Thread.Sleep(1);
        }
        Assert.Equal(MediaPlayerState.Idle, driver.Player.State);
        Assert.Null(driver.Player.CurrentFrame);
    }

    [Fact]
    public void Play_after_the_end_plays_again_from_the_start()
    {
        using var driver = new PlayerDriver();
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.OddUntagged));
        driver.Player.Play();
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Playing, "playing");
        // Five seconds take the clock past the end of this short clip in one jump.
        driver.Clock.Seconds += 5;
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Finished, "finish");
        driver.Player.Play();
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Playing, "playing again");
        Assert.Equal(0, driver.Player.CurrentFrame!.Time, 3);
        driver.Clock.Seconds += 5;
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Finished, "second finish");
        // Playing again after the end is a new run with its own finish notification, unlike a loop
        // restart.
        Assert.Equal(2, driver.Events.Count(e => e == MediaPlayerEventKind.FinishedPlaying));
    }

    [Fact]
    public void A_handler_may_open_other_media_from_inside_a_notification()
    {
        using var driver = new PlayerDriver();
        // The second media raises ReadyToPlay too; without this flag the handler would open it
        // again and again.
        var opened = false;
        driver.Player.Notified += (player, kind, _) =>
        {
            if (kind == MediaPlayerEventKind.ReadyToPlay && !opened)
            {
                opened = true;
                player.OpenMedia(MediaSource.FromFile(TestClips.OddUntagged));
            }
        };
        Assert.True(driver.Player.OpenMedia(MediaSource.FromFile(TestClips.Main)));
        // Width tells the clips apart: 202 belongs to the second, while the main clip is 320 wide.
        driver.PumpUntil(() => driver.Player.IsPrepared && driver.Player.Width == 202, "second media ready");
        Assert.Equal(202, driver.Player.CurrentFrame!.Width);
    }

    public static TheoryData<string> BrokenMedia => new() { "garbage", "truncated", "empty", "missing", "range-past-end", "text" };

    [Theory]
    [MemberData(nameof(BrokenMedia))]
    public void Broken_media_becomes_a_fault_state_and_an_error_notification(string kind)
    {
        var path = Path.Combine(_Root, kind + ".mp4");
        var clip = File.ReadAllBytes(TestClips.Main);
        var source = MediaSource.FromFile(path);
        // "missing" has no case on purpose of the data: nothing is written, so the path does not
        // exist when it is opened.
        switch (kind)
        {
            case "garbage":
                var bytes = new byte[200_000];
                // A fixed seed gives the same bytes in every run.
                new Random(5).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "truncated":
                // Keeps the first two fifths; the index at the end of the clip is lost with the
                // rest.
                File.WriteAllBytes(path, clip[..(clip.Length * 2 / 5)]);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "range-past-end":
                File.WriteAllBytes(path, clip);
                // The file itself is whole, but a range of the full length starting at byte 100
                // ends 100 bytes after it.
                source = MediaSource.FromRange(path, 100, clip.Length);
                break;
            case "text":
                File.WriteAllText(path, "this is not a video\n");
                break;
        }

        using var log = Log.Capture();
        using var driver = new PlayerDriver();
        Assert.True(driver.Player.OpenMedia(source));
        driver.Player.Play();
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Faulted, "fault");
        // A single Error and no ReadyToPlay: the fault comes before the media counts as open, and
        // the earlier Play does not bring a Started.
        Assert.Equal([MediaPlayerEventKind.Error], driver.Events);
        Assert.NotEqual(0, driver.Codes.Single());
        Assert.False(driver.Player.IsPrepared);
        Assert.False(driver.Player.IsPlaying);
        Assert.Null(driver.Player.CurrentFrame);
        Assert.NotNull(driver.Player.ErrorMessage);
        // The fault is logged once, with the same text that ErrorMessage holds.
        Assert.Equal("[FFmpegVideoPlayer] " + driver.Player.ErrorMessage, Assert.Single(log.Errors));

        // The player stays usable.
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.OddUntagged));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Damaged_bytes_inside_the_pictures_play_through_to_the_end(int seed)
    {
        var clip = File.ReadAllBytes(TestClips.FastStart);
        var random = new Random(seed);
        // The index sits in the first few kilobytes; damage the picture data after it.
        for (var i = 0; i < 300; i++)
        {
            // Overwrites bytes from a quarter of the way in, leaving the index readable so that
            // the clip still opens. The seed fixes which bytes are hit, so a failing case can be
            // repeated.
            clip[random.Next(clip.Length / 4, clip.Length)] = (byte)random.Next(256);
        }
        var path = Path.Combine(_Root, "damaged.mp4");
        File.WriteAllBytes(path, clip);

        using var log = Log.Capture();
        using var driver = new PlayerDriver();
        driver.OpenAndWaitReady(MediaSource.FromFile(path));
        driver.Player.Play();
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Playing, "playing");
        while (driver.Player.State == MediaPlayerState.Playing)
        {
            driver.Clock.Seconds += 0.2;
            // The target is held at 2.9 because the playing time stops at the end of the clip
            // while the clock runs on; a change of state ends the wait too.
            driver.PumpUntil(() => driver.Player.State != MediaPlayerState.Playing || driver.Player.CurrentTime >= Math.Min(driver.Clock.Seconds, 2.9), "progress");
        }
        Assert.Equal(MediaPlayerState.Finished, driver.Player.State);
        Assert.Empty(log.Errors);
        // Damaged pictures count as warnings, and playback goes on past them to Finished.
        Assert.Contains(log.Warnings, w => w.StartsWith("[FFmpegVideoPlayer] Decode error in ", StringComparison.Ordinal));
    }

    [Fact]
    public void Cut_file_with_its_index_in_front_plays_what_it_has_and_ends()
    {
        var clip = File.ReadAllBytes(TestClips.FastStart);
        var path = Path.Combine(_Root, "cut.mp4");
        // The index in front survives the cut and still describes the whole clip, so opening
        // succeeds and the data runs out during playback.
        File.WriteAllBytes(path, clip[..(clip.Length / 2)]);
        using var driver = new PlayerDriver();
        driver.OpenAndWaitReady(MediaSource.FromFile(path));
        driver.Player.Play();
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Playing, "playing");
        driver.Clock.Seconds += 10;
        driver.PumpUntil(() => driver.Player.State is MediaPlayerState.Finished or MediaPlayerState.Faulted, "end");
        Assert.Equal(MediaPlayerState.Finished, driver.Player.State);
        // The last picture on show lies around the middle, wherever the remaining half of the
        // bytes ends.
        Assert.InRange(driver.Player.CurrentFrame!.Time, 0.5, 2.5);
    }

    [Fact]
    public void Odd_sized_untagged_pictures_are_repacked_and_marked_bt601()
    {
        using var driver = new PlayerDriver();
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.OddUntagged));
        var frame = driver.Player.CurrentFrame!;
        // Chroma has half the size in both directions: 202 / 2 = 101 and 150 / 2 = 75.
        Assert.Equal((202, 150, 101, 75), (frame.Width, frame.Height, frame.ChromaWidth, frame.ChromaHeight));
        // The length is exactly width times height, so rows follow each other with no padding
        // between them.
        Assert.Equal(202 * 150, frame.PlaneY.Length);
        Assert.Equal(101 * 75, frame.PlaneU.Length);
        Assert.Equal(YuvColorMatrix.Bt601, frame.Matrix);
        Assert.Equal(YuvColorRange.Limited, frame.Range);

        var reference = Tools.RunBytes("ffmpeg", "-v error -i " + TestClips.OddUntagged + " -frames:v 1 -f rawvideo -pix_fmt yuv420p -");
        // Raw yuv420p is the Y plane, then U, then V, so joining the planes in that order allows a
        // comparison byte for byte.
        Assert.Equal(reference, frame.PlaneY.ToArray().Concat(frame.PlaneU.ToArray()).Concat(frame.PlaneV.ToArray()).ToArray());
    }

    [Fact]
    public void Tagged_pictures_convert_to_the_colours_of_the_reference_with_the_bt709_matrix()
    {
        using var driver = new PlayerDriver();
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.Main));
        var frame = driver.Player.CurrentFrame!;
        Assert.Equal(YuvColorMatrix.Bt709, frame.Matrix);
        Assert.Equal(YuvColorRange.Limited, frame.Range);

        var reference = Tools.RunBytes("ffmpeg",
            "-v error -i " + TestClips.Main + " -frames:v 1 -vf scale=in_color_matrix=bt709:in_range=tv:flags=neighbor+accurate_rnd+full_chroma_int,format=rgb24 -f rawvideo -");
        var ours = YuvShader.ToRgb24(frame);
        Assert.Equal(reference.Length, ours.Length);
        // Mean difference per colour byte; the two conversions round differently, so a small error
        // is allowed instead of equality.
        var rightError = reference.Zip(ours).Average(p => Math.Abs(p.First - p.Second));
        // Changes the mark and leaves the planes as they are, so the second error comes from the
        // matrix alone. It must be more than twice the first, which shows that the comparison can
        // detect a wrong matrix.
        frame.Matrix = YuvColorMatrix.Bt601;
        var wrongError = reference.Zip(YuvShader.ToRgb24(frame)).Average(p => Math.Abs(p.First - p.Second));
        Assert.True(rightError < 2.5, "mean difference " + rightError);
        Assert.True(wrongError > rightError * 2, "BT.601 " + wrongError + " vs BT.709 " + rightError);
    }
}
