using System.Collections;
using Quillon.Core;
using Quillon.Framework;
namespace Quillon.Save;

/// <summary>
/// The save file service: stores named text files through the platform's save system, with an
/// optional key that encodes a file (see <see cref="Encrypt"/>). The game passes no key.
/// </summary>
public sealed partial class SaveManager : MonoSingleton<SaveManager>
{
    private ISaveSystemPlatform _SaveSystem = null!;

    /// <summary>The platform save system; a host or a test may replace it before first use.</summary>
    public ISaveSystemPlatform SaveSystem
    {
        get => _SaveSystem;
        set => _SaveSystem = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Makes sure the service exists.</summary>
    public static void Init() => _ = Instance;

    protected override void Awake()
    {
        _SaveSystem = new SaveSystemMobile(Engine.Platform.Paths.PersistentDataPath);
    }

    protected override void Update()
    {
        _SaveSystem.Update();
    }

    /// <summary>Routine: prepares the platform's storage.</summary>
    public IEnumerator WaitForInit()
    {
        yield return _SaveSystem.Init();
    }

    /// <summary>Routine: reports the names of the stored files.</summary>
    public IEnumerator GetFileList(Action<List<string>> callback)
    {
        yield return _SaveSystem.GetFileList(callback);
    }

    /// <summary>
    /// Routine: reads a file and calls <paramref name="callback"/> with its text (decoded when a
    /// key is given), or with null when it cannot be read or decoded.
    /// </summary>
    public IEnumerator LoadFromFile(string filename, Action<string?> callback, string? encryptionKey = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        yield return _SaveSystem.LoadFromFile(filename, text =>
        {
            if (text != null && !string.IsNullOrEmpty(encryptionKey))
            {
                text = Decrypt(text, encryptionKey);
            }
            callback(text);
        });
    }

    /// <summary>Stores <paramref name="data"/> at once, encoded when a key is given. Write errors reach the caller.</summary>
    public void SaveToFile(string filename, string title, string data, string? encryptionKey = null)
    {
        if (data != null && !string.IsNullOrEmpty(encryptionKey))
        {
            data = Encrypt(data, encryptionKey);
        }
        _SaveSystem.SaveToFile(filename, title, data!);
    }

    public void DeleteFile(string filename) => _SaveSystem.DeleteFile(filename);

    public void ResetSystem() => _SaveSystem.Reset();

    /// <summary>
    /// Moves a file whose text could not be used out of the way, so the next save does not
    /// overwrite it; the new path, or null when the storage cannot or there was no file.
    /// </summary>
    public string? KeepUnreadableFile(string filename)
    {
        if (_SaveSystem is not IUnreadableFileKeeper keeper)
        {
            Log.Warning("[SaveManager] The save system cannot keep the unreadable file " + filename);
            return null;
        }
        return keeper.KeepUnreadableFile(filename);
    }
}
