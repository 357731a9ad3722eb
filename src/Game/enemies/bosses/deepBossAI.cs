using System.Collections;
using Engine;

namespace Game.Enemies;

/// <summary>
/// The abyss boss's attack cycle: each enabling draws three attack numbers 1 to 12; once the boss has come down to
/// y 10 it switches on the child "deepAI_" + number of the next drawn attack every 6 s, in a cycle of three.
/// </summary>
public class deepBossAI : Behaviour
{
    public int[] AIid = new int[3];
    public int checkID;
    public bool getCheck;

    public const float StartHeight = 10f;
    public const float Period = 6f;

    private static readonly string[] ChildNames = BossKit.Numbered("deepAI_", 1, 12);
    private static readonly string[] ChoseText = BossKit.Numbered("BOSS选择的AI = ", 1, 12);
    private static readonly string[] CheckText = BossKit.Numbered("CheckID = ", 0, 2);

    protected override void OnEnable() => AIselect();

    private void AIselect()
    {
        if (AIid == null || AIid.Length < 3) AIid = new int[3];
        for (var k = 0; k < 3; k++)
        {
            AIid[k] = GameRandom.Range(1, 13);
            Log.Info(BossKit.Text(ChoseText, 1, "BOSS选择的AI = ", AIid[k]));
        }
    }

    protected override void FixedUpdate()
    {
        if (getCheck || Transform.Position.Y > StartHeight) return;
        StartCoroutine(_CheckAI(checkID));
        getCheck = true;
    }

    private IEnumerator _CheckAI(int id)
    {
        var wait = new WaitForSeconds(Period);
        while (true)
        {
            Log.Info(BossKit.Text(CheckText, 0, "CheckID = ", checkID));
            var n = AIid[id];
            var child = n >= 1 && n <= 12 ? Transform.Find(ChildNames[n - 1]) : null;
            if (child != null && !child.IsGone) child.GameObject.SetActive(true);
            yield return wait;
            checkID = (checkID + 1) % 3;
            id = checkID;
        }
    }
}
