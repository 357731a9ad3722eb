
namespace Game.UI;

/// <summary>
/// The online services the settings window's buttons reach (cloud account, sharing, feedback data and the
/// local identity). The online subsystem installs its implementation as <see cref="WindowServices.Online"/>.
/// </summary>
public interface ISettingsOnline
{
    void CancelUser();
    void LoadSave();
    void UploadSave();
    /// <summary>Refreshes the feedback data and answers the player's nickname and id for the share data.</summary>
    (string nickname, string openid) RefreshFeedbackData();
    /// <summary>Takes the filled share data and opens the share window.</summary>
    void OpenLinkShare(ShareData data);
    void ShareScreenshot();
    string LocalUserID { get; }
    string LocalUserName { get; }
    string DeviceId { get; }
}
