/*
 * Serves one slice of a file to FFmpeg through its pluggable I/O layer. Open validates the slice
 * and allocates a native context, whose opaque pointer is a GCHandle to the managed object. FFmpeg
 * then calls Read and Seek, which turn that pointer back into the object and forward to ReadInto
 * and SeekTo. Both work on one shared position, counted from the start of the slice. Dispose must
 * come after FFmpeg has stopped using the context, because it frees what the callbacks rely on.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using Quillon.Framework;
namespace Quillon.Platform.Media.FFmpeg;

/// <summary>
/// A custom FFmpeg I/O context that reads a byte range of a file as if it were the whole file: reads stop at
/// the range's end, seeks are relative to its start, and AVSEEK_SIZE answers its length. The native callbacks
/// catch every exception and report it as an I/O error.
/// </summary>
internal sealed unsafe class RangeIo : IDisposable
{
    private const int BUFFER_SIZE = 1 << 16;
    private const int SEEK_SET = 0;
    private const int SEEK_CUR = 1;
    private const int SEEK_END = 2;
    private const int AVERROR_EIO = -5;
    private const int AVERROR_EINVAL = -22;

    private readonly FFmpegLibrary _Library;
    private readonly FileStream _Stream;
    private readonly long _Start;
    private readonly Logger _Log;
    /// <summary>
    /// A normal handle, so it keeps this object alive while native code holds the pointer; without
    /// Dispose the object is never collected.
    /// </summary>
    private GCHandle _Self;
    /// <summary>
    /// Relative to _Start and kept within 0 to Length, both ends included.
    /// </summary>
    private long _Position;
    private bool _LoggedFailure;

    private RangeIo(FFmpegLibrary library, FileStream stream, long start, long length, Logger log)
    {
        _Library = library;
        _Stream = stream;
        _Start = start;
        Length = length;
        _Log = log;
    }

    /// <summary>The AVIOContext to put in AVFormatContext.pb before opening.</summary>
    public void* Context { get; private set; }

    public long Length { get; }

    /// <summary>Opens <paramref name="path"/> and checks that the range lies inside it; throws <see cref="IOException"/> otherwise.</summary>
    public static RangeIo Open(FFmpegLibrary library, string path, long offset, long length, Logger log)
    {
        // A buffer size of 1 turns off FileStream's own buffering, since the native context
        // already reads through its own buffer.
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
        try
        {
            var fileLength = stream.Length;
            if (offset < 0 || offset > fileLength)
            {
                throw new IOException("Media offset " + offset + " lies outside '" + path + "' (" + fileLength + " bytes)");
            }
            // A negative length means "up to the end of the file": offset 100 in a 1000-byte file
            // gives 900.
            if (length < 0)
            {
                length = fileLength - offset;
            }
            if (offset + length > fileLength)
            {
                throw new IOException("Media range " + offset + "+" + length + " runs past the end of '" + path + "' (" + fileLength + " bytes)");
            }
            var io = new RangeIo(library, stream, offset, length, log);
            io.Allocate();
            return io;
        }
        catch
        {
            // Also reached when Allocate throws; it has by then released its own native buffer and
            // handle, leaving the stream to close.
            stream.Dispose();
            throw;
        }
    }

    private void Allocate()
    {
        var f = _Library.Funcs;
        var buffer = (byte*)f.Malloc(BUFFER_SIZE);
        if (buffer == null)
        {
            throw new OutOfMemoryException("av_malloc failed for the I/O buffer");
        }
        _Self = GCHandle.Alloc(this);
        // The 0 and the null make the context read-only: no write flag, no write callback.
        Context = f.IoAllocContext(buffer, BUFFER_SIZE, 0, (void*)GCHandle.ToIntPtr(_Self), &Read, null, &Seek);
        if (Context == null)
        {
            f.Freep(&buffer);
            _Self.Free();
            throw new OutOfMemoryException("avio_alloc_context failed");
        }
    }

    public void Dispose()
    {
        if (Context != null)
        {
            var f = _Library.Funcs;
            // A local copy, because the native call needs the address of a pointer variable and a
            // property has none.
            var context = Context;
            // FFmpeg may have replaced the buffer; free the one the context holds now.
            f.Freep((byte*)context + _Library.Layout.IoBuffer);
            f.IoContextFree(&context);
            Context = null;
        }
        // Freed after the context, so the opaque pointer stays valid as long as the context
        // exists; the check lets Dispose run twice.
        if (_Self.IsAllocated)
        {
            _Self.Free();
        }
        _Stream.Dispose();
    }

    private int ReadInto(Span<byte> destination)
    {
        var remaining = Length - _Position;
        if (remaining <= 0)
        {
            return _Library.Layout.ErrorEof;
        }
        // With Length 100000 and position 65536, a 65536-byte request is cut to 34464, so bytes
        // after the range never reach the demuxer.
        if (destination.Length > remaining)
        {
            destination = destination[..(int)remaining];
        }
        // Seeks change only _Position, so the stream is placed anew before each read.
        _Stream.Position = _Start + _Position;
        var read = _Stream.Read(destination);
        if (read <= 0)
        {
            return _Library.Layout.ErrorEof;
        }
        _Position += read;
        return read;
    }

    private long SeekTo(long offset, int whence)
    {
        // A size query returns here without moving the position.
        if ((whence & _Library.Layout.SeekSize) != 0)
        {
            return Length;
        }
        var target = (whence & ~_Library.Layout.SeekForce) switch
        {
            SEEK_SET => offset,
            SEEK_CUR => _Position + offset,
            SEEK_END => Length + offset,
            _ => -1,
        };
        // With Length 500, SEEK_END and -100 give 400. A target of exactly 500 is accepted, and
        // the next read reports end of file.
        if (target < 0 || target > Length)
        {
            return AVERROR_EINVAL;
        }
        _Position = target;
        return target;
    }

    private void LogFailure(Exception e, string what)
    {
        // One message per instance, shared by reads and seeks, so repeated failures don't flood
        // the log.
        if (!_LoggedFailure)
        {
            _LoggedFailure = true;
            _Log.Exception(e, "[FFmpegVideoPlayer] Media " + what + " failed");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Read(void* opaque, byte* buffer, int size)
    {
        // Declared outside the try so the catch can log through it; it is still null if resolving
        // the handle failed.
        RangeIo? io = null;
        try
        {
            io = (RangeIo)GCHandle.FromIntPtr((nint)opaque).Target!;
            return io.ReadInto(new Span<byte>(buffer, size));
        }
        catch (Exception e)
        {
            try
            {
                io?.LogFailure(e, "read");
            }
            catch (Exception)
            {
                // Nothing more can be done inside a native callback.
            }
            return AVERROR_EIO;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static long Seek(void* opaque, long offset, int whence)
    {
        RangeIo? io = null;
        try
        {
            io = (RangeIo)GCHandle.FromIntPtr((nint)opaque).Target!;
            return io.SeekTo(offset, whence);
        }
        catch (Exception e)
        {
            try
            {
                io?.LogFailure(e, "seek");
            }
            catch (Exception)
            {
                // Nothing more can be done inside a native callback.
            }
            return AVERROR_EIO;
        }
    }
}
