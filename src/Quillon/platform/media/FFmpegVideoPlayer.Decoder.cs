/*
 * Runs the decoding loop of a video player, which alternates between draining commands and
 * advancing one decoder in small steps. Each turn hands waiting sound to the audio output, then
 * moves finished pictures to the queue, and decodes further only if the queue took them and not
 * too much sound is waiting. Open and seek generations travel with commands and messages, so
 * results of an abandoned open or seek can be told apart. A failed open or step becomes a Fault
 * message and leaves the thread running for the next command.
 */
using Quillon.Framework.Text;
using Quillon.Platform.Media.FFmpeg;
namespace Quillon.Platform.Media;

// The decoder thread: opens, seeks and decodes the media, fills the picture queue and feeds the audio output.
// It hears from the main thread through _Commands and _Wake and answers through _Messages, the picture queue
// and the audio bookkeeping under _AudioGate.
public sealed partial class FFmpegVideoPlayer
{
    private void DecoderThread()
    {
        var library = FFmpegLibrary.TryGetShared(out _);
        FFmpegMediaDecoder? decoder = null;
        var eosPosted = false;
        var seekPending = false;
        try
        {
            while (true)
            {
                while (_Commands.TryDequeue(out var command))
                {
                    // Leaving here runs the finally block, which disposes the current decoder on
                    // this thread.
                    if (command.Kind == CommandKind.Dispose)
                    {
                        return;
                    }
                    if (command.Kind is CommandKind.Open or CommandKind.Stop)
                    {
                        // Open and Stop both drop the current media first, so a failed open leaves
                        // no old decoder running. The audio bookkeeping restarts at zero under the
                        // new generations.
                        Retire(decoder);
                        decoder = null;
                        eosPosted = false;
                        seekPending = false;
                        ResetAudio(command.OpenGeneration, command.SeekGeneration, 0);
                    }
                    if (command.Kind == CommandKind.Open && library != null)
                    {
                        decoder = OpenDecoder(library, command);
                    }
                    else if (command.Kind == CommandKind.Seek && decoder != null && decoder.OpenGeneration == command.OpenGeneration)
                    {
                        // Later seeks in the queue make this one moot.
                        if (_Commands.Any(c => c.Kind is CommandKind.Seek or CommandKind.Open or CommandKind.Stop or CommandKind.Dispose))
                        {
                            continue;
                        }
                        // The audio is reset only once SeekTo has succeeded. If it throws, Guard
                        // closes the decoder and returns null, and the loop goes back to waiting
                        // for commands.
                        decoder = Guard(decoder, () =>
                        {
                            decoder.SeekGeneration = command.SeekGeneration;
                            decoder.SeekTo(command.Seconds);
                            ResetAudio(command.OpenGeneration, command.SeekGeneration, command.Seconds);
                        });
                        // Media may follow the new position, so the end has to be announced again
                        // when it is reached.
                        eosPosted = false;
                        seekPending = true;
                    }
                }
                if (decoder == null)
                {
                    // Waits without a timeout, so whoever enqueues a command must also signal
                    // _Wake or it goes unseen.
                    _Wake.WaitOne();
                    continue;
                }
                // Sound goes first, so that a full picture queue, which ends the turn below, does
                // not starve the audio output.
                PumpAudio(decoder);
                if (!MovePendingVideo(decoder))
                {
                    // The queue refused a picture. Trying again within 10 ms without decoding
                    // keeps the pending pictures from piling up.
                    _Wake.WaitOne(10);
                    continue;
                }
                // A seek is done once a picture of its generation is in the queue. Without video,
                // or when the input ended first, such a picture may not come, so the seek is
                // reported without one.
                if (seekPending && (!decoder.DecodeVideo || decoder.InputEnded || _Queue.CountWhere(f => f.SeekGeneration == decoder.SeekGeneration) > 0))
                {
                    seekPending = false;
                    _Messages.Enqueue(new Message(MessageKind.SeekDone, decoder.OpenGeneration, decoder.SeekGeneration, null, 0, null, 0));
                }
                if (decoder.InputEnded)
                {
                    // Checked on each turn, so switching looping on after the end was announced
                    // still restarts the media.
                    if (_Looping)
                    {
                        decoder = Guard(decoder, decoder.RestartLoop);
                        continue;
                    }
                    if (!eosPosted)
                    {
                        eosPosted = true;
                        _Messages.Enqueue(new Message(MessageKind.EndOfStream, decoder.OpenGeneration, decoder.SeekGeneration, null, decoder.EndTimeline, null, 0));
                    }
                    // Leftover sound must still be pumped after the input ended, hence the short
                    // wait of 5 ms; with none left, 50 ms is enough.
                    _Wake.WaitOne(decoder.Audio.Frames > 0 ? 5 : 50);
                    continue;
                }
                // Holds decoding back while more than AudioAheadSeconds of sound waits; a setting
                // of 1 allows SAMPLE_RATE frames.
                if (decoder.Audio.Frames > _Options.AudioAheadSeconds * IAudioStreamOutput.SAMPLE_RATE)
                {
                    _Wake.WaitOne(5);
                    continue;
                }
                decoder = Guard(decoder, decoder.Step);
            }
        }
        catch (Exception e)
        {
            // Guard and OpenDecoder handle their own failures, so this catches what the loop
            // itself throws, for example while pumping audio. It ends the thread, and a Fault is
            // posted only when a decoder exists to supply the generation.
            _Log.Exception(e, PREFIX + "Decoder thread failed");
            if (decoder != null)
            {
                _Messages.Enqueue(new Message(MessageKind.Fault, decoder.OpenGeneration, 0, null, 0, "Decoder thread failed: " + e.Message, MediaErrorCodes.DECODE_FAILED));
            }
        }
        finally
        {
            decoder?.Dispose();
        }
    }

    /// <summary>
    /// Closes a decoder no longer wanted on a worker: closing joins its threads and unmaps its picture pools
    /// (several ms at 1080p), which would otherwise hold up the open of the next media on this thread.
    /// </summary>
    private void Retire(FFmpegMediaDecoder? decoder)
    {
        if (decoder == null)
        {
            return;
        }
        var log = _Log;
        // The state is passed as an argument because a static lambda cannot capture. The catch
        // inside matters: an unhandled exception on a pool thread would end the process.
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            try
            {
                state.Decoder.Dispose();
            }
            catch (Exception e)
            {
                state.Log.Exception(e, PREFIX + "Closing a decoder failed");
            }
        }, (Decoder: decoder, Log: log), preferLocal: false);
    }

    private FFmpegMediaDecoder? OpenDecoder(FFmpegLibrary library, Command command)
    {
        try
        {
            // Takes over a decoder prepared ahead if there is one, otherwise opens the source
            // here; both paths post Opened with the media info.
            var prefetched = MediaPrefetch.TryTake(command.Source!, _Pool, command.OpenGeneration, command.SeekGeneration, _Audio != null, command.Abort!);
            if (prefetched != null)
            {
                _Messages.Enqueue(new Message(MessageKind.Opened, command.OpenGeneration, command.SeekGeneration, prefetched.Info, 0, null, 0));
                return prefetched;
            }
            var decoder = new FFmpegMediaDecoder(library, _Log, _Pool, command.Source!, command.Abort!)
            {
                OpenGeneration = command.OpenGeneration,
                SeekGeneration = command.SeekGeneration,
                DecodeAudio = _Audio != null,
            };
            _Messages.Enqueue(new Message(MessageKind.Opened, command.OpenGeneration, command.SeekGeneration, decoder.Info, 0, null, 0));
            return decoder;
        }
        catch (MediaException e)
        {
            _Messages.Enqueue(new Message(MessageKind.Fault, command.OpenGeneration, 0, null, 0, e.Message, e.Code));
        }
        catch (Exception e)
        {
            // File and access errors are reported only through the Fault message; other unexpected
            // exceptions are logged as well.
            if (e is not (IOException or UnauthorizedAccessException))
            {
                _Log.Exception(e, PREFIX + "Opening failed");
            }
            _Messages.Enqueue(new Message(MessageKind.Fault, command.OpenGeneration, 0, null, 0, "Cannot open media '" + command.Source + "': " + e.Message, MediaErrorCodes.OPEN_FAILED));
        }
        return null;
    }

    /// <summary>Runs a decoder step; a failure closes the decoder and reports the fault.</summary>
    private FFmpegMediaDecoder? Guard(FFmpegMediaDecoder decoder, Action step)
    {
        try
        {
            step();
            return decoder;
        }
        catch (MediaException e)
        {
            _Messages.Enqueue(new Message(MessageKind.Fault, decoder.OpenGeneration, 0, null, 0, e.Message, e.Code));
        }
        catch (Exception e)
        {
            _Log.Exception(e, PREFIX + "Decoding failed");
            _Messages.Enqueue(new Message(MessageKind.Fault, decoder.OpenGeneration, 0, null, 0, "Decoding failed: " + e.Message, MediaErrorCodes.DECODE_FAILED));
        }
        // Reached only after a failure. The null result tells the caller to forget the closed
        // decoder, so it must be assigned back to the caller's variable.
        decoder.Dispose();
        return null;
    }

    private bool MovePendingVideo(FFmpegMediaDecoder decoder)
    {
        while (decoder.PendingVideo.TryPeek(out var frame))
        {
            // The picture is only peeked at until the queue accepts it, so a refused one keeps its
            // place and the order holds.
            if (!_Queue.TryAdd(frame))
            {
                return false;
            }
            decoder.PendingVideo.Dequeue();
        }
        return true;
    }

    private void ResetAudio(int openGeneration, int seekGeneration, double timeline)
    {
        if (_Audio == null)
        {
            return;
        }
        // Flush and the counters change under one lock, so a reader holding it sees them together.
        // After a seek to 12.5 s the base is 12.5 and the written count 0.
        lock (_AudioGate)
        {
            _Audio.Flush();
            _AudioOpenGeneration = openGeneration;
            _AudioSeekGeneration = seekGeneration;
            _AudioBaseTimeline = timeline;
            _AudioWrittenFrames = 0;
        }
    }

    private void PumpAudio(FFmpegMediaDecoder decoder)
    {
        if (_Audio == null || decoder.Audio.Frames == 0)
        {
            return;
        }
        var taken = _Audio.Write(decoder.Audio.Pending);
        if (taken == 0 && (!_Audio.IsClockRunning || _SoundLetGo))
        {
            // A device that plays nothing, or a stalled one, must not hold up the pictures.
            taken = decoder.Audio.Frames;
        }
        if (taken > 0)
        {
            // Dropped sound is consumed and counted like written sound, so the total matches what
            // left the decoder.
            decoder.Audio.Consume(taken);
            lock (_AudioGate)
            {
                _AudioWrittenFrames += taken;
            }
        }
    }

    private enum CommandKind
    {
        Open,
        Seek,
        Stop,
        Dispose,
    }

    private sealed record Command(CommandKind Kind, int OpenGeneration, int SeekGeneration, MediaSource? Source, double Seconds, AbortSignal? Abort = null);

    private enum MessageKind
    {
        Opened,
        SeekDone,
        EndOfStream,
        Fault,
    }

    /// <summary>
    /// Info is filled for Opened, Time for EndOfStream, Error and Code for Fault, which carries
    /// seek generation 0; unused fields are null or 0.
    /// </summary>
    private sealed record Message(MessageKind Kind, int OpenGeneration, int SeekGeneration, MediaInfo? Info, double Time, string? Error, int Code);
}
