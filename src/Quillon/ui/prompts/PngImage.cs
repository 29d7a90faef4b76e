/*
 * Turns a block of RGBA pixels into PNG bytes and back. Encode writes a header, one compressed
 * data chunk and an end mark, and WriteChunk frames them with a length and a checksum. Decode
 * walks the chunks in file order, tests their checksums with the same Crc, joins the data bodies
 * and, at the end mark, lets Unfilter inflate them into Pixels. Writing uses row filter 0 alone,
 * while reading undoes filters 0 to 4.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quillon.UI;

/// <summary>
/// A small RGBA picture with a PNG writer and a reader for the files that writer makes
/// (8-bit RGBA, no interlace, any of the five row filters).
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] _Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] _CrcTable = BuildCrcTable();

    public PngImage(int width, int height)
    {
        // The product is taken as a long so that big sizes can't wrap round and slip under the
        // limit. The limit also keeps width * height * 4 within an int, at most 67,108,864 bytes.
        // Decode builds its picture through here, so sizes read from a header meet the same test
        // before memory is reserved.
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A picture must have a size between 1x1 and 16 megapixels.");
        }
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Tightly packed RGBA rows, top row first.</summary>
    public byte[] Pixels { get; }

    public byte[] Encode()
    {
        using var output = new MemoryStream();
        output.Write(_Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], Height);
        // Eight bits per channel and colour type 6, which is RGBA; Decode refuses any other pair.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // The compressor must be disposed before raw is read, because closing it writes the
            // last block and the zlib checksum. leaveOpen keeps raw usable after that.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var stride = Width * 4;
                for (var y = 0; y < Height; y++)
                {
                    // A filter byte of 0 goes before the row, so a row two pixels wide takes 1 + 8
                    // = 9 bytes before compression. Unfilter counts on this layout.
                    z.WriteByte(0);
                    z.Write(Pixels, y * stride, stride);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    public void Save(string path)
    {
        var folder = Path.GetDirectoryName(path);
        // A bare file name has no folder part, and CreateDirectory throws on an empty path.
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        File.WriteAllBytes(path, Encode());
    }

    /// <summary>Reads an 8-bit RGBA PNG; a clear error for anything else or a damaged file.</summary>
    public static PngImage Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < _Signature.Length || !data[.._Signature.Length].SequenceEqual(_Signature))
        {
            throw new InvalidDataException("Not a PNG file.");
        }
        var pos = _Signature.Length;
        PngImage? image = null;
        using var idat = new MemoryStream();
        while (true)
        {
            // Twelve bytes is the smallest chunk: length, type and checksum, four each. Data that
            // runs out before an IEND chunk also stops here.
            if (pos + 12 > data.Length)
            {
                throw new InvalidDataException("PNG file ends inside a chunk.");
            }
            var length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // A length above int.MaxValue reads as negative, and the long sum can't overflow. Past
            // this test the slices below stay within the data.
            if (length < 0 || pos + 12 + (long)length > data.Length)
            {
                throw new InvalidDataException("PNG chunk length out of range.");
            }
            var type = Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            var body = data.Slice(pos + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + length)..]);
            // The checksum covers the type and the body but not the length, as in WriteChunk.
            if (crc != Crc(data.Slice(pos + 4, 4 + length)))
            {
                throw new InvalidDataException("PNG chunk " + type + " has a bad checksum.");
            }
            pos += 12 + length;
            // Types without a case are passed over once their checksum holds. Data bodies are
            // joined first because one zlib stream may be split over several IDAT chunks.
            switch (type)
            {
                case "IHDR":
                    // The length is tested first so that the byte indexes after it are in range.
                    if (length != 13 || body[8] != 8 || body[9] != 6 || body[12] != 0)
                    {
                        throw new InvalidDataException("Only 8-bit RGBA PNG files without interlace are read.");
                    }
                    image = new PngImage(BinaryPrimitives.ReadInt32BigEndian(body), BinaryPrimitives.ReadInt32BigEndian(body[4..]));
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
                case "IEND":
                    if (image == null)
                    {
                        throw new InvalidDataException("PNG file without a header.");
                    }
                    image.Unfilter(idat.ToArray());
                    return image;
            }
        }
    }

    private void Unfilter(byte[] compressed)
    {
        var stride = Width * 4;
        var rows = new byte[(stride + 1) * Height];
        using (var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress))
        {
            var read = 0;
            // Read may return fewer bytes than asked for, so it is repeated until the rows are
            // full; 0 means the stream has ended early.
            while (read < rows.Length)
            {
                var n = z.Read(rows, read, rows.Length - read);
                if (n == 0)
                {
                    throw new InvalidDataException("PNG pixel data is too short.");
                }
                read += n;
            }
        }
        // Rows go top down and bytes left to right, because the predictors read bytes already
        // restored in Pixels.
        for (var y = 0; y < Height; y++)
        {
            var filter = rows[y * (stride + 1)];
            var src = rows.AsSpan(y * (stride + 1) + 1, stride);
            var dst = Pixels.AsSpan(y * stride, stride);
            for (var i = 0; i < stride; i++)
            {
                // The same channel in the pixel to the left, above, and above left. Neighbours
                // outside the picture count as 0.
                int a = i >= 4 ? dst[i - 4] : 0;
                int b = y > 0 ? Pixels[(y - 1) * stride + i] : 0;
                int c = y > 0 && i >= 4 ? Pixels[(y - 1) * stride + i - 4] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("Unknown PNG row filter " + filter + "."),
                };
                // The cast keeps the low eight bits, so 200 + 100 = 300 is stored as 44, as the
                // filters' modulo-256 sums need.
                dst[i] = (byte)(src[i] + predictor);
            }
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        // Type and body are put in one array so that a single Crc call covers both; the length
        // written before them counts the body only.
        var typed = new byte[4 + body.Length];
        Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed.AsSpan(4));
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        output.Write(word);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc = _CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Entry n is the result of running byte n through eight shift steps, which lets Crc take a
    /// whole byte at a time. Entry 128 shifts down to 1 in seven steps, and the eighth makes it
    /// 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
