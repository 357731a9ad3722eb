using Engine;
using Game.Data;

namespace Game.Online;

/// <summary>
/// The ban list: on arrival on the main screen the device id and the player id are looked up in "DeathNote";
/// a locked row shows the ban message and from then on every way out quits. Each lookup runs until it has been
/// answered once in the run; an error leaves it open for the next arrival. The values go to the service as data
/// of a fixed-column equality query, never into its query text.
/// </summary>
public sealed class DeathNoteManager : Behaviour
{
    public enum FindType { IP = 0, IphoneIndex = 1, UserID = 2 }
    public const string TABLENAME = "DeathNote";

    public bool isAwakePlay = true;
    public bool LockGame;
    private static ICloudClient? _client;
    public static readonly bool[] CheckCallBack = new bool[2];

    protected override void Start()
    {
        _client = CloudClient.OfScene();
        CheckDeath();
    }

    protected override void Update()
    {
        if (LockGame && Input.AnyKeyDown) { OnlineServices.Quit(); Log.Info("退出游戏"); }
    }

    public void CheckDeath()
    {
        if (!isAwakePlay) return;
        if (!CheckCallBack[0]) CheckNote(FindType.IphoneIndex, BmobManager.GetMobilePhoneIndex(), DeviceAnswer);
        if (CheckCallBack[1]) return;
        string id = PlayGameScript.isLoadUser ? PlayGameScript.LocalUserID
            : UserConfig.IsLoaded && UserConfig.UserID.Length > 0 ? UserConfig.UserID : "";
        if (id.Length > 0) CheckNote(FindType.UserID, id, IdAnswer);
    }

    public void CheckNote(FindType type, string LocalIndex, Action<bool, int> callBack)
    {
        string column = type switch
        {
            FindType.IP => "IP",
            FindType.IphoneIndex => "IphoneIndex",
            FindType.UserID => "UserID",
            _ => throw new ArgumentException("出现一个未知错误，未找到FindType"),
        };
        (_client ??= CloudClient.OfScene()).QueryDeathNote(column, LocalIndex, a =>
        {
            if (!a.Ok) { Log.Info("查询失败, 失败原因为： " + a.Error); callBack(false, 1); return; }
            if (a.Value.count <= 0 || a.Value.rows.Count == 0) { callBack(false, 2); return; }
            callBack(a.Value.rows[0].Lock, 3);
        });
    }

    private void DeviceAnswer(bool isLock, int type)
    {
        if (type != 1) CheckCallBack[0] = true;
        if (!isLock) return;
        Death(LanguageConfig.GetTranslate("账号封停"));
        Log.Info("LockType:IphoneIndex");
    }

    private void IdAnswer(bool isLock, int type)
    {
        if (type != 1) CheckCallBack[1] = true;
        if (!isLock) return;
        Death(LanguageConfig.GetTranslate("账号封停"));
        Log.Info("LockType:ID");
    }

    public void Death(string NoteText)
    {
        LockGame = true;
        var win = OnlineServices.Host()?.TextWinManager;
        if (win == null || win.IsGone) { Log.Warning("DeathNoteManager: no message window; any key still quits"); return; }
        win.OpenWin(NoteText);
        Game.UI.PopupWindow.Event quit = () => { OnlineServices.Quit(); Log.Info("退出游戏"); };
        win.SetEnterEvent(quit);
        win.SetCloseEvent(quit);
    }

    internal static void ResetForTests()
    {
        _client = null;
        CheckCallBack[0] = CheckCallBack[1] = false;
    }
}
