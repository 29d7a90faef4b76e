/*
 * Checks the asset packs: PackBuilder turns a folder into an uncompressed zip with a manifest
 * beside it, ZipAssetPack locates entries as raw byte ranges in that file, and PackManifest
 * describes and verifies it. Expected values are computed independently from the sample bytes,
 * with SHA256 and with .NET's own ZipFile, which also writes the foreign, compressed and badly
 * named packs. Inputs come from MakeSource folders, hand-written zips or JSON text, and files live
 * in a temporary folder deleted after the case. Refusals must be a PackFormatException whose
 * message is compared in full or by its start.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Quillon.Platform.Storage;
namespace Quillon.Tests.Platform.Media;

public sealed class PackTests : IDisposable
{
    private readonly string _Root = Directory.CreateTempSubdirectory("quillon-pack-").FullName;

    public void Dispose() => Directory.Delete(_Root, recursive: true);

    private string MakeSource(params (string Name, byte[] Bytes)[] files)
    {
        // A fresh name per call lets one test build several source folders side by side.
        var folder = Path.Combine(_Root, "src-" + Guid.NewGuid().ToString("N"));
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        // Matters only when no files are passed: the folder must exist even then. Otherwise the
        // loop has already made it and this does nothing.
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// The seed makes the bytes repeatable, so the same count and seed give the same content and a
    /// failure can be reproduced.
    /// </summary>
    private static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Covers a nested folder, a space and a non-ASCII letter in names, an empty file, and one of
    /// 70,001 bytes, more than 16 bits can count. The entries are deliberately not in ordinal
    /// order, so tests can tell sorted output from input order.
    /// </summary>
    private static readonly (string, byte[])[] _SampleFiles =
    [
        ("Videos/Date 1.mp4", Bytes(70_001, 1)),
        ("Videos/Ängel.mp4", Bytes(5, 2)),
        ("a.srt", Encoding.UTF8.GetBytes("1\n00:00:01,000 --> 00:00:02,000\nHi\n")),
        ("empty.bin", []),
        ("Subtitles/fr/x.srt", Bytes(333, 3)),
    ];

    [Fact]
    public void Built_pack_locates_every_asset_at_its_raw_bytes_and_is_a_valid_zip()
    {
        var source = MakeSource(_SampleFiles);
        var packPath = Path.Combine(_Root, "Chapter1.zip");
        PackBuilder.Build(source, packPath);

        var pack = ZipAssetPack.Open(packPath);
        Assert.Equal("Chapter1", pack.Name);
        // Entries come in ordinal order whatever the order above: "Subtitles/fr/x.srt",
        // "Videos/Date 1.mp4", "Videos/Ängel.mp4", "a.srt", "empty.bin". Capitals sort before
        // small letters, and "D" before "Ä".
        Assert.Equal(_SampleFiles.Select(f => f.Item1).Order(StringComparer.Ordinal), pack.Entries.Select(e => e.Name));
        var packBytes = File.ReadAllBytes(packPath);
        foreach (var (name, bytes) in _SampleFiles)
        {
            Assert.True(pack.TryGetAssetLocation(name, out var location), name);
            Assert.Equal(Path.GetFullPath(packPath), location.FilePath);
            Assert.Equal(bytes.Length, location.Size);
            // Slices the pack file directly, proving that the offset points at the content itself,
            // past the entry's header. A player that opens the pack at an offset relies on this.
            Assert.Equal(bytes, packBytes.AsSpan((int)location.Offset, (int)location.Size).ToArray());
            Assert.Equal(bytes, pack.ReadAsset(name));
        }
        Assert.False(pack.TryGetAssetLocation("Videos/missing.mp4", out _));
        // Differs from an existing entry only in case, so lookup must be case-sensitive on every
        // platform.
        Assert.False(pack.TryGetAssetLocation("videos/date 1.mp4", out _));

        // Another reader agrees on names and contents, and sees stored entries.
        using var zip = ZipFile.OpenRead(packPath);
        foreach (var (name, bytes) in _SampleFiles)
        {
            var entry = zip.GetEntry(name)!;
            // Equal lengths mean the entry is stored as it is; for the empty file both are 0.
            Assert.Equal(entry.Length, entry.CompressedLength);
            Assert.Equal(PackCrc32.Compute(bytes), entry.Crc32);
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            Assert.Equal(bytes, copy.ToArray());
        }
    }

    [Fact]
    public void Manifest_lists_files_and_pack_hashes_and_round_trips()
    {
        var source = MakeSource(_SampleFiles);
        var packPath = Path.Combine(_Root, "out", "Chapter2.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(packPath)!);
        var built = PackBuilder.Build(source, packPath);

        var manifestPath = Path.Combine(_Root, "out", "Chapter2.manifest.json");
        // The manifest sits beside the pack, with ".zip" replaced by ".manifest.json".
        Assert.Equal(manifestPath, PackManifest.PathFor(packPath));
        var manifest = PackManifest.Read(manifestPath);
        Assert.Equal("Chapter2.zip", manifest.Pack);
        Assert.Equal(new FileInfo(packPath).Length, manifest.Size);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(packPath))), manifest.Sha256);
        var expected = _SampleFiles.OrderBy(f => f.Item1, StringComparer.Ordinal)
            .Select(f => new PackManifestFile(f.Item1, f.Item2.Length, Convert.ToHexStringLower(SHA256.HashData(f.Item2))));
        // Compares element by element, so the ordinal order of the files counts as well as their
        // sizes and lower-case hashes.
        Assert.Equal(expected, manifest.Files);
        // The manifest returned by Build and the one read back from disk must serialize to the
        // same text.
        Assert.Equal(built.ToJson(), manifest.ToJson());
        Assert.Empty(manifest.Verify(packPath));
    }

    [Fact]
    public void Same_folder_gives_the_same_pack_bytes_whatever_the_file_times()
    {
        var first = MakeSource(_SampleFiles);
        // Writes the same files in reverse, so the order in which they were created differs
        // between the two folders.
        var second = MakeSource(_SampleFiles.Reverse().ToArray());
        foreach (var file in Directory.EnumerateFiles(second, "*", SearchOption.AllDirectories))
        {
            // Gives the second folder's files another time than the first's; a timestamp copied
            // into the pack would make the bytes differ.
            File.SetLastWriteTimeUtc(file, new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        }
        var a = Path.Combine(_Root, "a.zip");
        var b = Path.Combine(_Root, "b.zip");
        PackBuilder.Build(first, a);
        PackBuilder.Build(second, b);
        Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));
    }

    [Fact]
    public void Verify_reports_a_changed_byte_and_a_changed_size()
    {
        var packPath = Path.Combine(_Root, "v.zip");
        var manifest = PackBuilder.Build(MakeSource(_SampleFiles), packPath);
        var bytes = File.ReadAllBytes(packPath);
        // Flipping all eight bits guarantees a changed value, while the length stays the same, so
        // only the hash can give the change away.
        bytes[100] ^= 0xFF;
        File.WriteAllBytes(packPath, bytes);
        var problem = Assert.Single(manifest.Verify(packPath));
        Assert.StartsWith("pack SHA-256 ", problem);

        // The flipped byte is still in there, so both size and hash are now wrong. A single
        // problem is expected all the same: a size difference is reported in place of the hash.
        File.WriteAllBytes(packPath, bytes[..^1]);
        Assert.Equal("pack size " + (bytes.Length - 1) + " differs from the manifest's " + bytes.Length, Assert.Single(manifest.Verify(packPath)));
    }

    [Fact]
    public void Pack_written_by_another_zip_writer_without_compression_is_read()
    {
        var packPath = Path.Combine(_Root, "other.zip");
        // The zip's directory is written when the archive is disposed, so this block has to end
        // before the pack is opened.
        using (var zip = ZipFile.Open(packPath, ZipArchiveMode.Create))
        {
            foreach (var (name, bytes) in _SampleFiles)
            {
                using var stream = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                stream.Write(bytes);
            }
        }
        var pack = ZipAssetPack.Open(packPath);
        var packBytes = File.ReadAllBytes(packPath);
        foreach (var (name, bytes) in _SampleFiles)
        {
            Assert.True(pack.TryGetAssetLocation(name, out var location));
            // Offsets must also be right for entry headers that PackBuilder did not write.
            Assert.Equal(bytes, packBytes.AsSpan((int)location.Offset, (int)location.Size).ToArray());
        }
    }

    [Fact]
    public void Compressed_entry_is_refused_with_its_name()
    {
        var packPath = Path.Combine(_Root, "deflated.zip");
        using (var zip = ZipFile.Open(packPath, ZipArchiveMode.Create))
        {
            using var stream = zip.CreateEntry("Videos/a.mp4", CompressionLevel.Optimal).Open();
            // 5,000 zero bytes written at the Optimal level are stored with deflate, the method 8
            // named in the message below.
            stream.Write(new byte[5000]);
        }
        // The refusal comes when the pack is opened, not when the entry is first read.
        var error = Assert.Throws<PackFormatException>(() => ZipAssetPack.Open(packPath));
        Assert.Equal("Pack '" + packPath + "': entry 'Videos/a.mp4' is compressed (method 8); packs must store entries uncompressed", error.Message);
    }

    /// <summary>
    /// Pins which rule reports each name. The fifth one is a\..\b.mp4 once unescaped: it contains
    /// ".." too, but the backslash is the reason given.
    /// </summary>
    [Theory]
    [InlineData("../evil.mp4", "'..' segment escapes the pack")]
    [InlineData("Videos/../../evil.mp4", "'..' segment escapes the pack")]
    [InlineData("/etc/passwd", "absolute path")]
    [InlineData("C:/x.mp4", "drive letter")]
    [InlineData("a\\..\\b.mp4", "backslash in name")]
    [InlineData("a//b.mp4", "empty path segment")]
    public void Entry_whose_name_escapes_the_pack_is_rejected(string name, string reason)
    {
        var packPath = Path.Combine(_Root, "escape.zip");
        using (var zip = ZipFile.Open(packPath, ZipArchiveMode.Create))
        {
            using var stream = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
            stream.Write([1, 2, 3]);
        }
        var error = Assert.Throws<PackFormatException>(() => ZipAssetPack.Open(packPath));
        Assert.Equal("Pack '" + packPath + "': entry '" + name + "' rejected: " + reason, error.Message);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("garbage")]
    [InlineData("cut-directory")]
    [InlineData("cut-data")]
    public void Damaged_pack_file_gives_a_format_error(string damage)
    {
        var good = Path.Combine(_Root, "good.zip");
        PackBuilder.Build(MakeSource(_SampleFiles), good);
        var bytes = File.ReadAllBytes(good);
        // Opened while intact, to learn where the last entry's data ends and the cut can begin.
        var pack = ZipAssetPack.Open(good);
        // A zip end record without a comment takes 22 bytes, so the last 30 keep it plus 8 bytes
        // before it. The final arm, used for "cut-data", leaves 1,200 bytes of a pack of more than
        // 70,000.
        var damaged = damage switch
        {
            "empty" => [],
            "garbage" => Bytes(100_000, 9),
            // Keep the end record but drop the start of the central directory.
            "cut-directory" => bytes[..(int)(pack.Entries[^1].DataOffset + pack.Entries[^1].Size)].Concat(bytes[^30..]).ToArray(),
            // Drop the middle of the file: the directory now points past the end.
            _ => bytes[..1000].Concat(bytes[^200..]).ToArray(),
        };
        var path = Path.Combine(_Root, damage + ".zip");
        File.WriteAllBytes(path, damaged);
        var error = Assert.Throws<PackFormatException>(() => ZipAssetPack.Open(path));
        // Only the start is compared, because the reason after it depends on the damage.
        Assert.StartsWith("Pack '" + path + "': ", error.Message);
    }

    /// <summary>
    /// A null message means that only the "not valid JSON" prefix is checked. The fourth row has no
    /// file list either, yet the negative size is what must be reported.
    /// </summary>
    [Theory]
    [InlineData("""{"pack":"a.zip","size":1,"sha256":"00","files":[]}""", "Pack manifest pack has no valid SHA-256 (64 lower-case hex digits)")]
    [InlineData("""{"pack":"../a.zip","size":1,"sha256":"0000000000000000000000000000000000000000000000000000000000000000","files":[]}""", "Pack manifest has no valid pack file name")]
    [InlineData("""{"pack":"a.zip","size":1,"sha256":"0000000000000000000000000000000000000000000000000000000000000000","files":[{"path":"../x","size":1,"sha256":"0000000000000000000000000000000000000000000000000000000000000000"}]}""", "Pack manifest file '../x' rejected: '..' segment escapes the pack")]
    [InlineData("""{"pack":"a.zip","size":-1,"sha256":"0000000000000000000000000000000000000000000000000000000000000000"}""", "Pack manifest pack has a negative size")]
    [InlineData("[1,2", null)]
    public void Bad_manifest_is_refused_with_the_reason(string json, string? message)
    {
        var error = Assert.Throws<PackFormatException>(() => PackManifest.Parse(json));
        if (message != null)
        {
            Assert.Equal(message, error.Message);
        }
        else
        {
            Assert.StartsWith("Pack manifest is not valid JSON: ", error.Message);
        }
    }

    [Fact]
    public void Pack_build_command_writes_pack_and_manifest_and_refuses_an_output_inside_the_source()
    {
        var source = MakeSource(_SampleFiles);
        var packPath = Path.Combine(_Root, "cli.zip");
        var exit = Quillon.App.Program.BuildRootCommand().Parse(["pack", "build", source, packPath]).Invoke();
        Assert.Equal(0, exit);
        Assert.Empty(PackManifest.Read(Path.Combine(_Root, "cli.manifest.json")).Verify(packPath));
        // Gets only the pack's path, so the command has to find the manifest beside it.
        Assert.Equal(0, Quillon.App.Program.BuildRootCommand().Parse(["pack", "verify", packPath]).Invoke());

        // The output would land in the very folder being packed. The command must exit with 1 and
        // leave neither a pack nor a manifest behind.
        var inside = Path.Combine(source, "self.zip");
        exit = Quillon.App.Program.BuildRootCommand().Parse(["pack", "build", source, inside]).Invoke();
        Assert.Equal(1, exit);
        Assert.False(File.Exists(inside));
        Assert.False(File.Exists(Path.Combine(source, "self.manifest.json")));
    }

    [Fact]
    public void More_than_65535_entries_use_zip64_records_that_both_readers_understand()
    {
        var source = Path.Combine(_Root, "many");
        Directory.CreateDirectory(source);
        // Lies 65 above 65,535, the largest entry count that the 16-bit field of a plain zip end
        // record can hold.
        const int COUNT = 65_600;
        for (var i = 0; i < COUNT; i++)
        {
            // Five digits keep the names unique and their ordinal order equal to the numeric one,
            // "00000" to "65599". The single byte of content is the number modulo 256.
            File.WriteAllBytes(Path.Combine(source, i.ToString("D5")), [(byte)i]);
        }
        var packPath = Path.Combine(_Root, "many.zip");
        PackBuilder.Build(source, packPath);
        var pack = ZipAssetPack.Open(packPath);
        Assert.Equal(COUNT, pack.Entries.Count);
        // The last file holds 65,599 - 256 * 256 = 63. The cast needs unchecked because the
        // compiler rejects an out-of-range constant conversion otherwise.
        Assert.Equal(new[] { unchecked((byte)65_599) }, pack.ReadAsset("65599")!);
        using var zip = ZipFile.OpenRead(packPath);
        Assert.Equal(COUNT, zip.Entries.Count);
    }
}
