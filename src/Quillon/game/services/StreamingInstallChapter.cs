namespace Quillon.Game;

/// <summary>One story chapter's videos and the pack that holds them (configuration of the manager's template).</summary>
public sealed class StreamingInstallChapter
{
    /// <summary>Chapter title, for the authors.</summary>
    public string Title = "";

    public string ChapterId = "";

    /// <summary>Delivery chunk id of another platform; not read here.</summary>
    public ushort PlayGoChunkId;

    /// <summary>Delivery chunk id of another platform; not read here.</summary>
    public uint GameCoreChunkId;

    /// <summary>Name of the pack that holds this chapter's videos.</summary>
    public string AndroidAssetPack = "Videos";

    /// <summary>Bare names of the chapter's videos.</summary>
    public List<string> Files = new();

    public string ChunkId => AndroidAssetPack;
}
