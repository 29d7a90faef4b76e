using System.Buffers;

namespace Quillon.Framework;

/// <summary>
/// A copy of one or two lists to walk while they may change (objects made or destroyed by the code
/// called), kept in a pooled array that goes back to the pool on <see cref="Dispose"/>: the frame
/// loop takes such copies several times a frame without allocating.
/// </summary>
internal ref struct PooledSnapshot<T>
{
    private T[] _Array;
    private readonly int _Count;

    public PooledSnapshot(List<T> first, List<T>? second = null)
    {
        _Count = first.Count + (second?.Count ?? 0);
        _Array = _Count == 0 ? [] : ArrayPool<T>.Shared.Rent(_Count);
        first.CopyTo(_Array);
        second?.CopyTo(_Array, first.Count);
    }

    public readonly ReadOnlySpan<T> Items => _Array.AsSpan(0, _Count);

    public void Dispose()
    {
        if (_Array.Length > 0)
        {
            // Cleared so that the pool does not keep destroyed objects alive.
            Array.Clear(_Array, 0, _Count);
            ArrayPool<T>.Shared.Return(_Array);
        }
        _Array = [];
    }
}
