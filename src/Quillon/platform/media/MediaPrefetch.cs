using Quillon.Framework;
using Quillon.Platform.Media.FFmpeg;
namespace Quillon.Platform.Media;

/// <summary>
/// Opens a media file ahead of time on a worker thread and decodes its first pictures, so the player
/// that later opens the same file starts from them instead of opening it itself. Used at start-up:
/// the first clip is made ready while the window opens. One media at a time; one player takes it,
/// and whoever drops it (<see cref="Discard"/>, a newer <see cref="Start"/>) frees it once the worker is done.
/// </summary>
public static class MediaPrefetch
{
    private static readonly object _Gate = new();
    private static Entry? _Entry;

    /// <summary>Pictures decoded ahead (as many as a player buffers before its clock starts).</summary>
    public const int PICTURES = 3;

    /// <summary>The start of the log line written when a prefetched media has its first pictures.</summary>
    public const string READY_LOG = "[MediaPrefetch] Ready";

    /// <summary>The start of the log line written when a player starts from the prefetched media.</summary>
    public const string TAKEN_LOG = "[MediaPrefetch] Taken";

    /// <summary>The start of the log line written when a prefetched media is dropped without being played.</summary>
    public const string DROPPED_LOG = "[MediaPrefetch] Dropped";

    /// <summary>The start of the log line written when a dropped media's decoder is freed.</summary>
    public const string FREED_LOG = "[MediaPrefetch] Freed";

    /// <summary>Most packets read while looking for the first pictures.</summary>
    private const int MAX_STEPS = 400;

    /// <summary>How often a player waiting for the worker checks whether it was told to give up.</summary>
    private const int ABORT_POLL_MS = 10;

    /// <summary>Loads the FFmpeg libraries now (once per process), so that the first clip opened later does not wait for them.</summary>
    public static void LoadLibraries() => FFmpeg.FFmpegLibrary.TryGetShared(out _);

    /// <summary>Starts opening and decoding <paramref name="source"/> (a file or a range of one) on a worker, logging to <paramref name="log"/>; replaces an earlier one not taken yet.</summary>
    public static void Start(MediaSource source, Logger log)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(log);
        if (source.IsUrl)
        {
            // A network open is slow and may fail in ways the player must report itself.
            return;
        }
        var entry = new Entry(Normalise(source), log);
        Entry? old;
        lock (_Gate)
        {
            old = _Entry;
            _Entry = entry;
            entry.Work = Task.Run(() => Prepare(entry));
        }
        old?.Drop("replaced");
    }

    /// <summary>Whether a prefetched media waits to be taken.</summary>
    public static bool IsPending
    {
        get
        {
            lock (_Gate)
            {
                return _Entry != null;
            }
        }
    }

    /// <summary>Drops the prefetched media if no player took it, logging why; its decoder is freed once the worker is done.</summary>
    public static void Discard(string reason)
    {
        Entry? old;
        lock (_Gate)
        {
            old = _Entry;
            _Entry = null;
        }
        old?.Drop(reason);
    }

    /// <summary>
    /// The prefetched decoder of <paramref name="source"/>, now the caller's: its pictures re-stamped with the
    /// caller's generations, its later frames drawn from <paramref name="pool"/>, its blocking calls cut short by
    /// <paramref name="abort"/>. Null when a different media (or none) was prefetched, the prefetch failed or
    /// <paramref name="abort"/> was requested while waiting for the worker; the caller then opens the media itself.
    /// </summary>
    internal static FFmpegMediaDecoder? TryTake(MediaSource source, VideoFramePool pool, int openGeneration, int seekGeneration, bool decodeAudio, AbortSignal abort)
    {
        if (source.IsUrl)
        {
            return null;
        }
        Entry? entry;
        var wanted = Normalise(source);
        lock (_Gate)
        {
            entry = _Entry;
            if (entry == null || entry.Source != wanted)
            {
                return null;
            }
            _Entry = null;
        }
        while (!entry.Work!.Wait(ABORT_POLL_MS))
        {
            if (abort.IsRequested)
            {
                entry.Drop("the player gave up waiting");
                return null;
            }
        }
        var decoder = entry.Decoder;
        if (decoder == null)
        {
            entry.Log.Info("[MediaPrefetch] '" + entry.Source + "' is opened the usual way (the prefetch did not finish).");
            return null;
        }
        decoder.Adopt(pool, openGeneration, seekGeneration, abort);
        if (!decodeAudio)
        {
            decoder.DecodeAudio = false;
            decoder.Audio.Consume(decoder.Audio.Frames);
        }
        entry.Log.Info(FormattableString.Invariant($"{TAKEN_LOG} '{entry.Source}': {decoder.PendingVideo.Count} pictures"));
        return decoder;
    }

    private static MediaSource Normalise(MediaSource source) =>
        new(Path.GetFullPath(source.Path), source.Offset, source.Length < 0 ? -1 : source.Length, false);

    private static void Prepare(Entry entry)
    {
        var log = entry.Log;
        var library = FFmpegLibrary.TryGetShared(out var error);
        if (library == null)
        {
            log.Warning("[MediaPrefetch] Not prefetching '" + entry.Source + "': " + error);
            return;
        }
        FFmpegMediaDecoder? decoder = null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            decoder = new FFmpegMediaDecoder(library, log, entry.Pool, entry.Source, entry.Abort);
            for (var i = 0; i < MAX_STEPS && decoder.DecodeVideo && !decoder.InputEnded && decoder.PendingVideo.Count < PICTURES && !entry.Abort.IsRequested; i++)
            {
                decoder.Step();
            }
            entry.Decoder = decoder;
            log.Info(FormattableString.Invariant($"{READY_LOG} '{entry.Source}': {decoder.PendingVideo.Count} pictures in {watch.Elapsed.TotalMilliseconds:0} ms"));
        }
        catch (Exception e)
        {
            decoder?.Dispose();
            if (entry.Abort.IsRequested)
            {
                log.Info("[MediaPrefetch] Prefetching '" + entry.Source + "' stopped: " + e.Message);
                return;
            }
            // The player opens the media itself and reports what is wrong with it.
            log.Warning("[MediaPrefetch] Prefetching '" + entry.Source + "' failed, the player will open it itself: " + e.Message);
        }
    }

    private sealed class Entry
    {
        public Entry(MediaSource source, Logger log)
        {
            Source = source;
            Log = log;
            Abort = new AbortSignal(log);
        }

        public MediaSource Source { get; }

        public Logger Log { get; }

        public VideoFramePool Pool { get; } = new();

        /// <summary>Stops the worker's reading early when the media is dropped before it is ready.</summary>
        public AbortSignal Abort { get; }

        public Task? Work { get; set; }

        /// <summary>Set by the worker when the first pictures are decoded; read only after <see cref="Work"/> ended.</summary>
        public FFmpegMediaDecoder? Decoder { get; set; }

        public void Drop(string reason)
        {
            Log.Info(DROPPED_LOG + " '" + Source + "' (" + reason + ")");
            Abort.Request();
            Work?.ContinueWith(_ => Free(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }

        private void Free()
        {
            if (Decoder != null)
            {
                Decoder.Dispose();
                Decoder = null;
                Log.Info(FREED_LOG + " '" + Source + "'");
            }
        }
    }
}
