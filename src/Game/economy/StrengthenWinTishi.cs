using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Economy;

/// <summary>The upgrades' hint window: what the three tracks do. A plain fading window without handlers or queue.</summary>
public sealed class StrengthenWinTishi : PopupWindow
{
    public List<Label> WinText = new();

    protected override bool Queues => false;
    protected override string? DefaultLog(int slot) => null;

    public void OpenWin() => RequestOpen(new Pending());

    protected override void ApplyContent(Pending p) { }

    public void UpdateTranslate()
    {
        string[] keys = { "生命值进阶提示", "攻击力进阶提示", "防御力进阶提示" };
        for (int i = 0; i < keys.Length && i < WinText.Count; i++)
            if (WinText[i] != null) WinText[i].Text = LanguageConfig.GetTranslate(keys[i]);
    }
}
