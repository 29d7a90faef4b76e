/*
 * Turns a folder into a reproducible ZIP archive plus a manifest, reading each source file twice.
 * Build lists and sorts the files, then HashSource takes the size, CRC and SHA-256 of each, so
 * that WriteArchive can put finished values in every header without seeking back. WriteArchive
 * writes headers and data, then the central directory, and WriteEnd closes the archive. The file,
 * manifest and CRC lists run in parallel: index i means the same file in all of them, so none may
 * be reordered alone.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Quillon.Platform.Storage;

/// <summary>
/// Writes an asset pack: a ZIP archive of a folder's files, each stored uncompressed, names sorted
/// ordinally, every timestamp fixed, so the same folder always gives the same bytes. ZIP64 records
/// are written only when a size, an offset or the entry count needs them.
/// </summary>
public static class PackBuilder
{
    private const int COPY_BUFFER = 1 << 16;

    /// <summary>
    /// Packs every file under <paramref name="sourceFolder"/> into <paramref name="packPath"/> and writes the
    /// manifest beside it. The pack and the manifest are written to temporary files first and moved into place
    /// at the end, so a failure leaves earlier files untouched.
    /// </summary>
    public static PackManifest Build(string sourceFolder, string packPath)
    {
        var source = Path.GetFullPath(sourceFolder);
        var output = Path.GetFullPath(packPath);
        if (!Directory.Exists(source))
        {
            throw new DirectoryNotFoundException("Pack source folder not found: " + source);
        }
        // The trailing separator keeps sibling names apart: with source /a/data, the output
        // /a/data.zip passes while /a/data/x.zip is refused.
        var sourcePrefix = Path.TrimEndingDirectorySeparator(source) + Path.DirectorySeparatorChar;
        if (output.StartsWith(sourcePrefix, StringComparison.Ordinal))
        {
            throw new ArgumentException("The pack must not be written inside the folder it packs: " + output);
        }

        var files = CollectFiles(source);
        var manifestFiles = new List<PackManifestFile>(files.Count);
        var crcs = new List<uint>(files.Count);
        foreach (var (name, fullPath) in files)
        {
            var (size, crc, sha) = HashSource(fullPath);
            manifestFiles.Add(new PackManifestFile(name, size, sha));
            crcs.Add(crc);
        }

        // The temporary file sits in the output's own folder, so the final move is a rename within
        // one folder.
        var tempPack = output + ".tmp";
        try
        {
            // The stream must be closed before the length and hash are taken: closing flushes the
            // buffer, and FileShare.None would stop HashFile from opening the file.
            using (var stream = new FileStream(tempPack, FileMode.Create, FileAccess.Write, FileShare.None, COPY_BUFFER))
            {
                WriteArchive(stream, files, manifestFiles, crcs);
            }
            var packSize = new FileInfo(tempPack).Length;
            // Records the final file name, while size and hash come from the temporary file, whose
            // bytes the move does not change.
            var manifest = new PackManifest(Path.GetFileName(output), packSize, PackManifest.HashFile(tempPack), manifestFiles);
            File.Move(tempPack, output, overwrite: true);
            manifest.Write(PackManifest.PathFor(output));
            return manifest;
        }
        finally
        {
            // After a successful move nothing is left under this name, so the delete only acts
            // when a step before the move failed.
            if (File.Exists(tempPack))
            {
                File.Delete(tempPack);
            }
        }
    }

    private static List<(string Name, string FullPath)> CollectFiles(string source)
    {
        // The default options skip hidden and system files and pass over unreadable folders. These
        // settings include the former and throw on the latter, so no asset goes missing silently.
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false };
        var files = new List<(string Name, string FullPath)>();
        foreach (var fullPath in Directory.EnumerateFiles(source, "*", options))
        {
            // Entry names use forward slashes on every platform. Where a backslash is a legal file
            // name character it survives the replacement, and CheckEntryName then rejects it.
            var name = Path.GetRelativePath(source, fullPath).Replace(Path.DirectorySeparatorChar, '/');
            var problem = PackFormat.CheckEntryName(name);
            if (problem != null)
            {
                throw new ArgumentException("Cannot pack '" + name + "': " + problem);
            }
            files.Add((name, fullPath));
        }
        // Enumeration order depends on the file system and culture-aware sorting on the machine,
        // so ordinal order is what keeps the pack's bytes repeatable.
        files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return files;
    }

    private static (long Size, uint Crc, string Sha256) HashSource(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, COPY_BUFFER, FileOptions.SequentialScan);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var crc = new PackCrc32();
        var buffer = new byte[COPY_BUFFER];
        long size = 0;
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            // Only the bytes just read count; the rest of the buffer may hold data from an earlier
            // read.
            crc.Append(buffer.AsSpan(0, read));
            sha.AppendData(buffer, 0, read);
            size += read;
        }
        return (size, crc.Value, Convert.ToHexStringLower(sha.GetHashAndReset()));
    }

    private static void WriteArchive(FileStream stream, List<(string Name, string FullPath)> files, List<PackManifestFile> manifest, List<uint> crcs)
    {
        var offsets = new long[files.Count];
        var buffer = new byte[COPY_BUFFER];
        for (var i = 0; i < files.Count; i++)
        {
            // Kept for the central directory, which must point back at each local header.
            offsets[i] = stream.Position;
            var name = Encoding.UTF8.GetBytes(files[i].Name);
            var size = manifest[i].Size;
            // The limit itself counts as too big, because 0xFFFFFFFF in a 32-bit field means that
            // the real value is in the ZIP64 extra field. That field takes 20 bytes: a 4-byte head
            // and two 8-byte sizes.
            var zip64 = size >= uint.MaxValue;
            var header = new byte[PackFormat.LOCAL_HEADER_SIZE + name.Length + (zip64 ? 20 : 0)];
            var h = header.AsSpan();
            BinaryPrimitives.WriteUInt32LittleEndian(h, PackFormat.LOCAL_HEADER_SIGNATURE);
            // Version needed to extract, times ten: 4.5 brought ZIP64, and 1.0 is enough for a
            // plain stored entry.
            BinaryPrimitives.WriteUInt16LittleEndian(h[4..], (ushort)(zip64 ? 45 : 10));
            BinaryPrimitives.WriteUInt16LittleEndian(h[6..], PackFormat.FLAG_UTF8);
            BinaryPrimitives.WriteUInt16LittleEndian(h[8..], PackFormat.METHOD_STORED);
            BinaryPrimitives.WriteUInt16LittleEndian(h[10..], PackFormat.FIXED_DOS_TIME);
            BinaryPrimitives.WriteUInt16LittleEndian(h[12..], PackFormat.FIXED_DOS_DATE);
            BinaryPrimitives.WriteUInt32LittleEndian(h[14..], crcs[i]);
            BinaryPrimitives.WriteUInt32LittleEndian(h[18..], zip64 ? uint.MaxValue : (uint)size);
            BinaryPrimitives.WriteUInt32LittleEndian(h[22..], zip64 ? uint.MaxValue : (uint)size);
            BinaryPrimitives.WriteUInt16LittleEndian(h[26..], (ushort)name.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(h[28..], (ushort)(zip64 ? 20 : 0));
            name.CopyTo(h[30..]);
            if (zip64)
            {
                var extra = h[(30 + name.Length)..];
                BinaryPrimitives.WriteUInt16LittleEndian(extra, PackFormat.ZIP64_EXTRA_ID);
                BinaryPrimitives.WriteUInt16LittleEndian(extra[2..], 16);
                // Uncompressed size, then compressed size; they are equal because entries are
                // stored.
                BinaryPrimitives.WriteInt64LittleEndian(extra[4..], size);
                BinaryPrimitives.WriteInt64LittleEndian(extra[12..], size);
            }
            stream.Write(header);

            using var input = new FileStream(files[i].FullPath, FileMode.Open, FileAccess.Read, FileShare.Read, COPY_BUFFER, FileOptions.SequentialScan);
            long copied = 0;
            int read;
            while ((read = input.Read(buffer)) > 0)
            {
                stream.Write(buffer, 0, read);
                copied += read;
            }
            // The header already holds the size from the hashing pass, so a different byte count
            // would make the following offsets disagree with it. The exception leads to Build
            // deleting the temporary pack.
            if (copied != size)
            {
                throw new IOException("File changed while it was packed: " + files[i].FullPath);
            }
        }

        var directoryOffset = stream.Position;
        for (var i = 0; i < files.Count; i++)
        {
            var name = Encoding.UTF8.GetBytes(files[i].Name);
            var size = manifest[i].Size;
            var bigSize = size >= uint.MaxValue;
            var bigOffset = offsets[i] >= uint.MaxValue;
            // Unlike the local header, the extra field here holds just the values that overflow. A
            // 10-byte file that starts 5 GB into the pack has bigOffset only: extraLength is 8,
            // extraTotal is 12, and its size stays in the 32-bit fields.
            var extraLength = (bigSize ? 16 : 0) + (bigOffset ? 8 : 0);
            var extraTotal = extraLength > 0 ? 4 + extraLength : 0;
            var record = new byte[PackFormat.CENTRAL_HEADER_SIZE + name.Length + extraTotal];
            var r = record.AsSpan();
            var version = (ushort)(extraTotal > 0 ? 45 : 10);
            BinaryPrimitives.WriteUInt32LittleEndian(r, PackFormat.CENTRAL_HEADER_SIGNATURE);
            // The high byte 3 names Unix as the creating system, which is what gives the mode bits
            // in the external attributes their meaning.
            BinaryPrimitives.WriteUInt16LittleEndian(r[4..], (ushort)(0x0300 | version));
            BinaryPrimitives.WriteUInt16LittleEndian(r[6..], version);
            BinaryPrimitives.WriteUInt16LittleEndian(r[8..], PackFormat.FLAG_UTF8);
            BinaryPrimitives.WriteUInt16LittleEndian(r[10..], PackFormat.METHOD_STORED);
            BinaryPrimitives.WriteUInt16LittleEndian(r[12..], PackFormat.FIXED_DOS_TIME);
            BinaryPrimitives.WriteUInt16LittleEndian(r[14..], PackFormat.FIXED_DOS_DATE);
            BinaryPrimitives.WriteUInt32LittleEndian(r[16..], crcs[i]);
            BinaryPrimitives.WriteUInt32LittleEndian(r[20..], bigSize ? uint.MaxValue : (uint)size);
            BinaryPrimitives.WriteUInt32LittleEndian(r[24..], bigSize ? uint.MaxValue : (uint)size);
            BinaryPrimitives.WriteUInt16LittleEndian(r[28..], (ushort)name.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(r[30..], (ushort)extraTotal);
            // Unix regular file, mode 0644, in the high half of the external attributes.
            BinaryPrimitives.WriteUInt32LittleEndian(r[38..], 0x81A4u << 16);
            BinaryPrimitives.WriteUInt32LittleEndian(r[42..], bigOffset ? uint.MaxValue : (uint)offsets[i]);
            name.CopyTo(r[46..]);
            if (extraTotal > 0)
            {
                var extra = r[(46 + name.Length)..];
                BinaryPrimitives.WriteUInt16LittleEndian(extra, PackFormat.ZIP64_EXTRA_ID);
                BinaryPrimitives.WriteUInt16LittleEndian(extra[2..], (ushort)extraLength);
                // ZIP64 values carry no tags, so readers rely on the fixed order: sizes first,
                // then the offset, which moves up to position 4 when the sizes are absent.
                var at = 4;
                if (bigSize)
                {
                    BinaryPrimitives.WriteInt64LittleEndian(extra[at..], size);
                    BinaryPrimitives.WriteInt64LittleEndian(extra[(at + 8)..], size);
                    at += 16;
                }
                if (bigOffset)
                {
                    BinaryPrimitives.WriteInt64LittleEndian(extra[at..], offsets[i]);
                }
            }
            stream.Write(record);
        }
        var directorySize = stream.Position - directoryOffset;
        WriteEnd(stream, files.Count, directoryOffset, directorySize);
    }

    private static void WriteEnd(FileStream stream, long count, long directoryOffset, long directorySize)
    {
        // One value at its limit is enough to bring in the ZIP64 records; as with sizes, the
        // largest field value is itself the marker.
        var zip64 = count >= 0xFFFF || directoryOffset >= uint.MaxValue || directorySize >= uint.MaxValue;
        if (zip64)
        {
            var zip64EndOffset = stream.Position;
            var end64 = new byte[56];
            var e = end64.AsSpan();
            BinaryPrimitives.WriteUInt32LittleEndian(e, PackFormat.ZIP64_END_SIGNATURE);
            // The record's length leaves out its signature and this 8-byte field: 56 - 12 = 44.
            BinaryPrimitives.WriteInt64LittleEndian(e[4..], 44);
            // Unix as creator (3) in the high byte and version 45 (0x2D) in the low byte.
            BinaryPrimitives.WriteUInt16LittleEndian(e[12..], 0x032D);
            BinaryPrimitives.WriteUInt16LittleEndian(e[14..], 45);
            // The count appears twice, for this disk and for the whole archive. The disk numbers
            // before it stay zero, as the archive is a single file.
            BinaryPrimitives.WriteInt64LittleEndian(e[24..], count);
            BinaryPrimitives.WriteInt64LittleEndian(e[32..], count);
            BinaryPrimitives.WriteInt64LittleEndian(e[40..], directorySize);
            BinaryPrimitives.WriteInt64LittleEndian(e[48..], directoryOffset);
            stream.Write(end64);
            var locator = new byte[20];
            BinaryPrimitives.WriteUInt32LittleEndian(locator, PackFormat.ZIP64_LOCATOR_SIGNATURE);
            // Readers find the ZIP64 record through this locator, which must stand directly before
            // the ordinary end record. The 1 below is the total number of disks.
            BinaryPrimitives.WriteInt64LittleEndian(locator.AsSpan(8), zip64EndOffset);
            BinaryPrimitives.WriteUInt32LittleEndian(locator.AsSpan(16), 1);
            stream.Write(locator);
        }
        var end = new byte[PackFormat.END_OF_CENTRAL_SIZE];
        var s = end.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, PackFormat.END_OF_CENTRAL_SIGNATURE);
        // Capped rather than truncated: 70000 entries give 65535, which sends readers to the ZIP64
        // record, where a plain cast would give 4464.
        BinaryPrimitives.WriteUInt16LittleEndian(s[8..], (ushort)Math.Min(count, 0xFFFF));
        BinaryPrimitives.WriteUInt16LittleEndian(s[10..], (ushort)Math.Min(count, 0xFFFF));
        // Once ZIP64 records exist, both fields carry the marker even if only the entry count was
        // too large, so readers take both values from there.
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], zip64 ? uint.MaxValue : (uint)directorySize);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], zip64 ? uint.MaxValue : (uint)directoryOffset);
        stream.Write(end);
    }
}
