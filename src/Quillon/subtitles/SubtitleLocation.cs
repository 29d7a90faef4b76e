namespace Quillon.Subtitles;

/// <summary>Where the subtitles of video V in language L are stored.</summary>
public enum SubtitleLocation
{
    /// <summary>The file SubtitleFolder/L/V.srt among the read-only data files.</summary>
    LocalFile = 0,

    /// <summary>The asset L/V.srt inside one of the registered asset packs.</summary>
    AndroidAssetPack = 1,

    /// <summary>The entry V.srt at the root of the archive SubtitleFolder/L.zip.</summary>
    ZipArchive = 2,
}
