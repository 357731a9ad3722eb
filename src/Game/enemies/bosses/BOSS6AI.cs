using System.Collections;
using Engine;

namespace Game.Enemies;

/// <summary>Sixth boss: an <c>AI1</c> group, when shown, sends the main body to its alternative anchor for 4.8 s.</summary>
public class BOSS6AI : Behaviour
{
    public enum AI_Option { none = 0, main = 1, AI1 = 2 }

    public GameObject? AnistartPoint;
    public GameObject? AnistartPoint_2;
    public GameObject? BOSS_Main;
    public AI_Option ai_option;

    protected override void OnEnable()
    {
        if (ai_option == AI_Option.AI1) StartCoroutine(SwapAnchor());
    }

    private IEnumerator SwapAnchor()
    {
        var e = BOSS_Main != null && !BOSS_Main.IsGone ? BOSS_Main.GetComponent<enemy>() : null;
        if (e == null) yield break;
        e.AnistartPoint = AnistartPoint_2;
        yield return new WaitForSeconds(4.8f);
        e.AnistartPoint = AnistartPoint;
    }
}
