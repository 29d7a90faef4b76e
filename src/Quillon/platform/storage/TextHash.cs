using System.Security.Cryptography;
using System.Text;

namespace Quillon.Platform.Storage;

/// <summary>The 128-bit text hash shared by the video and subtitle loaders and the save layer.</summary>
public static class TextHash
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="text"/>, as 32 lower-case hex digits.</summary>
    public static string Md5Hex(string text)
    {
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(Encoding.UTF8.GetBytes(text), digest);
        return Convert.ToHexStringLower(digest);
    }
}
