using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Quillon.Framework;
using Quillon.Platform.Storage;
namespace Quillon.Tests.Game.Services;

/// <summary>
/// A small web server on 127.0.0.1 serving files by path, with single-range requests ("bytes=N-").
/// It records every request and can cut a body short, ignore ranges or answer with a redirect.
/// </summary>
internal sealed class PackServer : IDisposable
{
    private HttpListener _Listener = new();
    private readonly ConcurrentDictionary<string, byte[]> _Files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _Redirects = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Path, string? Range)> _Requests = new();
    private readonly Task _Loop;
    private readonly CancellationTokenSource _Stopping = new();

    public PackServer()
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            BaseAddress = new Uri("http://127.0.0.1:" + port + "/store/");
            _Listener.Prefixes.Clear();
            _Listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            try
            {
                _Listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                // A failed start leaves the listener unusable: take a new one with the next port.
                _Listener.Close();
                _Listener = new HttpListener();
            }
        }
        _Loop = Task.Run(Serve);
    }

    public Uri BaseAddress { get; }

    /// <summary>The next pack body sent is cut after this many bytes (once), and the connection dropped.</summary>
    public long? CutNextBodyAfter { get; set; }

    /// <summary>The next pack body stops after this many bytes (once) and the connection stays open, silent.</summary>
    public long? StallNextBodyAfter { get; set; }

    /// <summary>The next pack body ends cleanly (chunked, properly closed) after this many bytes (once).</summary>
    public long? EndNextBodyCleanlyAfter { get; set; }

    /// <summary>
    /// The requests for NAME.zip number <paramref name="first"/> (counted from 0) to first + count - 1 are
    /// answered with <paramref name="status"/>.
    /// </summary>
    public void FailPackRequests(string name, int first, int count, int status = 500)
    {
        _Failing = new Failing("/store/" + name + ".zip", first, count, status);
    }

    private sealed record Failing(string Path, int First, int Count, int Status);

    private volatile Failing? _Failing;

    private readonly ConcurrentDictionary<string, int> _Served = new(StringComparer.Ordinal);

    /// <summary>Pack requests wait, before anything is sent, until <see cref="Release"/>.</summary>
    public void Hold() => _Held.Reset();

    public void Release() => _Held.Set();

    private readonly ManualResetEventSlim _Held = new(true);

    /// <summary>
    /// The next pack body pauses after this many bytes until <see cref="Resume"/>; then the connection is
    /// dropped (<paramref name="thenDrop"/>) or the rest is sent.
    /// </summary>
    public void PauseNextBodyAfter(long bytes, bool thenDrop)
    {
        _PauseAfter = bytes;
        _PauseThenDrop = thenDrop;
    }

    public void Resume() => _Paused.Set();

    private long? _PauseAfter;
    private bool _PauseThenDrop;
    private readonly ManualResetEventSlim _Paused = new(false);

    /// <summary>Answers range requests with the whole file and 200.</summary>
    public bool IgnoreRanges { get; set; }

    public IReadOnlyList<(string Path, string? Range)> Requests => _Requests.ToArray();

    public void Put(string name, byte[] bytes) => _Files["/store/" + name] = bytes;

    public void Remove(string name) => _Files.TryRemove("/store/" + name, out _);

    /// <summary>Puts a built pack and its manifest (as written beside it) on the server.</summary>
    public void PutPack(string packPath, string name)
    {
        Put(name + ".zip", File.ReadAllBytes(packPath));
        Put(name + PackManifest.FILE_SUFFIX, File.ReadAllBytes(PackManifest.PathFor(packPath)));
    }

    public void Redirect(string name, string location) => _Redirects["/store/" + name] = location;

    public void Dispose()
    {
        _Stopping.Cancel();
        // Close alone: after Stop, the managed listener's Close binds the port again to release it.
        try
        {
            _Listener.Close();
        }
        catch (HttpListenerException)
        {
            // Another listener took the port in between; the test is over either way.
        }
        try
        {
            _Loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_Listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _Listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Answers may block (held, paused, stalled bodies): each has its own thread, so a test's
            // faults never starve the shared thread pool other tests run on.
            _ = Task.Factory.StartNew(() => Answer(context), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var path = request.Url!.AbsolutePath;
        var range = request.Headers["Range"];
        _Requests.Enqueue((path, range));
        try
        {
            if (_Redirects.TryGetValue(path, out var location))
            {
                response.StatusCode = 302;
                response.RedirectLocation = location;
                response.Close();
                return;
            }
            if (!_Files.TryGetValue(path, out var bytes))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            var isPack = path.EndsWith(".zip", StringComparison.Ordinal);
            if (isPack)
            {
                WaitHandle.WaitAny([_Held.WaitHandle, _Stopping.Token.WaitHandle]);
            }
            var index = _Served.AddOrUpdate(path, 0, (_, n) => n + 1);
            if (_Failing is { } failing && failing.Path == path && index >= failing.First && index < failing.First + failing.Count)
            {
                response.StatusCode = failing.Status;
                response.Close();
                return;
            }
            long from = 0;
            if (range != null && !IgnoreRanges)
            {
                if (!range.StartsWith("bytes=", StringComparison.Ordinal) || !range.EndsWith('-')
                    || !long.TryParse(range.AsSpan(6, range.Length - 7), out from))
                {
                    response.StatusCode = 400;
                    response.Close();
                    return;
                }
                if (from >= bytes.Length)
                {
                    response.StatusCode = 416;
                    response.AddHeader("Content-Range", "bytes */" + bytes.Length);
                    response.Close();
                    return;
                }
                response.StatusCode = 206;
                response.AddHeader("Content-Range", "bytes " + from + "-" + (bytes.Length - 1) + "/" + bytes.Length);
            }
            else
            {
                response.StatusCode = 200;
            }
            response.AddHeader("Accept-Ranges", "bytes");
            var length = bytes.Length - from;
            if (isPack && EndNextBodyCleanlyAfter is { } end && end < length)
            {
                EndNextBodyCleanlyAfter = null;
                response.SendChunked = true;
                response.OutputStream.Write(bytes, (int)from, (int)end);
                response.Close();
                return;
            }
            response.ContentLength64 = length;
            if (isPack && _PauseAfter is { } pause && pause < length)
            {
                _PauseAfter = null;
                response.OutputStream.Write(bytes, (int)from, (int)pause);
                response.OutputStream.Flush();
                WaitHandle.WaitAny([_Paused.WaitHandle, _Stopping.Token.WaitHandle]);
                if (_PauseThenDrop)
                {
                    response.Abort();
                    return;
                }
                response.OutputStream.Write(bytes, (int)(from + pause), (int)(length - pause));
                response.Close();
                return;
            }
            if (isPack && StallNextBodyAfter is { } stall && stall < length)
            {
                StallNextBodyAfter = null;
                response.OutputStream.Write(bytes, (int)from, (int)stall);
                response.OutputStream.Flush();
                _Stopping.Token.WaitHandle.WaitOne();
                response.Abort();
                return;
            }
            var cut = isPack ? CutNextBodyAfter : null;
            if (cut is { } limit && limit < length)
            {
                CutNextBodyAfter = null;
                response.OutputStream.Write(bytes, (int)from, (int)limit);
                response.OutputStream.Flush();
                // Give the client time to take the bytes in before the reset, which may drop unread data.
                Thread.Sleep(200);
                response.Abort();
                return;
            }
            response.OutputStream.Write(bytes, (int)from, (int)length);
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client went away.
        }
    }
}
