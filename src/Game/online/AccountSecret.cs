using System.Security.Cryptography;
using Engine;
using Engine.Storage;

namespace Game.Online;

/// <summary>
/// The cloud account's password: a random secret made once per device and kept in its own file beside the
/// device id (so releasing the account, which deletes every stored setting, keeps it). Nobody can work it out
/// from the device id, and it is never logged or shown.
/// </summary>
public static class AccountSecret
{
    public const string FileName = "account-secret";
    private static string? _memory;

    public static string Value
    {
        get
        {
            if (Settings.Store is not FileSettingsStore file) return _memory ??= Make();
            var path = Path.Combine(file.Directory, FileName);
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (text.Length >= 32) return text;
                    Log.Error("account secret file does not hold a secret; a new one is made");
                }
                var made = Make();
                var tmp = path + ".tmp";
                File.WriteAllText(tmp, made);
                File.Move(tmp, path, true);
                return made;
            }
            catch (Exception e)
            {
                Log.Error("account secret file cannot be used (" + e.GetType().Name + "); this run uses one of its own");
                return _memory ??= Make();
            }
        }
    }

    private static string Make() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    internal static void ResetForTests() => _memory = null;
}
