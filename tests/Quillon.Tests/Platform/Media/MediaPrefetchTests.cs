/*
 * Exercises the process-wide MediaPrefetch in its outcomes: taken by the player that opens the
 * same media, failed, replaced by a newer one, or discarded. A test starts a prefetch on a file in
 * its own temporary folder, opens media through a PlayerDriver, and reads the outcome from
 * IsPending and from the log lines collected in the memory sink. What the player shows or sounds
 * is then compared with a plain open of the same clip. Because the prefetch outlives the test
 * instance, Dispose discards it before deleting the folder.
 */
using Quillon.Framework;
using Quillon.Platform.Media;
using Quillon.Platform.Storage;
namespace Quillon.Tests.Platform.Media;

// The prefetch is one per process: its tests live in this one class, which xunit runs one at a time.
public sealed class MediaPrefetchTests : IDisposable
{
    /// <summary>
    /// Limits the waits for log lines and the sound playback loop, so a stuck worker fails the test
    /// instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan _Timeout = TimeSpan.FromSeconds(60);

    private readonly string _Root = Directory.CreateTempSubdirectory("quillon-prefetch-").FullName;
    private readonly MemoryLogSink _Lines = new();
    private readonly Logger _Log;

    public MediaPrefetchTests()
    {
        _Log = new Logger(_Lines);
    }

    public void Dispose()
    {
        // A prefetch still pending would carry over into the next test case, because it belongs to
        // the process and not to this instance.
        MediaPrefetch.Discard("test over");
        Directory.Delete(_Root, recursive: true);
    }

    /// <summary>
    /// The expected pictures, decoded by a plain open once and shared by the test cases. Lazy also
    /// keeps an exception: if this decode fails, each later use of the value rethrows the same
    /// error.
    /// </summary>
    private static readonly Lazy<List<(double Time, string Sum)>> _MainFrames = new(() =>
    {
        using var driver = new PlayerDriver();
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.Main));
        return driver.PlayAllFrames();
    });

    /// <summary>A copy of the test clip of this test's own, so no player of another test class opens the prefetched file.</summary>
    private string OwnClip(string name)
    {
        var path = Path.Combine(_Root, name);
        // Throws when the name is already taken, so a test that needs two clips must give them
        // different names.
        File.Copy(TestClips.Main, path);
        return path;
    }

    private void WaitForLine(string start)
    {
        Assert.True(_Lines.WaitFor(e => e.Message.StartsWith(start, StringComparison.Ordinal), _Timeout),
            "No log line \"" + start + "\"; lines: " + string.Join(" | ", _Lines.Entries.Select(e => e.Message)));
    }

    /// <summary>
    /// Looks only at lines already written. A line that comes from the prefetch worker needs
    /// WaitForLine instead.
    /// </summary>
    private bool Logged(string start) => _Lines.Entries.Any(e => e.Message.StartsWith(start, StringComparison.Ordinal));

    /// <summary>
    /// The test picks its branch by the leading word "plain"; rewording the first entry's start
    /// would send it down the pack branch.
    /// </summary>
    public static TheoryData<string> Sources => new() { "plain file, its path spelled another way", "asset inside a pack, opened through a start offset" };

    [Theory]
    [MemberData(nameof(Sources))]
    public void The_player_that_opens_the_prefetched_media_takes_it_and_plays_every_frame(string kind)
    {
        MediaSource prefetched;
        Func<PlayerDriver, bool> open;
        if (kind.StartsWith("plain", StringComparison.Ordinal))
        {
            var clip = OwnClip("prefetched.mp4");
            prefetched = MediaSource.FromFile(clip);
            // The extra "." segment makes the text differ from the prefetched path while naming
            // the same file, so a match by plain string comparison would miss it.
            open = d => d.Player.OpenMedia(Path.Combine(_Root, ".", "prefetched.mp4"));
        }
        else
        {
            var source = Path.Combine(_Root, "src");
            Directory.CreateDirectory(source);
            // Sorts before "Clip.mp4" in the pack, so the clip starts behind these 5,000 bytes and
            // an ignored offset would read the wrong data.
            File.WriteAllBytes(Path.Combine(source, "AAA.bin"), Enumerable.Range(0, 5_000).Select(i => (byte)i).ToArray());
            File.Copy(TestClips.Main, Path.Combine(source, "Clip.mp4"));
            var pack = Path.Combine(_Root, "Videos.zip");
            PackBuilder.Build(source, pack);
            Assert.True(ZipAssetPack.Open(pack).TryGetAssetLocation("Clip.mp4", out var found));
            prefetched = MediaSource.FromRange(found.FilePath, found.Offset);
            open = d =>
            {
                // As the video loader opens an asset of a pack.
                d.Player.MediaStartOffset = (int)found.Offset;
                return d.Player.OpenMedia(pack);
            };
        }
        MediaPrefetch.Start(prefetched, _Log);

        // Another media leaves the prefetch waiting.
        using (var other = new PlayerDriver())
        {
            // Holds the same bytes as the test clip under another path, so equal content alone
            // must not count as a match.
            other.OpenAndWaitReady(MediaSource.FromFile(OwnClip("other.mp4")));
            Assert.True(MediaPrefetch.IsPending);
        }
        using var driver = new PlayerDriver();
        Assert.True(open(driver));
        // Faulted ends the wait too, so a failed open shows up in the state check at once and not
        // as a timeout.
        driver.PumpUntil(() => driver.Player.IsPrepared || driver.Player.State == MediaPlayerState.Faulted, "ready");
        Assert.Equal(MediaPlayerState.Ready, driver.Player.State);
        Assert.True(Logged(MediaPrefetch.TAKEN_LOG));
        Assert.False(MediaPrefetch.IsPending);
        Assert.Equal(_MainFrames.Value, driver.PlayAllFrames());
        // Played again from the start, the taken decoder seeks like one the player opened.
        driver.Player.Seek(0);
        driver.PumpUntil(() => driver.Player.CurrentFrame?.Time == 0 && driver.Events.Contains(MediaPlayerEventKind.FinishedSeeking), "seek back");
    }

    [Fact]
    public void A_taken_prefetch_hands_over_its_decoded_sound_without_losing_or_repeating_a_sample()
    {
        static float[] PlaySound(MediaSource source)
        {
            FakeAudioOutput? audio = null;
            // The output must run on the driver's own clock, which exists only once the driver is
            // being built, hence the factory.
            using var driver = new PlayerDriver(makeAudio: clock => audio = new FakeAudioOutput(clock));
            driver.OpenAndWaitReady(source);
            driver.Player.Play();
            driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Playing, "playing");
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (driver.Player.State != MediaPlayerState.Finished)
            {
                Assert.True(watch.Elapsed < _Timeout, "The clip never finished; state " + driver.Player.State);
                // A step of 0.02 s plays 960 frames at 48 kHz; the driver first waits for 1,920
                // written ahead, or for the end of decoding, so the output does not run dry.
                driver.Step(0.02, keepFed: audio);
            }
            return audio!.Samples;
        }

        var clip = OwnClip("sound.mp4");
        // Runs before the prefetch starts, so this reference sound cannot come from it.
        var plain = PlaySound(MediaSource.FromFile(clip));
        MediaPrefetch.Start(MediaSource.FromFile(clip), _Log);
        WaitForLine(MediaPrefetch.READY_LOG);
        var taken = PlaySound(MediaSource.FromFile(clip));
        Assert.True(Logged(MediaPrefetch.TAKEN_LOG));
        // The end may be cut a little differently by the moment the clip finishes; everything up to there is the same.
        var common = Math.Min(plain.Length, taken.Length);
        // Samples are interleaved stereo, so half the count is frames: 139,200 to 148,800 around
        // the clip's 3 s. This also keeps two empty recordings from passing as equal.
        Assert.InRange(common / 2, 2.9 * 48_000, 3.1 * 48_000);
        Assert.True(plain.AsSpan(0, common).SequenceEqual(taken.AsSpan(0, common)), "the sound differs from the plain open's");
    }

    [Fact]
    public void A_failed_prefetch_is_logged_and_the_player_opens_the_media_itself_and_reports_the_fault()
    {
        var broken = Path.Combine(_Root, "broken.mp4");
        File.WriteAllBytes(broken, Enumerable.Range(0, 10_000).Select(i => (byte)(i * 31)).ToArray());
        MediaPrefetch.Start(MediaSource.FromFile(broken), _Log);
        WaitForLine("[MediaPrefetch] Prefetching '" + broken + "' failed");

        using var driver = new PlayerDriver();
        // Opening returns true even for a broken file; the fault arrives later, while the player
        // is being updated.
        Assert.True(driver.Player.OpenMedia(broken));
        driver.PumpUntil(() => driver.Player.State is MediaPlayerState.Faulted or MediaPlayerState.Ready, "open");
        Assert.Equal(MediaPlayerState.Faulted, driver.Player.State);
        Assert.StartsWith("Cannot open media '" + broken + "': ", driver.Player.ErrorMessage);
        Assert.True(Logged("[MediaPrefetch] '" + broken + "' is opened the usual way"));
        Assert.False(MediaPrefetch.IsPending);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dropped_prefetch_is_freed_and_the_media_opens_as_usual(bool replacedByAnother)
    {
        var clip = OwnClip("dropped.mp4");
        MediaPrefetch.Start(MediaSource.FromFile(clip), _Log);
        if (replacedByAnother)
        {
            MediaPrefetch.Start(MediaSource.FromFile(OwnClip("newer.mp4")), _Log);
            // Still pending, but now for the newer clip, which stays waiting until Dispose
            // discards it.
            Assert.True(MediaPrefetch.IsPending);
        }
        else
        {
            MediaPrefetch.Discard("not wanted");
            Assert.False(MediaPrefetch.IsPending);
        }
        // Checked without waiting, so the line must be written before Start or Discard returns.
        // The quoted path ties it to the dropped clip and not to the newer one.
        Assert.True(Logged(MediaPrefetch.DROPPED_LOG + " '" + clip + "'"));
        // Freed once its worker is done, or stopped before it had a decoder to free.
        Assert.True(
            _Lines.WaitFor(e => e.Message.StartsWith(MediaPrefetch.FREED_LOG + " '" + clip + "'", StringComparison.Ordinal)
                || e.Message.StartsWith("[MediaPrefetch] Prefetching '" + clip + "' stopped", StringComparison.Ordinal), _Timeout),
            "The dropped prefetch was never freed: " + string.Join(" | ", _Lines.Entries.Select(e => e.Message)));

        using var driver = new PlayerDriver();
        driver.OpenAndWaitReady(MediaSource.FromFile(clip));
        Assert.False(Logged(MediaPrefetch.TAKEN_LOG + " '" + clip + "'"));
        Assert.Equal(_MainFrames.Value, driver.PlayAllFrames());
    }
}
