using System.Reflection;
using System.Text;

namespace Game.Data;

/// <summary>
/// The stored-text form of the game's JSON records: RC4 over the UTF-16LE bytes of the text, written as
/// standard Base64. It is a storage form only; nothing relies on it for secrecy. The built-in key is one
/// configured value (data/cipher.key), shared with the build step that enciphers the shipped templates.
/// The key is never logged.
/// </summary>
public sealed class RC4
{
    private static RC4? instance;
    private static string? builtInKey;

    /// <summary>The built-in key text. Read once from the configured value embedded in the game.</summary>
    internal static string BuiltInKey => builtInKey ??= ReadBuiltInKey();

    private static string ReadBuiltInKey()
    {
        using var s = typeof(RC4).Assembly.GetManifestResourceStream("Game.data.cipher.key")
            ?? throw new InvalidOperationException("RC4: the built-in key is missing from the build");
        using var r = new StreamReader(s, Encoding.UTF8);
        string key = r.ReadToEnd().Trim();
        if (key.Length == 0) throw new InvalidOperationException("RC4: the built-in key is empty");
        return key;
    }

    public static RC4 GetInstance() => instance ??= new RC4();

    internal static void ResetForTests()
    {
        instance = null;
        builtInKey = null;
    }

    public static string Encrypt(string data) => Encrypt(data, BuiltInKey);
    public static string Decrypt(string data) => Decrypt(data, BuiltInKey);

    public static string Encrypt(string data, string yek)
    {
        byte[] k = KeyBytes(yek);
        byte[] d = Encoding.Unicode.GetBytes(data);
        return Convert.ToBase64String(Rc4Encrypt(k, d));
    }

    public static string Decrypt(string data, string yek)
    {
        byte[] k = KeyBytes(yek);
        byte[] c = Convert.FromBase64String(data);
        return Encoding.Unicode.GetString(Rc4Encrypt(k, c));
    }

    private static byte[] KeyBytes(string yek)
    {
        ArgumentNullException.ThrowIfNull(yek);
        if (yek.Length == 0) throw new ArgumentException("RC4: the key text is empty", nameof(yek));
        return Encoding.Unicode.GetBytes(yek);
    }

    /// <summary>Plain RC4: fresh key schedule per call, no IV, no dropped bytes; inputs unchanged.</summary>
    public static byte[] Rc4Encrypt(byte[] pwd, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(pwd);
        ArgumentNullException.ThrowIfNull(data);
        if (pwd.Length == 0) throw new ArgumentException("RC4: the key has no bytes", nameof(pwd));
        Span<byte> s = stackalloc byte[256];
        for (int i = 0; i < 256; i++) s[i] = (byte)i;
        int j = 0;
        for (int i = 0; i < 256; i++)
        {
            j = (j + s[i] + pwd[i % pwd.Length]) & 255;
            (s[i], s[j]) = (s[j], s[i]);
        }
        var output = new byte[data.Length];
        int a = 0, b = 0;
        for (int n = 0; n < data.Length; n++)
        {
            a = (a + 1) & 255;
            b = (b + s[a]) & 255;
            (s[a], s[b]) = (s[b], s[a]);
            output[n] = (byte)(data[n] ^ s[(s[a] + s[b]) & 255]);
        }
        return output;
    }

    public static byte[] Rc4Decrypt(byte[] pwd, byte[] data) => Rc4Encrypt(pwd, data);

    /// <summary>The game's log call: one information line, unchanged.</summary>
    public static void print(string text) => Engine.Log.Info(text);
}
