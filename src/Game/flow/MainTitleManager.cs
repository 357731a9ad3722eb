/*
 * Hides the listed titles at start, then activates entry 0 again; an empty list changes nothing.
 */
using Engine;

namespace Game.Flow;

/// <summary>Shows only the first of its titles.</summary>
public sealed class MainTitleManager : Behaviour
{
    public List<GameObject> ListTitle = new();

    protected override void Start()
    {
        for (int i = 0; i < ListTitle.Count; i++) ListTitle[i]?.SetActive(false);
        if (ListTitle.Count > 0) ListTitle[0]?.SetActive(true);
    }
}
