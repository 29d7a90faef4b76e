namespace Quillon.Skein;

/// <summary>
/// Writes a whole file. A new file, or a file with content, is written to a temporary file beside
/// it and renamed over it, so a failed write leaves the old one. Anything else is written in
/// place, so writing never turns it into a regular file: a link (such as /dev/stdout) is followed,
/// and a device, a pipe or an empty file (none of them reports a length) is opened as it is.
/// </summary>
internal static class FileReplacer
{
    public static void Write(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        var full = Path.GetFullPath(path);
        var target = new FileInfo(full);
        if (target.LinkTarget == null && (!target.Exists || target.Length > 0))
        {
            var temp = full + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, overwrite: true);
            return;
        }
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Write);
        stream.Write(bytes);
        if (stream.CanSeek && stream.Position < stream.Length)
        {
            stream.SetLength(stream.Position);
        }
    }
}
