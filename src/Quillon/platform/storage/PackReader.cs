/*
 * Turns a ZIP archive of uncompressed entries into a table from asset name to byte range, so that
 * an asset can be read straight from the pack file. Open finds the end record, loads the central
 * directory it points to, and visits each file entry's local header to learn where its data
 * starts. The resulting list goes to the private constructor, which indexes it by name. The stream
 * used for this is closed when Open returns; ReadAsset opens the file again on each call. The
 * offsets therefore hold only while the pack file stays in place and unchanged.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quillon.Platform.Storage;

/// <summary>One asset of a pack: its name and where its stored bytes lie in the pack file.</summary>
public readonly record struct PackEntry(string Name, long DataOffset, long Size, uint Crc32);

/// <summary>
/// An asset pack backed by one ZIP archive whose entries are stored without compression, so each
/// asset's bytes lie unchanged at an offset of the pack file. The central directory is read once
/// when the pack is opened; lookups are answered from memory.
/// </summary>
public sealed class ZipAssetPack : IAssetPack
{
    /// <summary>
    /// Keyed by the exact entry name and compared ordinally, so "ui/a.png" and "UI/a.png" are
    /// different assets.
    /// </summary>
    private readonly Dictionary<string, PackEntry> _Entries;

    private ZipAssetPack(string name, string filePath, List<PackEntry> entries)
    {
        Name = name;
        FilePath = filePath;
        Entries = entries;
        _Entries = new Dictionary<string, PackEntry>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            // A name must lead to one byte range, so a second entry with the same name rejects the
            // whole pack instead of replacing the first.
            if (!_Entries.TryAdd(entry.Name, entry))
            {
                throw new PackFormatException("Pack '" + filePath + "' holds the entry '" + entry.Name + "' twice");
            }
        }
    }

    public string Name { get; }

    /// <summary>Absolute path of the pack file.</summary>
    public string FilePath { get; }

    /// <summary>The file entries in central-directory order (folder entries are left out).</summary>
    public IReadOnlyList<PackEntry> Entries { get; }

    /// <summary>
    /// Reads the pack's directory. Throws <see cref="PackFormatException"/> when the file is not a ZIP archive,
    /// holds a compressed or encrypted entry, or an entry whose name is not a safe relative path.
    /// </summary>
    public static ZipAssetPack Open(string filePath, string? name = null)
    {
        // Made absolute once, because ReadAsset and the returned locations use this path later,
        // when the current directory may have changed.
        var fullPath = Path.GetFullPath(filePath);
        // A buffer size of 1 turns off FileStream's own buffering; the reads here are exact blocks
        // at scattered positions, where read-ahead would gain little.
        using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
        var entries = ReadEntries(stream, fullPath);
        // Without a given name the file name serves: "data/base.zip" becomes "base".
        return new ZipAssetPack(name ?? Path.GetFileNameWithoutExtension(fullPath), fullPath, entries);
    }

    public bool TryGetAssetLocation(string relativePath, out AssetLocation location)
    {
        // Only the separators are adapted, so "ui\a.png" finds "ui/a.png"; a difference in case is
        // still a miss.
        if (_Entries.TryGetValue(relativePath.Replace('\\', '/'), out var entry))
        {
            location = new AssetLocation(FilePath, entry.DataOffset, entry.Size);
            return true;
        }
        location = default;
        return false;
    }

    /// <summary>Reads a whole asset into memory; null when the pack lacks it.</summary>
    public byte[]? ReadAsset(string relativePath)
    {
        if (!TryGetAssetLocation(relativePath, out var location))
        {
            return null;
        }
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        stream.Position = location.Offset;
        var bytes = new byte[location.Size];
        // Throws EndOfStreamException if the file has become shorter since Open, instead of
        // returning a partly filled array.
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Walks the directory records in order and returns the file entries among them; the first
    /// record that breaks a rule rejects the whole pack, so a caller never gets a partial list.
    /// </summary>
    private static List<PackEntry> ReadEntries(FileStream stream, string path)
    {
        var length = stream.Length;
        var (count, directoryOffset, directorySize) = ReadEndOfCentralDirectory(stream, path, length);
        if (directoryOffset < 0 || directorySize < 0 || directoryOffset + directorySize > length)
        {
            throw Bad(path, "central directory lies outside the file");
        }
        // The directory is held in one array and walked with an int position, so its size must fit
        // an int.
        if (directorySize > int.MaxValue)
        {
            throw Bad(path, "central directory too large");
        }
        var directory = new byte[directorySize];
        stream.Position = directoryOffset;
        stream.ReadExactly(directory);

        var entries = new List<PackEntry>();
        var position = 0;
        var localHeader = new byte[PackFormat.LOCAL_HEADER_SIZE];
        for (long i = 0; i < count; i++)
        {
            // The length test comes first: the signature and the fixed fields read below, the last
            // ending at byte 46, need a complete fixed part.
            if (position + PackFormat.CENTRAL_HEADER_SIZE > directory.Length
                || BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(position)) != PackFormat.CENTRAL_HEADER_SIGNATURE)
            {
                throw Bad(path, "broken central directory record " + i);
            }
            var record = directory.AsSpan(position);
            var flags = BinaryPrimitives.ReadUInt16LittleEndian(record[8..]);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(record[10..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(record[16..]);
            long compressedSize = BinaryPrimitives.ReadUInt32LittleEndian(record[20..]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(record[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(record[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(record[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(record[32..]);
            long localOffset = BinaryPrimitives.ReadUInt32LittleEndian(record[42..]);
            // The three variable parts follow the fixed part. A 12-byte name with no extra data
            // and no comment gives 46 + 12 = 58 bytes to the next record.
            var recordLength = PackFormat.CENTRAL_HEADER_SIZE + nameLength + extraLength + commentLength;
            if (position + recordLength > directory.Length)
            {
                throw Bad(path, "broken central directory record " + i);
            }
            var name = Encoding.UTF8.GetString(record.Slice(PackFormat.CENTRAL_HEADER_SIZE, nameLength));
            // Must run before the checks below, so that they compare the real 64-bit values and
            // not the 0xFFFFFFFF markers.
            ReadZip64Extra(record.Slice(PackFormat.CENTRAL_HEADER_SIZE + nameLength, extraLength), ref size, ref compressedSize, ref localOffset);
            // Advanced before the folder case can continue the loop; otherwise the next pass would
            // read the same record again.
            position += recordLength;

            // Null means the name is accepted. Folder names are checked too, since this precedes
            // the skip below.
            var problem = PackFormat.CheckEntryName(name);
            if (problem != null)
            {
                throw Bad(path, "entry '" + name + "' rejected: " + problem);
            }
            if (name.EndsWith('/'))
            {
                continue;
            }
            // Bit 0 of the ZIP flags marks an encrypted entry.
            if ((flags & 1) != 0)
            {
                throw Bad(path, "entry '" + name + "' is encrypted");
            }
            // PackEntry carries a single size, used both as the stored length and as the asset's
            // length, so the two must agree.
            if (method != PackFormat.METHOD_STORED || compressedSize != size)
            {
                throw Bad(path, "entry '" + name + "' is compressed (method " + method + "); packs must store entries uncompressed");
            }

            if (localOffset < 0 || localOffset + PackFormat.LOCAL_HEADER_SIZE > length)
            {
                throw Bad(path, "entry '" + name + "' has its header outside the file");
            }
            stream.Position = localOffset;
            stream.ReadExactly(localHeader);
            if (BinaryPrimitives.ReadUInt32LittleEndian(localHeader) != PackFormat.LOCAL_HEADER_SIGNATURE)
            {
                throw Bad(path, "entry '" + name + "' has no local header");
            }
            // The local header has its own name and extra lengths, and its extra data may differ
            // in length from the central record's. With a header at 1000, a 12-byte name and 4
            // extra bytes, the data starts at 1000 + 30 + 12 + 4 = 1046.
            int localNameLength = BinaryPrimitives.ReadUInt16LittleEndian(localHeader.AsSpan(26));
            int localExtraLength = BinaryPrimitives.ReadUInt16LittleEndian(localHeader.AsSpan(28));
            var dataOffset = localOffset + PackFormat.LOCAL_HEADER_SIZE + localNameLength + localExtraLength;
            if (dataOffset + size > length)
            {
                throw Bad(path, "entry '" + name + "' runs past the end of the file");
            }
            entries.Add(new PackEntry(name, dataOffset, size, crc));
        }
        return entries;
    }

    /// <summary>
    /// Returns the entry count and the directory's place, taken from the ZIP64 end record when the
    /// classic one is saturated. The tuple gives offset before size, while the file stores size
    /// first.
    /// </summary>
    private static (long Count, long Offset, long Size) ReadEndOfCentralDirectory(FileStream stream, string path, long length)
    {
        if (length < PackFormat.END_OF_CENTRAL_SIZE)
        {
            throw Bad(path, "file too short to be a ZIP archive");
        }
        // The end record is the last 22 bytes plus a comment of at most 65535 bytes.
        var tailLength = (int)Math.Min(length, PackFormat.END_OF_CENTRAL_SIZE + 0xFFFF);
        var tail = new byte[tailLength];
        stream.Position = length - tailLength;
        stream.ReadExactly(tail);
        var at = -1;
        // Searches backwards from the last place where a whole record fits. An archive without a
        // comment matches at once: in a 1000-byte file that is index 978.
        for (var i = tailLength - PackFormat.END_OF_CENTRAL_SIZE; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == PackFormat.END_OF_CENTRAL_SIGNATURE)
            {
                at = i;
                break;
            }
        }
        if (at < 0)
        {
            throw Bad(path, "no end of central directory record (not a ZIP archive)");
        }
        var end = tail.AsSpan(at);
        long count = BinaryPrimitives.ReadUInt16LittleEndian(end[10..]);
        long size = BinaryPrimitives.ReadUInt32LittleEndian(end[12..]);
        long offset = BinaryPrimitives.ReadUInt32LittleEndian(end[16..]);
        // Converts the index in the tail to a file position: with a length of 100000, a tail of
        // 65557 and a match at 65535, it is 99978.
        var endPosition = length - tailLength + at;
        // A saturated field says that the real value may be in the ZIP64 record, whose 20-byte
        // locator sits directly before this one. Without a locator the values are taken literally,
        // as an archive may hold exactly 65535 entries.
        if ((count == 0xFFFF || size == 0xFFFFFFFF || offset == 0xFFFFFFFF) && endPosition >= 20)
        {
            var locator = new byte[20];
            stream.Position = endPosition - 20;
            stream.ReadExactly(locator);
            if (BinaryPrimitives.ReadUInt32LittleEndian(locator) == PackFormat.ZIP64_LOCATOR_SIGNATURE)
            {
                var zip64EndOffset = BinaryPrimitives.ReadInt64LittleEndian(locator.AsSpan(8));
                // 56 bytes cover the fixed part of the record; the last field read below starts at
                // 48 and ends there.
                var zip64End = new byte[56];
                if (zip64EndOffset < 0 || zip64EndOffset + zip64End.Length > length)
                {
                    throw Bad(path, "ZIP64 end record lies outside the file");
                }
                stream.Position = zip64EndOffset;
                stream.ReadExactly(zip64End);
                if (BinaryPrimitives.ReadUInt32LittleEndian(zip64End) != PackFormat.ZIP64_END_SIGNATURE)
                {
                    throw Bad(path, "broken ZIP64 end record");
                }
                count = BinaryPrimitives.ReadInt64LittleEndian(zip64End.AsSpan(32));
                size = BinaryPrimitives.ReadInt64LittleEndian(zip64End.AsSpan(40));
                offset = BinaryPrimitives.ReadInt64LittleEndian(zip64End.AsSpan(48));
            }
        }
        return (count, offset, size);
    }

    /// <summary>
    /// Extra data is a run of blocks, each with a 2-byte id, a 2-byte length and its data. Replaces
    /// only saturated values; the others keep what the caller read.
    /// </summary>
    private static void ReadZip64Extra(ReadOnlySpan<byte> extra, ref long size, ref long compressedSize, ref long localOffset)
    {
        while (extra.Length >= 4)
        {
            var id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int dataLength = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            // A block that claims more bytes than remain ends the search, and the values stay as
            // they were.
            if (4 + dataLength > extra.Length)
            {
                return;
            }
            if (id == PackFormat.ZIP64_EXTRA_ID)
            {
                var data = extra.Slice(4, dataLength);
                // Only the values whose 32-bit field is saturated are present, in this order.
                if (size == 0xFFFFFFFF && data.Length >= 8)
                {
                    size = BinaryPrimitives.ReadInt64LittleEndian(data);
                    // Moves on only when a value was taken, because absent values leave no gap. If
                    // only the offset is saturated, it is the first 8 bytes.
                    data = data[8..];
                }
                if (compressedSize == 0xFFFFFFFF && data.Length >= 8)
                {
                    compressedSize = BinaryPrimitives.ReadInt64LittleEndian(data);
                    data = data[8..];
                }
                if (localOffset == 0xFFFFFFFF && data.Length >= 8)
                {
                    localOffset = BinaryPrimitives.ReadInt64LittleEndian(data);
                }
                return;
            }
            extra = extra[(4 + dataLength)..];
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that each call site has its own throw and
    /// the compiler sees that the path ends there.
    /// </summary>
    private static PackFormatException Bad(string path, string what) => new("Pack '" + path + "': " + what);
}
