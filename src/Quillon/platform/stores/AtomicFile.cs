using Quillon.Framework;
namespace Quillon.Platform.Stores;

/// <summary>Whole-file writes that never leave a half-written file: a temporary file, flushed to disk, then renamed.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Moves an unreadable file aside ("NAME.bad", or "NAME.bad2"...) so it is kept but no longer read.</summary>
    public static string? SetAside(string path, Logger logger, string owner)
    {
        try
        {
            var target = path + ".bad";
            for (var i = 2; File.Exists(target); i++)
            {
                target = path + ".bad" + i;
            }
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Exception(e, "[" + owner + "] Could not move " + path + " aside");
            return null;
        }
    }
}
