using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillon.Platform.Storage;

/// <summary>One file of a pack as the manifest lists it.</summary>
public sealed record PackManifestFile(string Path, long Size, string Sha256);

/// <summary>
/// The description written beside a pack ("NAME.manifest.json"): the pack file's name, size and
/// SHA-256, and every asset with its relative path, size and SHA-256. Used to verify a downloaded pack.
/// </summary>
public sealed class PackManifest
{
    public const string FILE_SUFFIX = ".manifest.json";

    private static readonly JsonSerializerOptions _JsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    public PackManifest(string pack, long size, string sha256, IReadOnlyList<PackManifestFile> files)
    {
        Pack = pack;
        Size = size;
        Sha256 = sha256;
        Files = files;
    }

    /// <summary>File name of the pack (no folder).</summary>
    public string Pack { get; }

    public long Size { get; }

    /// <summary>SHA-256 of the whole pack file, 64 lower-case hex digits.</summary>
    public string Sha256 { get; }

    public IReadOnlyList<PackManifestFile> Files { get; }

    /// <summary>"OUT.zip" gives "OUT.manifest.json" in the same folder.</summary>
    public static string PathFor(string packPath)
    {
        var folder = Path.GetDirectoryName(packPath) ?? "";
        return Path.Combine(folder, Path.GetFileNameWithoutExtension(packPath) + FILE_SUFFIX);
    }

    public string ToJson()
    {
        var model = new ManifestModel
        {
            Pack = Pack,
            Size = Size,
            Sha256 = Sha256,
            Files = Files.Select(f => new FileModel { Path = f.Path, Size = f.Size, Sha256 = f.Sha256 }).ToList(),
        };
        return JsonSerializer.Serialize(model, _JsonOptions) + "\n";
    }

    /// <summary>Parses and checks a manifest; throws <see cref="PackFormatException"/> naming the first problem.</summary>
    public static PackManifest Parse(string json)
    {
        ManifestModel? model;
        try
        {
            model = JsonSerializer.Deserialize<ManifestModel>(json, _JsonOptions);
        }
        catch (JsonException e)
        {
            throw new PackFormatException("Pack manifest is not valid JSON: " + e.Message);
        }
        if (model == null)
        {
            throw new PackFormatException("Pack manifest is empty");
        }
        if (string.IsNullOrEmpty(model.Pack) || model.Pack.Contains('/') || model.Pack.Contains('\\'))
        {
            throw new PackFormatException("Pack manifest has no valid pack file name");
        }
        CheckSizeAndHash("pack", model.Size, model.Sha256);
        var files = new List<PackManifestFile>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in model.Files ?? [])
        {
            var problem = file.Path == null ? "no path" : PackFormat.CheckEntryName(file.Path);
            if (problem != null)
            {
                throw new PackFormatException("Pack manifest file '" + file.Path + "' rejected: " + problem);
            }
            if (!seen.Add(file.Path!))
            {
                throw new PackFormatException("Pack manifest lists '" + file.Path + "' twice");
            }
            CheckSizeAndHash("file '" + file.Path + "'", file.Size, file.Sha256);
            files.Add(new PackManifestFile(file.Path!, file.Size, file.Sha256!));
        }
        return new PackManifest(model.Pack, model.Size, model.Sha256!, files);
    }

    public static PackManifest Read(string manifestPath) => Parse(File.ReadAllText(manifestPath));

    /// <summary>Writes the manifest through a temporary file, so a failed write leaves any earlier one intact.</summary>
    public void Write(string manifestPath)
    {
        var temp = manifestPath + ".tmp";
        File.WriteAllText(temp, ToJson());
        File.Move(temp, manifestPath, overwrite: true);
    }

    /// <summary>
    /// Checks a pack file against this manifest: size, SHA-256, and that its entries are exactly the listed
    /// files with their sizes. Returns the problems found; empty when the pack is the one described.
    /// </summary>
    public IReadOnlyList<string> Verify(string packPath)
    {
        var problems = new List<string>();
        var info = new FileInfo(packPath);
        if (!info.Exists)
        {
            problems.Add("pack file missing: " + packPath);
            return problems;
        }
        if (info.Length != Size)
        {
            problems.Add("pack size " + info.Length + " differs from the manifest's " + Size);
            return problems;
        }
        var hash = HashFile(packPath);
        if (hash != Sha256)
        {
            problems.Add("pack SHA-256 " + hash + " differs from the manifest's " + Sha256);
            return problems;
        }
        ZipAssetPack pack;
        try
        {
            pack = ZipAssetPack.Open(packPath);
        }
        catch (PackFormatException e)
        {
            problems.Add(e.Message);
            return problems;
        }
        var listed = Files.ToDictionary(f => f.Path, StringComparer.Ordinal);
        foreach (var entry in pack.Entries)
        {
            if (!listed.Remove(entry.Name, out var file))
            {
                problems.Add("pack entry not in the manifest: " + entry.Name);
            }
            else if (file.Size != entry.Size)
            {
                problems.Add("entry '" + entry.Name + "' has " + entry.Size + " bytes, the manifest says " + file.Size);
            }
        }
        foreach (var missing in listed.Keys.Order(StringComparer.Ordinal))
        {
            problems.Add("manifest file missing from the pack: " + missing);
        }
        return problems;
    }

    /// <summary>SHA-256 of a file's bytes as 64 lower-case hex digits.</summary>
    public static string HashFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    private static void CheckSizeAndHash(string what, long size, string? sha256)
    {
        if (size < 0)
        {
            throw new PackFormatException("Pack manifest " + what + " has a negative size");
        }
        if (sha256 == null || sha256.Length != 64 || !sha256.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f'))
        {
            throw new PackFormatException("Pack manifest " + what + " has no valid SHA-256 (64 lower-case hex digits)");
        }
    }

    private sealed class ManifestModel
    {
        [JsonPropertyOrder(0)]
        public string? Pack { get; set; }

        [JsonPropertyOrder(1)]
        public long Size { get; set; }

        [JsonPropertyOrder(2)]
        public string? Sha256 { get; set; }

        [JsonPropertyOrder(3)]
        public List<FileModel>? Files { get; set; }
    }

    private sealed class FileModel
    {
        [JsonPropertyOrder(0)]
        public string? Path { get; set; }

        [JsonPropertyOrder(1)]
        public long Size { get; set; }

        [JsonPropertyOrder(2)]
        public string? Sha256 { get; set; }
    }
}
