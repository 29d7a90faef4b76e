using System.Collections.Concurrent;

using Quillon.Framework;
namespace Quillon.Platform.Delivery;

/// <summary>
/// Work posted from any thread and run on the thread that drains the queue (the main thread, once per frame).
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _Pending = new();
    private readonly Logger _Logger;
    private readonly string _Owner;

    public MainThreadQueue(Logger logger, string owner)
    {
        _Logger = logger;
        _Owner = owner;
    }

    public int Count => _Pending.Count;

    public void Post(Action action) => _Pending.Enqueue(action);

    /// <summary>Runs what was posted before this call; a failing action is logged and the rest still run.</summary>
    public int Drain()
    {
        var count = _Pending.Count;
        var ran = 0;
        while (ran < count && _Pending.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                _Logger.Exception(ex, "[" + _Owner + "] Callback failed");
            }
        }
        return ran;
    }
}
