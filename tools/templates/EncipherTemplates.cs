// Build step: writes the shipped stored-text form of the JSON templates (RC4 over the UTF-16LE bytes of
// the text, Base64) with the configured built-in key. It mirrors Game.Data.RC4; a test deciphers the
// shipped files with the game's own cipher and compares them with the sources.
using System;
using System.IO;
using System.Text;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

public sealed class EncipherTemplates : Task
{
    [Required] public ITaskItem[] Sources { get; set; } = Array.Empty<ITaskItem>();
    [Required] public string KeyFile { get; set; } = "";
    [Required] public string OutputDirectory { get; set; } = "";

    public override bool Execute()
    {
        string key = File.ReadAllText(KeyFile, Encoding.UTF8).Trim();
        if (key.Length == 0) { Log.LogError("the built-in key file is empty"); return false; }
        byte[] k = Encoding.Unicode.GetBytes(key);
        Directory.CreateDirectory(OutputDirectory);
        foreach (var item in Sources)
        {
            string text = File.ReadAllText(item.ItemSpec, new UTF8Encoding(false));
            if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);
            string stored = Convert.ToBase64String(Rc4(k, Encoding.Unicode.GetBytes(text)));
            string target = Path.Combine(OutputDirectory, Path.GetFileNameWithoutExtension(item.ItemSpec) + ".txt");
            File.WriteAllText(target, stored, new UTF8Encoding(false));
        }
        return true;
    }

    private static byte[] Rc4(byte[] key, byte[] data)
    {
        var s = new byte[256];
        for (int i = 0; i < 256; i++) s[i] = (byte)i;
        int j = 0;
        for (int i = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 255;
            byte x = s[i]; s[i] = s[j]; s[j] = x;
        }
        var output = new byte[data.Length];
        int a = 0, b = 0;
        for (int n = 0; n < data.Length; n++)
        {
            a = (a + 1) & 255;
            b = (b + s[a]) & 255;
            byte x = s[a]; s[a] = s[b]; s[b] = x;
            output[n] = (byte)(data[n] ^ s[(s[a] + s[b]) & 255]);
        }
        return output;
    }
}
