namespace Quillon.Platform.Storage;

/// <summary>A pack file that is not a valid stored-entry ZIP archive, or an entry that may not be in one.</summary>
public sealed class PackFormatException : Exception
{
    public PackFormatException(string message)
        : base(message)
    {
    }
}

/// <summary>Constants and checks shared by the pack reader and writer.</summary>
internal static class PackFormat
{
    public const uint LOCAL_HEADER_SIGNATURE = 0x04034b50;
    public const uint CENTRAL_HEADER_SIGNATURE = 0x02014b50;
    public const uint END_OF_CENTRAL_SIGNATURE = 0x06054b50;
    public const uint ZIP64_END_SIGNATURE = 0x06064b50;
    public const uint ZIP64_LOCATOR_SIGNATURE = 0x07064b50;
    public const ushort ZIP64_EXTRA_ID = 0x0001;
    public const int LOCAL_HEADER_SIZE = 30;
    public const int CENTRAL_HEADER_SIZE = 46;
    public const int END_OF_CENTRAL_SIZE = 22;
    public const ushort METHOD_STORED = 0;
    public const ushort FLAG_UTF8 = 0x0800;

    /// <summary>1980-01-01 00:00:00, the earliest DOS time; every entry carries it so packs are reproducible.</summary>
    public const ushort FIXED_DOS_DATE = 0x0021;
    public const ushort FIXED_DOS_TIME = 0;

    /// <summary>
    /// Why <paramref name="name"/> may not name a pack asset, or null when it is a safe relative path:
    /// forward slashes only, no empty, "." or ".." segment, not rooted, no drive letter, no control character.
    /// </summary>
    public static string? CheckEntryName(string name)
    {
        if (name.Length == 0)
        {
            return "empty name";
        }
        if (name.Contains('\\'))
        {
            return "backslash in name";
        }
        if (name.StartsWith('/'))
        {
            return "absolute path";
        }
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]))
        {
            return "drive letter";
        }
        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                return "control character in name";
            }
        }
        var body = name.EndsWith('/') ? name[..^1] : name;
        foreach (var segment in body.Split('/'))
        {
            if (segment.Length == 0)
            {
                return "empty path segment";
            }
            if (segment == "." || segment == "..")
            {
                return "'" + segment + "' segment escapes the pack";
            }
        }
        return null;
    }
}
