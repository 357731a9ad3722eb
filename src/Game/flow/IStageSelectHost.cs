using Engine.Rendering;

namespace Game.Flow;

/// <summary>
/// What the stage select and the launch window need from the main screen (registry, item component, guide,
/// daily tasks). The main screen implements it; without one the calls are logged and skipped.
/// </summary>
public interface IStageSelectHost
{
    /// <summary>Refresh of the whole main screen.</summary>
    void UpdateGameUI();
    /// <summary>Opens guide id in the main screen's guide window.</summary>
    void OpenGuide(int id);
    /// <summary>Grants an item and opens the shared reward window; the reward window's texts and handlers follow.</summary>
    void AddItem(int itemId, int itemNum, int minRand, string title, string tips, Action closed);
    /// <summary>Re-checks the daily tasks' notice.</summary>
    void IsDoneWork();
    /// <summary>The picture of a plane or item id, or null.</summary>
    Sprite? GetItemSprite(int id);
    /// <summary>How many plane pictures of the four colour lists the player owns.</summary>
    int OwnedPlaneCount();
    /// <summary>Opens the plane grid; the handler receives the chosen plane id.</summary>
    void OpenPlanEquip(Action<int> chosen);
    /// <summary>Takes an item amount; false (with the item component's own shortage message) when it is short.</summary>
    bool CutItem(int itemId, int itemNum);
    /// <summary>Shows a short toast.</summary>
    void Toast(string text);
}
