using Engine;
using Engine.Animation;

namespace Game.Enemies;

/// <summary>Eighth boss: at 3500 HP the first phase group goes, the second comes and "CheckP2" is set.</summary>
public class BOSS8_R1 : Behaviour
{
    public const float PhaseHp = 3500f;

    public GameObject? AIP1;
    public GameObject? AIP2;

    [NonSerialized] private enemy? own;
    [NonSerialized] private Animator? ani;

    protected override void Start()
    {
        own = GetComponent<enemy>();
        ani = GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (own != null && !own.IsGone && own.hp <= PhaseHp) checkAI();
    }

    private void checkAI()
    {
        BossKit.Switch(AIP1, false);
        BossKit.Switch(AIP2, true);
        ani?.SetBool("CheckP2", true);
    }
}
