namespace Quillon.Platform.Storage;

/// <summary>Where an asset's bytes lie: a file, the offset of the first byte and the byte count.</summary>
public readonly record struct AssetLocation(string FilePath, long Offset, long Size);

/// <summary>
/// A pack of assets on the device. Given a relative asset path, it answers where the asset's
/// bytes lie (they are stored as they are, uncompressed), or false when the pack lacks it.
/// Used by the video loader, the subtitle loader and the pack service.
/// </summary>
public interface IAssetPack
{
    string Name { get; }

    bool TryGetAssetLocation(string relativePath, out AssetLocation location);
}
