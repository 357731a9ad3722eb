using System.Globalization;
using System.Text;
using Engine;
using Game.Data;

namespace Game.Online;

/// <summary>
/// The feedback page: facts about the player and the device, refreshed by <see cref="NewDate"/> and handed to
/// the feedback service in the page address. Every value is percent-encoded. The player's id in these facts is
/// the local id and the device id only; the account secret never leaves the device.
/// </summary>
public sealed class FeedBackManager : Behaviour
{
    public static string? openid, nickname, avatar, clientInfo, clientVersion, os, osVersion, netType, imei, Underage, UserLv, UserGt, AllBattleNum, customInfo;
    public static string ImageUrl1 = "";
    public static FeedBackManager? Instance;

    protected override void Start() => Instance = this;

    public static void NewDate()
    {
        static string I(long v) => v.ToString(CultureInfo.InvariantCulture);
        avatar = OnlineSettings.FeedbackAvatar;
        clientVersion = I(AllConfig.Version);
        osVersion = Platform.DeviceModel + "-" + Platform.DeviceName;
        imei = BmobManager.GetMobilePhoneIndex();
        UserLv = UserConfig.IsLoaded ? I(UserConfig.UserLv) : "0";
        UserGt = UserConfig.IsLoaded ? I(UserConfig.GT) : "0";
        AllBattleNum = UserConfig.IsLoaded ? I(UserConfig.AllBattleNum) : "0";
        openid = "ANDROID" + PlayGameScript.LocalUserID + "_" + imei;
        nickname = "Quvimo" + PlayGameScript.LocalUserName;
        os = "Android";
        Underage = "true";
        customInfo = "Underage:" + Underage + "UserLv:" + UserLv + "UserGt:" + UserGt + "AllBattleNum:" + AllBattleNum;
    }

    /// <summary>The feedback page's address, its values encoded, in the fixed key order.</summary>
    public static string TucaoUrl()
    {
        var sb = new StringBuilder(OnlineSettings.FeedbackEndpoint + "/product/" + Uri.EscapeDataString(OnlineSettings.FeedbackProductId) + "?");
        void Add(string key, string? v) { if (!string.IsNullOrEmpty(v)) sb.Append(key).Append('=').Append(Uri.EscapeDataString(v)).Append('&'); }
        Add("clientInfo", clientInfo); Add("clientVersion", clientVersion); Add("os", os); Add("osVersion", osVersion);
        Add("netType", netType); Add("imei", imei); Add("customInfo", customInfo); Add("nickname", nickname); Add("avatar", avatar);
        if (!string.IsNullOrEmpty(openid)) sb.Append("openid=").Append(Uri.EscapeDataString(openid));
        return sb.ToString();
    }

    public static void OpenTucaoUrl()
    {
        NewDate();
        string address = TucaoUrl();
        Platform.OpenUrl(address);
        Log.Info("打开链接：" + OnlineSettings.FeedbackEndpoint + "/product/" + OnlineSettings.FeedbackProductId);
    }

    /// <summary>Button handler of a scene.</summary>
    public void OpenTucao() => OpenTucaoUrl();

    internal static void ResetForTests()
    {
        openid = nickname = avatar = clientInfo = clientVersion = os = osVersion = netType = imei = Underage = UserLv = UserGt = AllBattleNum = customInfo = null;
        ImageUrl1 = "";
        Instance = null;
    }
}
