using Engine;
using Game.Data;
using Game.UI;

namespace Game.Online;

/// <summary>
/// The settings window's and the game-over window's way into the online services: the cloud account through the
/// <see cref="BmobManager"/> on the persistent "Advertisement" object, the feedback data, the share window and
/// the screenshot share.
/// </summary>
public sealed class SettingsOnline : ISettingsOnline
{
    public static readonly SettingsOnline Instance = new();

    /// <summary>The cloud component of the persistent service object; null (logged) when the scene has none.</summary>
    public static BmobManager? Cloud()
    {
        var bm = GameObject.FindWithTag(Tags.Advertisement)?.GetComponent<BmobManager>();
        if (bm == null || bm.IsGone) { Log.Warning("No cloud component on the service object of this scene"); return null; }
        return bm;
    }

    public void CancelUser() => Cloud()?.OnClickCancle();
    public void LoadSave() => Cloud()?.OnClickLoadUI();
    public void UploadSave() => Cloud()?.OnClickSaveUI();

    public (string nickname, string openid) RefreshFeedbackData()
    {
        FeedBackManager.NewDate();
        return (FeedBackManager.nickname ?? "", FeedBackManager.openid ?? "");
    }

    public void OpenLinkShare(ShareData data)
    {
        PostShareManager.url = data.url;
        PostShareManager.title = data.title;
        PostShareManager.desc = data.desc;
        PostShareManager.image = data.image;
        PostShareManager.summary = data.summary;
        PostShareManager.uname = data.uname;
        PostShareManager.uid = data.uid;
        var win = OnlineServices.Host()?.ShareWinManager;
        if (win == null || win.IsGone) { Log.Warning("No share window on this screen"); return; }
        win.OpenWin();
    }

    public void ShareScreenshot()
    {
        Behaviour? runner = NativeShareScript.Instance is { IsGone: false } n ? n : Cloud();
        if (runner == null) { Log.Warning("No component to run the screenshot share"); return; }
        runner.StartCoroutine(NativeShareScript.ShareScreenshot());
    }

    public string LocalUserID => PlayGameScript.LocalUserID;
    public string LocalUserName => PlayGameScript.LocalUserName;
    public string DeviceId => BmobManager.GetMobilePhoneIndex();
}
