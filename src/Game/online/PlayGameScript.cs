using Engine;
using Game.Data;

namespace Game.Online;

/// <summary>
/// The local player identity, set once per run from the device id and copied into the save's empty user fields.
/// The platform game services (sign-in, achievements, leaderboard) are not part of this game.
/// </summary>
public sealed class PlayGameScript : Behaviour
{
    public static bool isLoadUser, fristLoadUser;
    public static string LocalUserID = "", LocalUserName = "";
    public static bool LocalUserUnderage;

    public static void StartScript()
    {
        if (fristLoadUser) return;
        isLoadUser = true;
        fristLoadUser = true;
        LocalUserID = BmobManager.GetMobilePhoneIndex();
        LocalUserName = "CNAnd:" + LocalUserID;
        LocalUserUnderage = true;
        if (!UserConfig.IsLoaded) { Log.Warning("PlayGameScript: the save is not loaded; its user fields are left as they are"); return; }
        try
        {
            using (Engine.Storage.Settings.Batch())
            {
                if (UserConfig.UserID.Length == 0) UserConfig.UserID = LocalUserID;
                if (UserConfig.UserName.Length == 0) UserConfig.UserName = LocalUserName;
                if (!UserConfig.UserUnderage) UserConfig.UserUnderage = LocalUserUnderage;
                if (UserConfig.UserSystemIndex.Length == 0) UserConfig.UserSystemIndex = LocalUserID;
                UserConfig.UserPlatform = "SYSTEM";
            }
        }
        catch (Exception e) { Log.Exception(e, "PlayGameScript user fields"); }
    }

    internal static void ResetForTests()
    {
        isLoadUser = fristLoadUser = false;
        LocalUserID = LocalUserName = "";
        LocalUserUnderage = false;
    }
}
