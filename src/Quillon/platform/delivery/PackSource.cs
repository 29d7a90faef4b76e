namespace Quillon.Platform.Delivery;

/// <summary>
/// Where downloadable packs come from: a web server or a folder. A source serves, for a pack NAME,
/// the manifest "NAME.manifest.json" and the pack file "NAME.zip".
/// </summary>
public interface IPackSource
{
    /// <summary>The base address or folder, for log lines.</summary>
    string Location { get; }

    /// <summary>The text of the pack's manifest.</summary>
    Task<string> GetManifestTextAsync(string packName, CancellationToken cancellation);

    /// <summary>
    /// Brings the partial file <paramref name="partialPath"/> up to the pack's full length, starting from the
    /// bytes it already holds (a resume). <paramref name="started"/> is told once where the transfer begins,
    /// before any byte is written; <paramref name="progress"/> receives the byte count present so far.
    /// Never writes more than <paramref name="expectedSize"/> bytes in all; a transfer that ends short keeps
    /// what it wrote and fails with <see cref="PackError.NetworkError"/>, so the next attempt resumes.
    /// </summary>
    Task FetchAsync(string packName, string partialPath, long expectedSize, Action<FetchStart> started, Action<long> progress,
        CancellationToken cancellation);
}

/// <summary>
/// Where a transfer began: <see cref="Asked"/> is the length of the partial file it was asked to resume
/// from, <see cref="From"/> the byte the source actually sends from (0 when it restarts the pack).
/// </summary>
public readonly record struct FetchStart(long Asked, long From)
{
    public bool Resumed => From > 0;

    /// <summary>The source could not resume from the partial file and sends the pack from its start.</summary>
    public bool Restarted => Asked > 0 && From == 0;
}

/// <summary>Copying into a partial pack file, shared by the sources.</summary>
internal static class PackCopy
{
    public const int BUFFER_SIZE = 1 << 16;

    /// <summary>The most a manifest may hold; a bigger answer is refused.</summary>
    public const int MAX_MANIFEST_BYTES = 8 << 20;

    /// <summary>
    /// Appends <paramref name="source"/> to <paramref name="target"/> (positioned at its end, holding
    /// <paramref name="have"/> bytes). Fails when the source brings more than the expected size.
    /// </summary>
    public static async Task<long> AppendAsync(Stream source, FileStream target, long have, long expectedSize,
        Action<long> progress, CancellationToken cancellation, TimeSpan? stallTimeout = null, PackError readError = PackError.StorageError)
    {
        var buffer = new byte[BUFFER_SIZE];
        progress(have);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        while (true)
        {
            int read;
            try
            {
                if (stallTimeout is { } limit)
                {
                    stall.CancelAfter(limit);
                }
                read = await source.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
            {
                throw new PackDeliveryException(PackError.NetworkError,
                    "No data received for " + stallTimeout?.TotalSeconds + " s");
            }
            catch (IOException e)
            {
                throw new PackDeliveryException(readError, "Reading the pack failed after " + have + " bytes: " + e.Message, e);
            }
            if (read == 0)
            {
                break;
            }
            if (have + read > expectedSize)
            {
                throw new PackDeliveryException(PackError.ChecksumMismatch,
                    "The source sent more than the manifest's " + expectedSize + " bytes");
            }
            await target.WriteAsync(buffer.AsMemory(0, read), cancellation).ConfigureAwait(false);
            have += read;
            progress(have);
        }
        await target.FlushAsync(cancellation).ConfigureAwait(false);
        target.Flush(true);
        if (have < expectedSize)
        {
            // A clean end before the pack's length (a proxy or server that cut the body): the bytes
            // that arrived are good, so they stay for the next attempt to resume from.
            throw new PackDeliveryException(PackError.NetworkError,
                "The transfer ended after " + have + " of " + expectedSize + " bytes");
        }
        return have;
    }

    /// <summary>The partial file's length, after dropping one longer than the pack can be.</summary>
    public static long PartialLength(string partialPath, long expectedSize)
    {
        var info = new FileInfo(partialPath);
        if (!info.Exists)
        {
            return 0;
        }
        if (info.Length > expectedSize)
        {
            File.Delete(partialPath);
            return 0;
        }
        return info.Length;
    }
}

/// <summary>A local "store": a folder holding NAME.zip and NAME.manifest.json. Copies resume like downloads.</summary>
public sealed class FolderPackSource : IPackSource
{
    public FolderPackSource(string folder)
    {
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    public string Location => Folder;

    public async Task<string> GetManifestTextAsync(string packName, CancellationToken cancellation)
    {
        PackNames.Check(packName);
        var path = Path.Combine(Folder, PackNames.ManifestFile(packName));
        if (!File.Exists(path))
        {
            throw new PackDeliveryException(PackError.PackUnavailable, "No manifest at " + path);
        }
        if (new FileInfo(path).Length > PackCopy.MAX_MANIFEST_BYTES)
        {
            throw new PackDeliveryException(PackError.InvalidManifest, "Manifest too large: " + path);
        }
        return await File.ReadAllTextAsync(path, cancellation).ConfigureAwait(false);
    }

    public async Task FetchAsync(string packName, string partialPath, long expectedSize, Action<FetchStart> started, Action<long> progress,
        CancellationToken cancellation)
    {
        PackNames.Check(packName);
        var path = Path.Combine(Folder, PackNames.PackFile(packName));
        if (!File.Exists(path))
        {
            throw new PackDeliveryException(PackError.PackUnavailable, "No pack at " + path);
        }
        var have = PackCopy.PartialLength(partialPath, expectedSize);
        await using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, PackCopy.BUFFER_SIZE, useAsync: true);
        if (source.Length != expectedSize)
        {
            // Copying again would give the same file: it is not the pack its manifest describes.
            throw new PackDeliveryException(PackError.ChecksumMismatch,
                "The pack file " + path + " holds " + source.Length + " bytes, its manifest " + expectedSize);
        }
        started(new FetchStart(have, have));
        source.Position = have;
        await using var target = new FileStream(partialPath, FileMode.Append, FileAccess.Write, FileShare.None, PackCopy.BUFFER_SIZE, useAsync: true);
        await PackCopy.AppendAsync(source, target, have, expectedSize, progress, cancellation).ConfigureAwait(false);
    }
}
