
namespace Game.UI;

/// <summary>The link-share data the settings window fills before it opens the share window.</summary>
public sealed class ShareData
{
    public string url = "", title = "", desc = "", image = "", summary = "", uname = "", uid = "";
}
