/*
 * Works out the play time of a WAV file by walking its chunks: the byte rate comes from "fmt ",
 * and the size of "data" divided by that rate gives seconds. The path overload opens the file and
 * leaves the parsing to the stream overload.
 */
namespace Quillon.Authoring.Content;

/// <summary>Reads the length of a PCM WAV file from its header.</summary>
public static class WaveFile
{
    public static double DurationSeconds(string path)
    {
        using var stream = File.OpenRead(path);
        return DurationSeconds(stream, path);
    }

    /// <summary>
    /// The stream must be seekable, and the reader closes it on return, so the caller cannot use it
    /// afterwards.
    /// </summary>
    public static double DurationSeconds(Stream stream, string name)
    {
        using var reader = new BinaryReader(stream);
        if (stream.Length < 12 || new string(reader.ReadChars(4)) != "RIFF")
        {
            throw new ContentException($"{name}: not a WAV file");
        }
        reader.ReadUInt32();
        if (new string(reader.ReadChars(4)) != "WAVE")
        {
            throw new ContentException($"{name}: not a WAV file");
        }
        uint byteRate = 0;
        while (stream.Position + 8 <= stream.Length)
        {
            var id = new string(reader.ReadChars(4));
            uint size = reader.ReadUInt32();
            if (id == "fmt ")
            {
                // The chunk's end is noted first, so format fields after the byte rate are skipped
                // whatever their number.
                long next = stream.Position + size;
                reader.ReadUInt16();
                reader.ReadUInt16();
                reader.ReadUInt32();
                byteRate = reader.ReadUInt32();
                stream.Position = next;
            }
            else if (id == "data")
            {
                if (byteRate == 0)
                {
                    throw new ContentException($"{name}: WAV data before its format");
                }
                // espeak-ng writes a placeholder size when it streams; fall back to the file length.
                long dataSize = size == 0 || size == uint.MaxValue || stream.Position + size > stream.Length
                    ? stream.Length - stream.Position
                    : size;
                // For example, 88200 bytes at 44100 bytes a second give 2.0 seconds.
                return dataSize / (double)byteRate;
            }
            else
            {
                // Chunks are padded to an even length: one of 5 bytes takes up 6.
                stream.Position += size + (size & 1);
            }
        }
        throw new ContentException($"{name}: WAV file without data");
    }
}
