using System.Text;
using Quillon.Framework;
using Quillon.Platform.Storage;
namespace Quillon.Save;

// The optional encoded form of a save file: a 32-character digest of the plain text, then the
// Base64 of the text's UTF-8 bytes combined by exclusive-or with the key.
public sealed partial class SaveManager
{
    private const int DIGEST_LENGTH = 32;

    /// <summary>Digest of <paramref name="input"/> followed by the Base64 of its ciphered UTF-8 bytes.</summary>
    public static string Encrypt(string input, string key)
    {
        ArgumentNullException.ThrowIfNull(input);
        var cipher = XORCipher(Encoding.UTF8.GetBytes(input), key);
        return TextHash.Md5Hex(input) + Convert.ToBase64String(cipher);
    }

    /// <summary>The plain text of an encoded file, or null (logged) for a wrong key or damaged text.</summary>
    public static string? Decrypt(string input, string key)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.Length < DIGEST_LENGTH)
        {
            Log.Error("Save data decryption failed: the text is shorter than its digest");
            return null;
        }
        string text;
        try
        {
            var digest = input.Substring(0, DIGEST_LENGTH);
            var body = Convert.FromBase64String(input.Substring(DIGEST_LENGTH));
            text = Encoding.UTF8.GetString(XORCipher(body, key));
            if (string.Equals(TextHash.Md5Hex(text), digest, StringComparison.Ordinal))
            {
                return text;
            }
        }
        catch (FormatException e)
        {
            Log.Exception(e, "Save data decryption failed");
            return null;
        }
        Log.Error("Save data decryption failed");
        return null;
    }

    /// <summary>
    /// Byte i combined by exclusive-or with the low 8 bits of the key's UTF-16 code unit at
    /// i modulo the key's length. Its own inverse.
    /// </summary>
    public static byte[] XORCipher(byte[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(key);
        var result = new byte[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            result[i] = (byte)(data[i] ^ (key[i % key.Length] & 0xFF));
        }
        return result;
    }
}
