/*
 * Holds a control's callbacks and runs them in the order they were added, with no argument or with
 * one value. A callback added twice runs twice. The two classes share no code, so a change in
 * behaviour has to be made in both.
 */
namespace Quillon.Framework.Widgets;

/// <summary>A list of callbacks a control raises (a click, a value change); a callback that throws is logged and the others still run.</summary>
public class UIEvent
{
    private readonly List<Action> _Listeners = new();

    public int ListenerCount => _Listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _Listeners.Add(listener);
    }

    /// <summary>
    /// Takes out the first equal entry only, and does nothing when there is none.
    /// </summary>
    public void RemoveListener(Action listener) => _Listeners.Remove(listener);

    public void RemoveAllListeners() => _Listeners.Clear();

    public void Invoke()
    {
        // Loops over a copy, so a listener may add or remove listeners while it runs; the next
        // Invoke sees the change.
        foreach (var l in _Listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "UI event listener failed");
            }
        }
    }
}

/// <summary>A list of callbacks with one argument.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _Listeners = new();

    public int ListenerCount => _Listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _Listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _Listeners.Remove(listener);

    public void RemoveAllListeners() => _Listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _Listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "UI event listener failed");
            }
        }
    }
}
