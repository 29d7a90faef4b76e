using System.Collections;
using System.IO.Compression;
using System.Text;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Localization;
using Quillon.Platform.Storage;
namespace Quillon.Subtitles;

/// <summary>
/// The single-instance service that finds the subtitle text of a video in the current language
/// and hands it, as one string, to a callback. Three stores: loose files in a folder per language
/// (read across frames), the registered asset packs (read in place at the asset's byte offset),
/// and one ZIP archive per language.
/// </summary>
public sealed class SubtitleLoader : MonoSingleton<SubtitleLoader>
{
    public const string SUBTITLE_FOLDER_NAME = "Subtitles";
    public const string SUBTITLE_EXTENSION = ".srt";

    private readonly List<IAssetPack> _AssetPacks = new();
    private string _SubtitleFolder = "";

    /// <summary>Class-wide (per engine): the store used when a caller names none.</summary>
    public static SubtitleLocation DefaultLocation
    {
        get => Settings.DefaultLocation;
        set => Settings.DefaultLocation = value;
    }

    /// <summary>Class-wide (per engine): replace the video name by its 128-bit hash text before any lookup.</summary>
    public static bool HashFilenames
    {
        get => Settings.HashFilenames;
        set => Settings.HashFilenames = value;
    }

    /// <summary>Root of the loose-file and archive stores; the read-only data folder joined with "Subtitles" at creation.</summary>
    public string SubtitleFolder
    {
        get => _SubtitleFolder;
        set => _SubtitleFolder = value ?? "";
    }

    /// <summary>The packs searched, in order.</summary>
    public IReadOnlyList<IAssetPack> AssetPacks => _AssetPacks;

    private static LoaderSettings Settings =>
        Engine.Current?.GetServiceState<LoaderSettings>(typeof(LoaderSettings)) ?? LoaderSettings.WithoutEngine;

    protected override void Awake()
    {
        _SubtitleFolder = Path.Combine(Engine.Platform.Paths.ReadOnlyDataPath, SUBTITLE_FOLDER_NAME);
    }

    /// <summary>Appends a pack (no duplicate check).</summary>
    public void AddAndroidAssetPack(IAssetPack pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        _AssetPacks.Add(pack);
    }

    /// <summary>Removes the first occurrence of a pack.</summary>
    public void RemoveAndroidAssetPack(IAssetPack pack) => _AssetPacks.Remove(pack);

    /// <summary>
    /// Finds the subtitle text of video <paramref name="filename"/> (a bare name) in the current
    /// language. True when the text has been handed to <paramref name="callback"/> already (packs,
    /// archives) or a read has been started that hands it over on a later frame (loose files);
    /// false when nothing will be handed over.
    /// </summary>
    public bool Load(string filename, SubtitleLocation? location, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(filename);
        ArgumentNullException.ThrowIfNull(callback);
        var where = location ?? DefaultLocation;
        if (HashFilenames)
        {
            filename = TextHash.Md5Hex(filename);
        }
        var language = LocalizationSystem.Instance?.CurrentLanguage ?? LocalizationSystem.LANGID_EN;
        // Both names become parts of paths: refuse anything that is not a plain name.
        if (!IsPlainName(filename) || !IsPlainName(language))
        {
            Log.Error("[SubtitleLoader] Not a plain name: '" + language + "/" + filename + "'");
            return false;
        }

        switch (where)
        {
            case SubtitleLocation.LocalFile:
                StartRoutine(LoadAsync(Path.Combine(SubtitleFolder, language, filename + SUBTITLE_EXTENSION), callback));
                return true;
            case SubtitleLocation.AndroidAssetPack:
                return LoadFromAssetPacks(language + "/" + filename + SUBTITLE_EXTENSION, callback);
            case SubtitleLocation.ZipArchive:
                return LoadFromZipArchive(Path.Combine(SubtitleFolder, language + ".zip"), filename + SUBTITLE_EXTENSION, callback);
            default:
                return false;
        }
    }

    public bool Load(string filename, Action<string> callback) => Load(filename, null, callback);

    /// <summary>
    /// Routine: reads the file at <paramref name="path"/> without holding up the frame, then hands
    /// its UTF-8 text to <paramref name="callback"/> (an empty file calls nothing).
    /// </summary>
    public IEnumerator LoadAsync(string path, Action<string> callback)
    {
        Task<byte[]> read;
        try
        {
            read = File.ReadAllBytesAsync(path);
        }
        catch (Exception e)
        {
            // Opening fails before the task exists (a missing file, a refused path).
            read = Task.FromException<byte[]>(e);
        }
        yield return Wait.Until(() => read.IsCompleted);
        if (!read.IsCompletedSuccessfully)
        {
            var error = read.Exception?.InnerException?.Message ?? "the read was cancelled";
            Log.Error("[SubtitleLoader] LoadAsync error: " + error);
            yield break;
        }
        var text = Encoding.UTF8.GetString(read.Result);
        if (text.Length > 0)
        {
            callback(text);
        }
    }

    private bool LoadFromAssetPacks(string assetPath, Action<string> callback)
    {
        foreach (var pack in _AssetPacks)
        {
            if (!pack.TryGetAssetLocation(assetPath, out var location))
            {
                continue;
            }
            try
            {
                if (location.Size < 0)
                {
                    throw new InvalidDataException("negative byte count " + location.Size);
                }
                var buffer = new byte[checked((int)location.Size)];
                using (var stream = new FileStream(location.FilePath, FileMode.Open, FileAccess.Read, FileShare.Read))
                {
                    stream.Seek(checked((int)location.Offset), SeekOrigin.Begin);
                    stream.ReadExactly(buffer);
                }
                // Decoded as it is: a byte-order mark stays in the text as its character.
                callback(Encoding.UTF8.GetString(buffer));
                return true;
            }
            catch (Exception e)
            {
                Log.Exception(e, "[SubtitleLoader] Cannot read " + assetPath + " from the pack " + pack.Name);
                return false;
            }
        }
        return false;
    }

    private static bool LoadFromZipArchive(string archivePath, string entryName, Action<string> callback)
    {
        if (!File.Exists(archivePath))
        {
            Log.Error("[SubtitleLoader] Missing subtitle zip: " + archivePath);
            return false;
        }
        try
        {
            using var stream = new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var archive = new ZipArchive(stream, ZipArchiveMode.Read);
            var entry = archive.GetEntry(entryName);
            if (entry == null)
            {
                return false;
            }
            string text;
            using (var reader = new StreamReader(entry.Open(), Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
            {
                text = reader.ReadToEnd();
            }
            callback(text);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "[SubtitleLoader] Cannot read " + entryName + " from " + archivePath);
            return false;
        }
    }

    private static bool IsPlainName(string name)
    {
        return name.Length > 0 && name != "." && name != ".."
            && name.IndexOfAny(new[] { '/', '\\', '\0' }) < 0
            && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    private sealed class LoaderSettings
    {
        [ThreadStatic]
        private static LoaderSettings? _WithoutEngine;

        public static LoaderSettings WithoutEngine => _WithoutEngine ??= new LoaderSettings();

        public SubtitleLocation DefaultLocation = SubtitleLocation.LocalFile;

        public bool HashFilenames;
    }
}
