using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Quillon.Framework;
namespace Quillon.Save;

/// <summary>
/// Plain save files in the application's persistent data directory, one "NAME.txt" per file.
/// A save replaces the file atomically: the text goes to a temporary file in the same folder,
/// is flushed to the disk, and is then renamed over the old file, so a crash or a kill at any
/// moment leaves either the previous or the new complete file, never a half-written one.
/// </summary>
public sealed partial class SaveSystemMobile : ISaveSystemPlatform, IUnreadableFileKeeper
{
    public const string FILE_EXTENSION = ".txt";

    private const string TEMP_EXTENSION = ".tmp";
    private const string CORRUPT_MARK = ".corrupt-";

    private static readonly UTF8Encoding _Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly TimeProvider _Time;

    /// <param name="dataPath">The persistent data directory; null for <see cref="AppPaths.DefaultPersistentDataPath"/>.</param>
    /// <param name="time">The clock that names kept unreadable files; null for the system clock.</param>
    public SaveSystemMobile(string? dataPath = null, TimeProvider? time = null)
    {
        DataPath = Path.GetFullPath(dataPath ?? AppPaths.DefaultPersistentDataPath());
        _Time = time ?? TimeProvider.System;
    }

    /// <summary>The directory that holds the files.</summary>
    public string DataPath { get; }

    /// <summary>The full path of a stored file: the data directory joined with the name and ".txt".</summary>
    public string GetFullPath(string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        // Names are plain file names: anything that could reach outside the directory is refused.
        if (filename.Length == 0 || filename != Path.GetFileName(filename) || filename == "." || filename == ".."
            || filename.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || filename.Contains('/') || filename.Contains('\\'))
        {
            throw new ArgumentException("Not a plain save file name: '" + filename + "'", nameof(filename));
        }
        return Path.Combine(DataPath, filename + FILE_EXTENSION);
    }

    /// <summary>Finishes at once; removes temporary files left by a save that was cut off.</summary>
    public IEnumerator Init()
    {
        RemoveStaleTemporaryFiles();
        yield break;
    }

    public void Reset()
    {
    }

    public void Update()
    {
    }

    public IEnumerator GetFileList(Action<List<string>> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var names = new List<string>();
        if (Directory.Exists(DataPath))
        {
            foreach (var path in Directory.EnumerateFiles(DataPath, "*" + FILE_EXTENSION))
            {
                if (path.EndsWith(FILE_EXTENSION, StringComparison.Ordinal))
                {
                    names.Add(Path.GetFileNameWithoutExtension(path));
                }
            }
        }
        callback(names);
        yield break;
    }

    /// <summary>
    /// Writes <paramref name="data"/> as the whole file (UTF-8, no byte-order mark), replacing it
    /// atomically. <paramref name="title"/> is not used. Write errors reach the caller; the old
    /// file is then untouched.
    /// </summary>
    public void SaveToFile(string filename, string title, string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var path = GetFullPath(filename);
        Directory.CreateDirectory(DataPath);
        var temp = path + "." + Guid.NewGuid().ToString("N") + TEMP_EXTENSION;
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(_Utf8NoBom.GetBytes(data));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception)
        {
            TryDelete(temp);
            throw;
        }
    }

    public IEnumerator LoadFromFile(string filename, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[SaveSystemMobile] LoadFromFile {0}", filename));
        string? text;
        try
        {
            text = File.ReadAllText(GetFullPath(filename), Encoding.UTF8);
        }
        catch (Exception e)
        {
            Log.Warning("[SaveSystemMobile] LoadFromFile failed.\n" + e.Message);
            text = null;
        }
        callback(text);
        yield break;
    }

    public void DeleteFile(string filename)
    {
        File.Delete(GetFullPath(filename));
    }

    /// <summary>
    /// Renames "NAME.txt" to "NAME.txt.corrupt-&lt;UTC time&gt;" beside it. Null when the file is missing.
    /// </summary>
    public string? KeepUnreadableFile(string filename)
    {
        var path = GetFullPath(filename);
        if (!File.Exists(path))
        {
            return null;
        }
        var stamp = _Time.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var kept = path + CORRUPT_MARK + stamp;
        for (int n = 2; File.Exists(kept); n++)
        {
            kept = path + CORRUPT_MARK + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        File.Move(path, kept);
        return kept;
    }

    private void RemoveStaleTemporaryFiles()
    {
        if (!Directory.Exists(DataPath))
        {
            return;
        }
        foreach (var path in Directory.EnumerateFiles(DataPath, "*" + FILE_EXTENSION + ".*" + TEMP_EXTENSION))
        {
            if (TemporaryName().IsMatch(Path.GetFileName(path)))
            {
                Log.Info("[SaveSystemMobile] Removing an unfinished save: " + Path.GetFileName(path));
                TryDelete(path);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e)
        {
            Log.Warning("[SaveSystemMobile] Could not remove " + path + ": " + e.Message);
        }
    }

    [GeneratedRegex(@"^.+\.txt\.[0-9a-f]{32}\.tmp$")]
    private static partial Regex TemporaryName();
}
