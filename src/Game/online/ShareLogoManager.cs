using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Online;

/// <summary>One share button: its share key, its caption (the key's translation) and its click sound.</summary>
public sealed class ShareLogoManager : Behaviour
{
    public string LogoIndex = "";
    public Label? LogoText;
    public Image? LogoImage;
    public AudioClip? AudioClip;

    public void OnClickShare()
    {
        WindowServices.PlayEffect(AudioClip);
        PostShareManager.Share(PostShareManager.IndexToPost(LogoIndex));
    }

    public void TranslateThis()
    {
        if (LogoText != null) LogoText.Text = LanguageConfig.GetTranslate(LogoIndex);
    }
}
