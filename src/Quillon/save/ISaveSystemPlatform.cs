using System.Collections;

namespace Quillon.Save;

/// <summary>
/// The storage behind the save service. The routines run across frames: the caller starts them
/// and waits until they finish; callbacks are called from inside the routine, before it ends.
/// </summary>
public interface ISaveSystemPlatform
{
    /// <summary>Prepares the storage.</summary>
    IEnumerator Init();

    /// <summary>Forgets cached state.</summary>
    void Reset();

    /// <summary>Called once per frame.</summary>
    void Update();

    /// <summary>Reports the names of the stored files.</summary>
    IEnumerator GetFileList(Action<List<string>> callback);

    /// <summary>Stores <paramref name="data"/> under <paramref name="filename"/>; <paramref name="title"/> is a display title for platforms that show one.</summary>
    void SaveToFile(string filename, string title, string data);

    /// <summary>Reads the file and calls <paramref name="callback"/> with its text, or with null when it cannot be read.</summary>
    IEnumerator LoadFromFile(string filename, Action<string?> callback);

    /// <summary>Removes the file.</summary>
    void DeleteFile(string filename);
}

/// <summary>
/// A storage that can move a file it could read but whose content the caller could not use out of
/// the way, so that the next save does not destroy it.
/// </summary>
public interface IUnreadableFileKeeper
{
    /// <summary>Renames the stored file to a new name beside it; the new path, or null when there was nothing to keep.</summary>
    string? KeepUnreadableFile(string filename);
}
