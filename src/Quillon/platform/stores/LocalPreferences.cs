/*
 * Keeps string settings in memory and in one JSON file, which the constructor loads. SetString and
 * DeleteKey change memory only; nothing reaches the disk until Save rewrites the whole file. An
 * unreadable file is moved aside and the store starts empty.
 */
using System.Text.Json;

using Quillon.Framework;
namespace Quillon.Platform.Stores;

/// <summary>A persistent key-value store in one JSON file of the user's data folder, written atomically on <see cref="Save"/>.</summary>
public sealed class LocalPreferences : IKeyValueStore
{
    public const string FILE_NAME = "preferences.json";

    /// <summary>
    /// Sorted so that the saved file lists its keys in a stable order.
    /// </summary>
    private readonly SortedDictionary<string, string> _Values = new(StringComparer.Ordinal);
    private readonly Logger _Logger;

    public LocalPreferences(string path, Logger? logger = null)
    {
        FilePath = path;
        _Logger = logger ?? Log.Current;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => _Values.ContainsKey(key);

    public string? GetString(string key) => _Values.GetValueOrDefault(key);

    public void SetString(string key, string value) => _Values[key] = value;

    public void DeleteKey(string key) => _Values.Remove(key);

    /// <summary>
    /// Write errors are not caught here and reach the caller.
    /// </summary>
    public void Save() => AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(_Values, new JsonSerializerOptions { WriteIndented = true }) + "\n");

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            // JSON null counts as an empty store. A value that is not a string, as in {"a": 1},
            // throws JsonException, so the whole file is set aside.
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath)) ?? new();
            foreach (var (key, value) in values)
            {
                _Values[key] = value;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = AtomicFile.SetAside(FilePath, _Logger, nameof(LocalPreferences));
            _Logger.Error("[LocalPreferences] Unreadable " + FilePath + " (" + e.Message + ")" + (aside != null ? "; kept as " + aside : ""));
        }
    }
}
