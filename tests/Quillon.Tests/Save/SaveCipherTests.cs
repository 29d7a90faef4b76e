/*
 * Checks the text format of encoded saves: 32 hex characters of the plain text's MD5, followed by
 * Base64 of its UTF-8 bytes XORed with a repeating key. Decoding reverses the XOR and compares the
 * digest, so a wrong key or a changed character gives null and a logged error instead of garbage.
 */
using System.Text;
using Quillon.Framework;
using Quillon.Platform.Storage;
using Quillon.Save;
namespace Quillon.Tests.Save;

public class SaveCipherTests
{
    [Theory]
    [InlineData("{\"Volume\":100}", "key")]
    [InlineData("", "k")]
    [InlineData("Ça va ? مرحبا 🎬", "clé-ü")]
    public void Encoded_text_decodes_with_the_same_key(string text, string key)
    {
        using var log = Log.Capture();
        var encoded = SaveManager.Encrypt(text, key);

        Assert.Equal(TextHash.Md5Hex(text), encoded.Substring(0, 32));
        Assert.Equal(text, SaveManager.Decrypt(encoded, key));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_one_character_key_combines_each_byte_with_its_low_8_bits()
    {
        var encoded = SaveManager.Encrypt("abc", "A");
        // The body starts after the 32 digest characters. For the first byte, 0x61 ^ 0x41 gives
        // 0x20.
        Assert.Equal(new byte[] { 0x61 ^ 0x41, 0x62 ^ 0x41, 0x63 ^ 0x41 }, Convert.FromBase64String(encoded.Substring(32)));

        // U+0141 has the low byte 0x41 too.
        Assert.Equal(SaveManager.XORCipher("abc"u8.ToArray(), "A"), SaveManager.XORCipher("abc"u8.ToArray(), "\u0141"));
    }

    [Fact]
    public void The_key_repeats_over_the_bytes()
    {
        var bytes = Encoding.UTF8.GetBytes("abcde");
        // Bytes 0, 2 and 4 meet the first key character, bytes 1 and 3 the second.
        Assert.Equal(new byte[] { 0x61 ^ 0x01, 0x62 ^ 0x02, 0x63 ^ 0x01, 0x64 ^ 0x02, 0x65 ^ 0x01 }, SaveManager.XORCipher(bytes, "\u0001\u0002"));
    }

    /// <summary>
    /// Each entry makes a damaged text from a good one. Index 33 lies in the body and index 0 in
    /// the digest; the conditional picks a replacement that is sure to differ.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Damages => new()
    {
        { "another key", e => SaveManager.Encrypt("{\"Decisions\":3}", "other") },
        { "one body character changed", e => e.Substring(0, 33) + (e[33] == 'A' ? 'B' : 'A') + e.Substring(34) },
        { "one digest character changed", e => (e[0] == '0' ? '1' : '0') + e.Substring(1) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_wrong_key_or_damage_gives_null_after_the_error(string name, Func<string, string> damage)
    {
        using var log = Log.Capture();
        var encoded = damage(SaveManager.Encrypt("{\"Decisions\":3}", "key"));

        Assert.Null(SaveManager.Decrypt(encoded, "key"));
        Assert.Equal(new[] { "Save data decryption failed" }, log.Errors);
        // The name just labels the case; this line keeps the parameter in use.
        Assert.NotEmpty(name);
    }

    /// <summary>
    /// The first input is shorter than the digest; the second has 32 digest characters but a body
    /// that is not Base64.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("0123456789abcdef0123456789abcdef!!not base64!!")]
    public void Text_that_is_not_an_encoded_file_gives_null_and_an_error(string input)
    {
        using var log = Log.Capture();

        Assert.Null(SaveManager.Decrypt(input, "key"));
        Assert.StartsWith("Save data decryption failed", Assert.Single(log.Errors));
    }
}
