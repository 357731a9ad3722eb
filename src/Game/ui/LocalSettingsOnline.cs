/*
 * Serves as an ISettingsOnline with no service behind it: account and sharing requests end in a
 * log warning and return normally, so the buttons calling them need no special case.
 */
using Engine;
using Engine.Audio;

namespace Game.UI;

/// <summary>Stand-in used until the online subsystem registers its own: logs and does nothing else.</summary>
public sealed class LocalSettingsOnline : ISettingsOnline
{
    public void CancelUser() => Log.Warning("Cloud account is not available in this build (cancel)");
    public void LoadSave() => Log.Warning("Cloud account is not available in this build (download)");
    public void UploadSave() => Log.Warning("Cloud account is not available in this build (upload)");
    public (string nickname, string openid) RefreshFeedbackData() => ("", "");
    public void OpenLinkShare(ShareData data) => Log.Warning("Link sharing is not available in this build");
    public void ShareScreenshot() => Log.Warning("Screenshot sharing is not available in this build");
    public string LocalUserID => "";
    public string LocalUserName => "";
    /// <summary>
    /// Comes from the same DataServices call that SetGameWinManager.OpenUserText uses when no
    /// online service is registered.
    /// </summary>
    public string DeviceId => Game.Data.DataServices.DeviceId();
}
