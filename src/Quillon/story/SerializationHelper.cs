using Quillon.Framework;
namespace Quillon.Skein;

/// <summary>Converts keyed tables to and from their stored array form.</summary>
public static class SerializationHelper
{
    /// <summary>
    /// Replaces <paramref name="table"/> with a new table holding every element of
    /// <paramref name="array"/>, in array order, under its <see cref="DictionaryEntry.Id"/>.
    /// Two elements with the same id raise an <see cref="ArgumentException"/>.
    /// </summary>
    public static void DeserializeDict<T>(T[]? array, ref OrderedDictionary<string, T> table)
        where T : DictionaryEntry
    {
        table = new OrderedDictionary<string, T>(array?.Length ?? 0, StringComparer.Ordinal);
        if (array is null)
        {
            Log.Error("Array was null when deserializing (" + typeof(T).Name + ")");
            return;
        }
        foreach (var entry in array)
        {
            table.Add(entry.Id, entry);
        }
    }

    /// <summary>
    /// Replaces <paramref name="array"/> with the entries of <paramref name="table"/> in table
    /// order, writing each entry's key back into its id.
    /// </summary>
    public static void SerializeDict<T>(OrderedDictionary<string, T>? table, ref T[] array)
        where T : DictionaryEntry
    {
        if (table is null)
        {
            Log.Error("Dictionary was null when serializing (" + typeof(T).Name + ")");
            array = [];
            return;
        }
        array = new T[table.Count];
        var i = 0;
        foreach (var (key, entry) in table)
        {
            entry.Id = key;
            array[i++] = entry;
        }
    }
}
