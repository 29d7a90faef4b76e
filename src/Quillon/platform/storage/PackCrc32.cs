/*
 * Computes a checksum over data that may arrive in pieces: Append folds each byte into the running
 * value through a table built once, and Value gives the result so far.
 */
namespace Quillon.Platform.Storage;

/// <summary>The ZIP CRC-32 (reflected polynomial 0xEDB88320), computed incrementally.</summary>
internal sealed class PackCrc32
{
    private static readonly uint[] _Table = BuildTable();

    private uint _Value = 0xFFFFFFFF;

    /// <summary>
    /// The complement is taken on reading and leaves the state alone, so more data can follow. With
    /// no data it is 0.
    /// </summary>
    public uint Value => ~_Value;

    public void Append(ReadOnlySpan<byte> data)
    {
        var value = _Value;
        foreach (var b in data)
        {
            value = _Table[(value ^ b) & 0xFF] ^ (value >> 8);
        }
        _Value = value;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var crc = new PackCrc32();
        crc.Append(data);
        return crc.Value;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            table[i] = c;
        }
        return table;
    }
}
