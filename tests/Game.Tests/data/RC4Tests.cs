/*
 * Checks the cipher on two levels: Rc4Encrypt and Rc4Decrypt on raw bytes, and Encrypt and Decrypt
 * on the Base64 text in which records are stored. The text calls use the built-in key unless
 * another is passed. Saves already on disk depend on this exact output, so a changed result here
 * means they can no longer be read.
 */
using System.Text;
using Game.Data;

namespace Game.Tests.Data;

public class RC4Tests
{
    [Theory]
    [InlineData("Key", "Plaintext", "bbf316e8d940af0ad3")]
    [InlineData("Wiki", "pedia", "1021bf0420")]
    [InlineData("Secret", "Attack at dawn", "4543cb48deea40ac797757fb1333")]
    public void Rc4Encrypt_matches_published_vectors(string key, string plain, string hex)
    {
        byte[] k = Encoding.ASCII.GetBytes(key), d = Encoding.ASCII.GetBytes(plain);
        // Copies taken before the call, so that a cipher working in place on the caller's arrays
        // would be noticed.
        byte[] kCopy = (byte[])k.Clone(), dCopy = (byte[])d.Clone();
        byte[] c = RC4.Rc4Encrypt(k, d);
        Assert.Equal(hex, Convert.ToHexString(c).ToLowerInvariant());
        Assert.Equal(kCopy, k);
        Assert.Equal(dCopy, d);
        // RC4 combines the data with a key stream by XOR, so encrypting twice with the same key
        // restores the input.
        Assert.Equal(d, RC4.Rc4Encrypt(k, c));
        Assert.Equal(d, RC4.Rc4Decrypt(k, c));
    }

    public static IEnumerable<object[]> RoundTripTexts()
    {
        yield return new object[] { "" };
        yield return new object[] { "A" };
        yield return new object[] { "{\"配置版本\":1,\"设置类\":{\"language\":\"\"}}" };
        yield return new object[] { "飛機 ✈ 😀𠀋 mixed" };
        var sb = new StringBuilder();
        for (int i = 0; sb.Length < 400_000; i++) sb.Append("{\"关卡索引\":").Append(i).Append(",\"无伤\":false},");
        yield return new object[] { sb.ToString() };
    }

    [Theory]
    [MemberData(nameof(RoundTripTexts))]
    public void Stored_text_round_trips_and_has_the_stated_length(string text)
    {
        string stored = RC4.Encrypt(text);
        // Two bytes per UTF-16 unit, then four Base64 characters per started group of three bytes.
        // For "A" that is 4 * ((2 + 2) / 3) = 4, and for "" the integer division gives 0.
        Assert.Equal(4 * ((2 * text.Length + 2) / 3), stored.Length);
        Assert.Equal(text, RC4.Decrypt(stored));
        Assert.Equal(stored, RC4.Encrypt(text)); // no state between calls
        Assert.DoesNotContain('\n', stored);
    }

    [Fact]
    public void Edge_cases_of_the_stored_form()
    {
        Assert.Equal("", RC4.Encrypt(""));
        Assert.Equal("", RC4.Decrypt(""));
        string one = RC4.Encrypt("x");
        Assert.Equal(4, one.Length);
        Assert.EndsWith("=", one);
        Assert.Equal(RC4.Encrypt("text 文本", RC4.BuiltInKey), RC4.Encrypt("text 文本"));
        Assert.Equal("text 文本", RC4.Decrypt(RC4.Encrypt("text 文本", "otherKey123"), "otherKey123"));
        // A wrong key raises no error here: the Base64 still decodes, and the result is merely
        // different text.
        Assert.NotEqual("text 文本", RC4.Decrypt(RC4.Encrypt("text 文本", "otherKey123")));
        Assert.Throws<FormatException>(() => RC4.Decrypt("not base64!"));
        Assert.Throws<ArgumentException>(() => RC4.Encrypt("x", ""));
        Assert.Throws<ArgumentException>(() => RC4.Rc4Encrypt(Array.Empty<byte>(), new byte[1]));
    }

    [Fact]
    public void Built_in_key_is_fourteen_ascii_letters_and_digits()
    {
        string key = RC4.BuiltInKey;
        Assert.Equal(14, key.Length);
        Assert.All(key, c => Assert.True(c < 128 && char.IsLetterOrDigit(c)));
    }
}
